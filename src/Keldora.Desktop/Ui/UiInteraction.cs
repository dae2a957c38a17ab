using System.Numerics;
using Keldora.Engine;

namespace Keldora.Desktop.Ui;

/// <summary>A mouse or a finger this frame, in window pixels.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, bool Down);

/// <summary>
/// Pointer presses on the UI: a button clicks (calling its handler) when released over itself, a slider
/// follows the drag, the on-screen stick moves its two axes, an on-screen key is held while pressed, and a
/// look pad turns its drag into the look axes. A panel that takes the pointer swallows presses that hit no
/// control. Each pointer holds the element it pressed until it lets go, so two fingers can walk and look.
/// The game's state changes only through the input layer, <see cref="UiButton.Click"/> and slider values.
/// </summary>
public sealed class UiInteraction
{
    /// <summary>How far a look-pad drag of one pixel turns, before the pad's own sensitivity (matches the mouse).</summary>
    public const float LookPixelsToAxis = 0.02f;

    private sealed class Capture
    {
        public required GameObject Object;
        public Vector2 Last;
        public Vector2 Start;
    }

    private readonly Dictionary<int, Capture> _captures = new();
    private readonly HashSet<int> _wasDown = new();
    private readonly List<int> _ended = new();
    private readonly Dictionary<GameObject, Vector2> _stickValues = new();
    private readonly Dictionary<Key, int> _keyHolders = new();

    /// <summary>The element under the mouse, for the hover look.</summary>
    public GameObject? Hovered { get; private set; }
    public Action<string>? Warn { get; set; }

    /// <summary>
    /// Told once per scene of each button when it first lies on top where it is shown (a press at its
    /// centre would reach it), and of each click; for drivers that wait for a control before pressing it.
    /// </summary>
    public Action<GameObject>? Ready { get; set; }
    public Action<GameObject>? Clicked { get; set; }
    private readonly HashSet<GameObject> _announced = new();

    public bool IsPressed(GameObject go)
    {
        foreach (var c in _captures.Values) if (c.Object == go) return true;
        return false;
    }

    /// <summary>Where an on-screen stick's knob is (−1..1 each way, y down), for drawing.</summary>
    public Vector2 StickValue(GameObject go) => _stickValues.TryGetValue(go, out var v) ? v : Vector2.Zero;

    /// <summary>Whether any pointer is on a control now (so a click there is not a click on the world).</summary>
    public bool Busy => _captures.Count > 0;

    public void Update(IReadOnlyList<UiNode> nodes, ReadOnlySpan<Pointer> pointers, Input input, float scale, float dt)
    {
        Vector2 look = Vector2.Zero;
        bool looked = false;
        Hovered = null;

        if (Ready is not null) Announce(nodes);

        // Let go of what was pressed by a pointer that is up or gone, or whose element was hidden.
        _ended.Clear();
        foreach (var (id, cap) in _captures)
        {
            int idx = IndexOf(pointers, id);
            var node = Find(nodes, cap.Object);
            if (idx < 0 || !pointers[idx].Down || node is null)
            {
                // A lifted finger is simply gone from the list: it let go where it was last seen.
                bool over = node is not null && node.Rect.Contains(idx >= 0 ? pointers[idx].Position : cap.Last);
                Release(cap, node, input, click: over && node!.Button is not null);
                _ended.Add(id);
            }
        }
        foreach (var id in _ended) _captures.Remove(id);

        foreach (var p in pointers)
        {
            if (p.Id == MouseId) Hovered = UiLayout.HitTest(nodes, p.Position)?.Object;
            if (!p.Down) { _wasDown.Remove(p.Id); continue; }
            bool fresh = _wasDown.Add(p.Id);
            if (_captures.TryGetValue(p.Id, out var cap))
            {
                var node = Find(nodes, cap.Object)!;
                Drag(node, cap, p.Position, input, scale, ref look, ref looked);
                cap.Last = p.Position;
                continue;
            }
            if (!fresh) continue;
            var hit = UiLayout.HitTest(nodes, p.Position);
            if (hit is null) continue;
            var c = new Capture { Object = hit.Object, Last = p.Position, Start = p.Position };
            _captures[p.Id] = c;
            Press(hit, p.Id, input);
            Drag(hit, c, p.Position, input, scale, ref look, ref looked);
        }
        _ended.Clear();
        foreach (var id in _wasDown) if (IndexOf(pointers, id) < 0) _ended.Add(id);
        foreach (var id in _ended) _wasDown.Remove(id);

        // The look pad's contribution lasts one frame, like a mouse movement. Divided by the frame time
        // because the game multiplies the look axes by it.
        float k = dt > 0 ? (1f / 60f) / dt : 1f;
        SetAxis(input, Input.MouseX, looked ? look.X * k : 0f);
        SetAxis(input, Input.MouseY, looked ? look.Y * k : 0f);
    }

    public const int MouseId = -1;

    private void Press(UiNode node, int pointerId, Input input)
    {
        if (node.Key is { } key)
        {
            _keyHolders[key.key] = _keyHolders.GetValueOrDefault(key.key) + 1;
            input.SetVirtualKey(key.key, true);
        }
    }

    private void Release(Capture cap, UiNode? node, Input input, bool click)
    {
        var go = cap.Object;
        if (go.GetComponent<OnScreenKey>() is { } key)
        {
            int left = _keyHolders.GetValueOrDefault(key.key) - 1;
            if (left <= 0) { _keyHolders.Remove(key.key); input.SetVirtualKey(key.key, false); }
            else _keyHolders[key.key] = left;
        }
        if (go.GetComponent<OnScreenStick>() is { } stick)
        {
            _stickValues.Remove(go);
            SetAxis(input, stick.horizontalAxis, 0f);
            SetAxis(input, stick.verticalAxis, 0f);
        }
        if (click && node?.Button is { } button)
        {
            Clicked?.Invoke(go);
            button.Click();
        }
    }

    private void Announce(IReadOnlyList<UiNode> nodes)
    {
        foreach (var n in nodes)
            if (n.Button is { interactable: true } && !_announced.Contains(n.Object) && UiLayout.HitTest(nodes, n.Rect.Center) == n)
            {
                _announced.Add(n.Object);
                Ready!(n.Object);
            }
    }

    private void Drag(UiNode node, Capture cap, Vector2 p, Input input, float scale, ref Vector2 look, ref bool looked)
    {
        if (node.Slider is { } slider && node.Rect.W > 0)
        {
            float t = Math.Clamp((p.X - node.Rect.X) / node.Rect.W, 0f, 1f);
            slider.value = slider.minValue + t * (slider.maxValue - slider.minValue);
        }
        if (node.Stick is { } stick)
        {
            float r = MathF.Max(1f, stick.radius * scale);
            var d = (p - node.Rect.Center) / r;
            if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
            _stickValues[node.Object] = d;
            SetAxis(input, stick.horizontalAxis, d.X);
            // Screen y grows downwards; pushing the stick up walks forwards.
            SetAxis(input, stick.verticalAxis, -d.Y);
        }
        if (node.LookPad is { } pad)
        {
            var delta = p - cap.Last;
            look += new Vector2(delta.X, -delta.Y) * LookPixelsToAxis * (pad.sensitivity / 0.1f);
            looked = true;
        }
    }

    private void SetAxis(Input input, string axis, float value)
    {
        try { input.SetVirtualAxis(axis, value); }
        catch (ArgumentException e) { Warn?.Invoke(e.Message); Warn = null; }
    }

    private static int IndexOf(ReadOnlySpan<Pointer> pointers, int id)
    {
        for (int i = 0; i < pointers.Length; i++) if (pointers[i].Id == id) return i;
        return -1;
    }

    private static UiNode? Find(IReadOnlyList<UiNode> nodes, GameObject go)
    {
        for (int i = 0; i < nodes.Count; i++) if (nodes[i].Object == go) return nodes[i];
        return null;
    }

    /// <summary>Lets go of everything (a new scene, or the window lost focus).</summary>
    public void Reset(Input? input)
    {
        if (input is not null)
        {
            foreach (var k in _keyHolders.Keys) input.SetVirtualKey(k, false);
            foreach (var go in _stickValues.Keys)
                if (go.GetComponent<OnScreenStick>() is { } s) { SetAxis(input, s.horizontalAxis, 0); SetAxis(input, s.verticalAxis, 0); }
        }
        _captures.Clear();
        _wasDown.Clear();
        _announced.Clear();
        _keyHolders.Clear();
        _stickValues.Clear();
    }
}
