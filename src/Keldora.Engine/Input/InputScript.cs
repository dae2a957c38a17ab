namespace Keldora.Engine;

/// <summary>
/// Timed input for unattended runs: keys tapped and buttons clicked at a moment, keys held and axes set
/// over a span of game time. It feeds the input layer as an on-screen control does, so a real device
/// used at the same time adds to it instead of being overwritten.
/// </summary>
public sealed class InputScript
{
    private readonly List<(double From, double To, Key Key)> _holds = new();
    private readonly List<(double At, Key Key, bool Done)> _taps = new();
    private readonly List<(double At, string Path, bool Done)> _clicks = new();
    private readonly List<(double From, double To, string Axis, float Value)> _axes = new();
    // What the script holds now, so it lets go exactly once when a span ends and leaves the rest alone.
    private readonly HashSet<Key> _heldKeys = new();
    private readonly HashSet<string> _setAxes = new();
    private readonly HashSet<string> _seen = new();
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    /// <summary>Presses the key on the first frame at or after the time.</summary>
    public InputScript Press(Key key, double at) { _taps.Add((at, key, false)); return this; }
    public InputScript Hold(Key key, double from, double to) { _holds.Add((from, to, key)); return this; }
    public InputScript Axis(string axis, float value, double from, double to) { _axes.Add((from, to, axis, value)); return this; }
    /// <summary>Clicks the button on the object at <paramref name="path"/> on the first frame at or after the time.</summary>
    public InputScript Click(string path, double at) { _clicks.Add((at, path, false)); return this; }

    private static bool Reached(double now, double at) => now >= at - 1e-9;
    private static bool Within(double now, double from, double to) => Reached(now, from) && !Reached(now, to);

    /// <summary>Applies what is due at the world's current time; runs while the frame samples its input.</summary>
    public void Apply(World world)
    {
        var input = world.Input;
        double now = world.Time.Now;
        if (_holds.Count > 0)
            foreach (var key in Keys)
            {
                bool held = false;
                foreach (var h in _holds) if (h.Key == key && Within(now, h.From, h.To)) held = true;
                if (held) { input.SetVirtualKey(key, true); _heldKeys.Add(key); }
                else if (_heldKeys.Remove(key)) input.SetVirtualKey(key, false);
            }

        for (int i = 0; i < _taps.Count; i++)
        {
            var t = _taps[i];
            if (t.Done || !Reached(now, t.At)) continue;
            input.Tap(t.Key);
            _taps[i] = t with { Done = true };
        }

        foreach (var a in _axes)
        {
            if (!_seen.Add(a.Axis)) continue;
            // Of spans that overlap, the one given last wins.
            float? value = null;
            foreach (var b in _axes) if (b.Axis == a.Axis && Within(now, b.From, b.To)) value = b.Value;
            if (value is { } v) { input.SetVirtualAxis(a.Axis, v); _setAxes.Add(a.Axis); }
            else if (_setAxes.Remove(a.Axis)) input.SetVirtualAxis(a.Axis, 0f);
        }
        _seen.Clear();

        for (int i = 0; i < _clicks.Count; i++)
        {
            var c = _clicks[i];
            if (c.Done || !Reached(now, c.At)) continue;
            _clicks[i] = c with { Done = true };
            if (world.Scene.Find(c.Path)?.GetComponent<UiButton>() is { } b) b.Click();
            else world.Log.Warning($"Scripted click: no button at \"{c.Path}\"");
        }
    }
}
