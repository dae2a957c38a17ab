namespace Keldora.Desktop.Hosting;

/// <summary>
/// Paces the frame loop to the display's refresh rate when the display does not. Some displays (a virtual
/// screen, a driver with vsync off) return from the buffer swap at once, and the loop would draw as fast as
/// it can and keep every core busy. The limiter watches the time between frames; once the last few dozen
/// came clearly faster than the refresh rate on average, it waits out the rest of each frame from then on.
/// Where the swap does wait, frames never average faster than the refresh, so it never waits and cannot
/// halve a synchronised frame rate; a slow start (loading, a busy machine) only delays the decision.
/// </summary>
public sealed class FrameLimiter
{
    /// <summary>The rate assumed when the display does not tell its own.</summary>
    public const double UnknownRate = 60;
    // How many frames between shown frames are averaged, and how much shorter than the refresh period
    // they must be on average to show that the swap did not wait.
    private const int Watched = 30;
    private const double FastShare = 0.75;

    private readonly Func<double> _clock;
    private readonly Action<TimeSpan> _sleep;
    private readonly Action<string>? _note;
    private readonly double[] _intervals = new double[Watched];
    private int _seen;
    private double _sum;
    private double _last = double.NaN;
    private double _deadline;

    /// <param name="refreshRate">The display's refresh rate in hertz; zero or a value out of reason means unknown.</param>
    /// <param name="clock">Seconds, from any start.</param>
    public FrameLimiter(double refreshRate, Func<double> clock, Action<TimeSpan> sleep, Action<string>? note = null)
    {
        Rate = refreshRate is >= 20 and <= 1000 ? refreshRate : UnknownRate;
        _clock = clock;
        _sleep = sleep;
        _note = note;
    }

    public double Rate { get; }
    public double Period => 1.0 / Rate;
    /// <summary>Whether it waits out each frame (the display was seen not to).</summary>
    public bool Pacing { get; private set; }

    /// <summary>Call once a frame, after it is shown.</summary>
    public void FrameEnded()
    {
        double now = _clock();
        if (!Pacing)
        {
            if (!double.IsNaN(_last)) Watch(now - _last);
            _last = now;
            // Pacing from this frame on: the next one is due a period from now.
            _deadline = now;
            return;
        }
        _deadline += Period;
        if (now < _deadline) _sleep(TimeSpan.FromSeconds(_deadline - now));
        // A frame that overran starts the count afresh rather than rushing the next ones to catch up.
        else if (now > _deadline + Period) _deadline = now;
    }

    private void Watch(double interval)
    {
        int slot = _seen++ % Watched;
        _sum += interval - _intervals[slot];
        _intervals[slot] = interval;
        if (_seen < Watched) return;
        double each = _sum / Watched;
        if (each >= FastShare * Period) return;
        Pacing = true;
        _note?.Invoke($"The display does not pace the frames ({1 / each:0} a second on their own); capped at {Rate:0} a second");
    }
}
