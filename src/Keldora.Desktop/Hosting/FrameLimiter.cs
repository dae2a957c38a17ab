namespace Keldora.Desktop.Hosting;

/// <summary>
/// Paces the frame loop to the display's refresh rate when the display does not. Some displays (a virtual
/// screen, a driver with vsync off) return from the buffer swap at once, and the loop would draw as fast as
/// it can and keep every core busy. The limiter first watches a few frames; when they come clearly faster
/// than the refresh rate, it waits out the rest of each frame from then on. Where the swap does wait, or the
/// frames are slow anyway, it never waits, so it cannot halve a synchronised frame rate.
/// </summary>
public sealed class FrameLimiter
{
    /// <summary>The rate assumed when the display does not tell its own.</summary>
    public const double UnknownRate = 60;
    // The first frames load and upload; the next ones show how fast the loop goes on its own.
    private const int SkipFrames = 10, WatchFrames = 30;
    // Frames this much shorter than the refresh period mean that the swap did not wait.
    private const double FastShare = 0.75;

    private readonly Func<double> _clock;
    private readonly Action<TimeSpan> _sleep;
    private readonly Action<string>? _note;
    private int _frames;
    private double _watchStart;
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
    /// <summary>Whether it has watched enough frames to know.</summary>
    public bool Decided { get; private set; }
    /// <summary>Whether it waits out each frame (the display does not).</summary>
    public bool Pacing { get; private set; }

    /// <summary>Call once a frame, after it is shown.</summary>
    public void FrameEnded()
    {
        double now = _clock();
        if (!Decided)
        {
            _frames++;
            if (_frames == SkipFrames) _watchStart = now;
            else if (_frames == SkipFrames + WatchFrames)
            {
                double each = (now - _watchStart) / WatchFrames;
                Decided = true;
                Pacing = each < FastShare * Period;
                _deadline = now;
                if (Pacing) _note?.Invoke($"The display does not pace the frames ({1 / each:0} a second on their own); capped at {Rate:0} a second");
            }
            return;
        }
        if (!Pacing) return;
        _deadline += Period;
        if (now < _deadline) _sleep(TimeSpan.FromSeconds(_deadline - now));
        // A frame that overran starts the count afresh rather than rushing the next ones to catch up.
        else if (now > _deadline + Period) _deadline = now;
    }
}
