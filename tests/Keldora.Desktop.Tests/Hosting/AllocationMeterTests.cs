using Keldora.Desktop.Hosting;

namespace Keldora.Desktop.Tests.Hosting;

public sealed class AllocationMeterTests
{
    /// <summary>The figure is the last whole stretch's bytes a frame, so the making of a screen's textures does not hide a steady zero.</summary>
    [Fact]
    public void The_last_whole_stretch_is_what_counts()
    {
        long bytes = 0;
        var meter = new AllocationMeter(stretch: 10, counter: () => bytes);
        meter.FrameEnded();
        Assert.Null(meter.LastStretch);
        for (int i = 0; i < 10; i++) { bytes += i == 0 ? 1_000_000 : 0; meter.FrameEnded(); }
        Assert.Equal(100_000, meter.LastStretch);
        for (int i = 0; i < 9; i++) meter.FrameEnded();
        Assert.Equal(100_000, meter.LastStretch); // a stretch under way does not count yet
        meter.FrameEnded();
        Assert.Equal(0, meter.LastStretch);
        for (int i = 0; i < 10; i++) { bytes += 48; meter.FrameEnded(); }
        Assert.Equal(48, meter.LastStretch);
    }
}
