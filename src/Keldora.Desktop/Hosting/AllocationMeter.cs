namespace Keldora.Desktop.Hosting;

/// <summary>
/// Bytes the frame loop's thread allocates a frame, over stretches of frames: the start and every change of
/// screen make textures and layouts once, so steady play is told by the last whole stretch, not the average.
/// </summary>
public sealed class AllocationMeter(int stretch = 600, Func<long>? counter = null)
{
    private readonly Func<long> _counter = counter ?? GC.GetAllocatedBytesForCurrentThread;
    private long _start = -1;
    private int _frames;

    /// <summary>Bytes a frame over the last whole stretch, or null before one has passed.</summary>
    public double? LastStretch { get; private set; }
    public int Stretch => stretch;

    /// <summary>Call once a frame, on the loop's thread.</summary>
    public void FrameEnded()
    {
        long now = _counter();
        if (_start < 0) { _start = now; return; }
        if (++_frames < stretch) return;
        LastStretch = (now - _start) / (double)_frames;
        _start = now;
        _frames = 0;
    }
}
