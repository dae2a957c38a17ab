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
        Script.Apply(World.Input, World.Time.Now);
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

/// <summary>Timed input: keys tapped at a moment, keys held and axes set over a span of game time.</summary>
public sealed class InputScript
{
    private readonly List<(double From, double To, Key Key)> _holds = new();
    private readonly List<(double At, Key Key, bool Done)> _taps = new();
    private readonly List<(double From, double To, string Axis, float Value)> _axes = new();

    /// <summary>Presses the key on the first frame at or after the time.</summary>
    public InputScript Press(Key key, double at) { _taps.Add((at, key, false)); return this; }
    public InputScript Hold(Key key, double from, double to) { _holds.Add((from, to, key)); return this; }
    public InputScript Axis(string axis, float value, double from, double to) { _axes.Add((from, to, axis, value)); return this; }

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private readonly HashSet<string> _touched = new();

    internal void Apply(Input input, double frameTime)
    {
        if (_holds.Count > 0)
            foreach (var key in Keys)
            {
                bool scripted = false, held = false;
                foreach (var h in _holds)
                {
                    if (h.Key != key) continue;
                    scripted = true;
                    if (frameTime >= h.From - 1e-9 && frameTime < h.To - 1e-9) held = true;
                }
                if (scripted) input.SetKey(key, held);
            }
        for (int i = 0; i < _taps.Count; i++)
        {
            var t = _taps[i];
            if (t.Done || frameTime < t.At - 1e-9) continue;
            input.Tap(t.Key);
            _taps[i] = t with { Done = true };
        }
        _touched.Clear();
        foreach (var a in _axes)
        {
            bool on = frameTime >= a.From - 1e-9 && frameTime < a.To - 1e-9;
            if (on) { input.SetAxis(a.Axis, a.Value); _touched.Add(a.Axis); }
            else if (!_touched.Contains(a.Axis)) input.SetAxis(a.Axis, 0f);
        }
    }
}
