using Keldora.Desktop.Hosting;

namespace Keldora.Desktop.Tests.Hosting;

/// <summary>The frame cap, on a clock of its own: frames that take a set time, and waits that pass it on.</summary>
public sealed class FrameLimiterTests
{
    private sealed class Loop
    {
        public double Now;
        public double Slept;
        public readonly List<string> Notes = new();
        public readonly FrameLimiter Limiter;

        public Loop(double refreshRate) =>
            Limiter = new FrameLimiter(refreshRate, () => Now, t => { Now += t.TotalSeconds; Slept += t.TotalSeconds; }, Notes.Add);

        /// <summary>Runs frames that each take this long to draw and show; returns the frames shown a second from then on.</summary>
        public double Run(int frames, Func<int, double> frameTime)
        {
            double start = Now;
            for (int i = 0; i < frames; i++)
            {
                Now += frameTime(i);
                Limiter.FrameEnded();
            }
            return frames / (Now - start);
        }
    }

    public static TheoryData<double, double, double, bool, double> Cases() => new()
    {
        // rate the display tells, how long a frame takes on its own, the rate expected, whether it waits, the rate it paces at
        { 60, 0.002, 60, true, 60 },          // a virtual screen: 500 frames a second held to 60
        { 144, 0.002, 144, true, 144 },       // a fast monitor without vsync: its own rate
        { 0, 0.002, 60, true, 60 },           // the rate unknown: 60
        { double.NaN, 0.002, 60, true, 60 },
        { 100_000, 0.002, 60, true, 60 },     // a rate out of reason counts as unknown
        { 60, 1 / 60.0, 60, false, 60 },      // the swap waits for the display already: nothing added
        { 60, 0.030, 60, false, 1 / 0.030 },  // slower than the display anyway: never waits
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_are_held_to_the_refresh_rate_only_when_the_display_does_not_pace_them(
        double told, double frameTime, double rate, bool paces, double expected)
    {
        var loop = new Loop(told);
        Assert.Equal(rate, loop.Limiter.Rate);
        loop.Run(60, _ => frameTime);
        Assert.Equal(paces, loop.Limiter.Pacing);
        Assert.Equal(paces ? 1 : 0, loop.Notes.Count);
        double slept = loop.Slept;
        double shown = loop.Run(600, _ => frameTime);
        Assert.Equal(expected, shown, expected * 0.01);
        if (!paces) Assert.Equal(slept, loop.Slept);
    }

    /// <summary>A slow start (loading, a busy machine) only puts the decision off until the frames come quickly.</summary>
    [Fact]
    public void Slow_first_frames_do_not_let_quick_ones_through_later()
    {
        var loop = new Loop(60);
        loop.Run(100, _ => 0.040);
        Assert.False(loop.Limiter.Pacing);
        loop.Run(100, _ => 0.002);
        Assert.True(loop.Limiter.Pacing);
        Assert.Equal(60, loop.Run(600, _ => 0.002), 0.6);
        // Frames that vary about the refresh period, as a synchronised swap gives them, are left alone.
        var synced = new Loop(60);
        synced.Run(600, i => i % 3 == 0 ? 0.004 : 1 / 60.0 + 0.006);
        Assert.False(synced.Limiter.Pacing);
    }

    [Fact]
    public void A_frame_that_overruns_is_not_made_up_for_by_rushing_the_next()
    {
        var loop = new Loop(60);
        loop.Run(60, _ => 0.002);
        // One frame of a quarter second (a stall), then quick frames again: they are paced, not let through at once.
        loop.Run(1, _ => 0.25);
        double start = loop.Now;
        loop.Run(10, _ => 0.002);
        Assert.True(loop.Now - start >= 9.5 / 60, $"ten frames after a stall took {loop.Now - start:0.000} s");
    }
}
