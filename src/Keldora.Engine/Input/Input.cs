namespace Keldora.Engine;

public enum Key { E, Q, P, LeftShift, Escape }

/// <summary>
/// The input layer the game reads: named axes, keys pressed this frame or held, cursor lock and
/// visibility. Hosts feed it from devices; on-screen controls feed it through the same calls.
/// </summary>
public sealed class Input
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _virtualHeld = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly Dictionary<string, float> _axes = new()
    {
        [Horizontal] = 0, [Vertical] = 0, [MouseX] = 0, [MouseY] = 0,
    };
    private readonly Dictionary<string, float> _virtualAxes = new()
    {
        [Horizontal] = 0, [Vertical] = 0, [MouseX] = 0, [MouseY] = 0,
    };

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Device and on-screen values summed; the move axes stay within −1..1.</summary>
    public float GetAxis(string name)
    {
        _axes.TryGetValue(name, out var d);
        _virtualAxes.TryGetValue(name, out var v);
        var sum = d + v;
        return name is Horizontal or Vertical ? Math.Clamp(sum, -1f, 1f) : sum;
    }

    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKey(Key key) => _held[(int)key] || _virtualHeld[(int)key];

    /// <summary>A device's axis value for this frame.</summary>
    public void SetAxis(string name, float value)
    {
        if (!_axes.ContainsKey(name)) throw new ArgumentException($"unknown axis \"{name}\"", nameof(name));
        _axes[name] = value;
    }

    /// <summary>An on-screen control's contribution to an axis; kept until changed.</summary>
    public void SetVirtualAxis(string name, float value)
    {
        if (!_virtualAxes.ContainsKey(name)) throw new ArgumentException($"unknown axis \"{name}\"", nameof(name));
        _virtualAxes[name] = value;
    }

    /// <summary>A device key's state this frame; going from up to down counts as pressed this frame.</summary>
    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if (held && !_held[k] && !_virtualHeld[k]) _down[k] = true;
        _held[k] = held;
    }

    /// <summary>An on-screen control holding a key.</summary>
    public void SetVirtualKey(Key key, bool held)
    {
        int k = (int)key;
        if (held && !_held[k] && !_virtualHeld[k]) _down[k] = true;
        _virtualHeld[k] = held;
    }

    /// <summary>A press and release within one frame (a tap on an on-screen key).</summary>
    public void Tap(Key key) => _down[(int)key] = true;

    /// <summary>Clears what lasts one frame: keys pressed this frame and the mouse deltas.</summary>
    internal void EndFrame()
    {
        Array.Clear(_down);
        _axes[MouseX] = 0;
        _axes[MouseY] = 0;
    }
}

/// <summary>
/// Implemented by the behaviour that turns the view from the look axes, so a host can tell whether
/// the player is looking around (cursor captured) or the pointer is needed.
/// </summary>
public interface ILookController
{
    bool CanLook { get; }
}
