namespace Keldora.Engine;

/// <summary>
/// Runs a world without a window at a fixed frame time, fed by an input script, so every run of a
/// test is the same run.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; }
    public InputScript Script { get; } = new();
    public double Now => World.Time.Now;

    /// <summary>
    /// One frame; <paramref name="input"/> may press keys, set axes or click controls for it, inside the
    /// frame's input sampling as a window host would.
    /// </summary>
    public void Step(Action<Input>? input = null)
    {
        _input = input;
        World.Step(FrameTime, _sample);
        _input = null;
    }

    private Action<Input>? _input;
    private Action? _sampleCache;
    private Action _sample => _sampleCache ??= () =>
    {
        Script.Apply(World);
        _input?.Invoke(World.Input);
    };

    /// <summary>One frame in which <paramref name="click"/> runs while input is sampled, like a click on a control.</summary>
    public void Click(Action click) => Step(_ => click());

    /// <summary>Steps until at least <paramref name="seconds"/> more of game time have passed.</summary>
    public void RunFor(double seconds, Action<Input>? eachFrame = null)
    {
        // Frame times like 0.02f are not exact in binary; a whole number of frames must not become one more.
        long frames = (long)Math.Ceiling(seconds / FrameTime - 1e-4);
        for (long i = 0; i < frames; i++) Step(eachFrame);
    }

    /// <summary>Steps until the condition holds; false if it did not within the time given.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = World.Time.Now + maxSeconds;
        while (!condition())
        {
            if (World.Time.Now >= end - 1e-9) return false;
            Step();
        }
        return true;
    }

    public void RunToTime(double time)
    {
        while (World.Time.Now + FrameTime <= time + 1e-9) Step();
    }
}
