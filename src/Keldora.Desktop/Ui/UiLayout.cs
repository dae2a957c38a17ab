using System.Numerics;
using Keldora.Engine;

namespace Keldora.Desktop.Ui;

/// <summary>A rectangle on the screen in pixels, origin top-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
}

/// <summary>One shown UI element placed on the screen, in drawing order.</summary>
public sealed class UiNode
{
    public required GameObject Object { get; init; }
    public ScreenRect Rect { get; internal set; }
    public UiImage? Image { get; init; }
    public UiText? Text { get; init; }
    public UiButton? Button { get; init; }
    public UiSlider? Slider { get; init; }
    public OnScreenStick? Stick { get; init; }
    public OnScreenKey? Key { get; init; }
    public OnScreenLookPad? LookPad { get; init; }
    public UiChoice? Choice { get; init; }
    public TouchControl? Touch { get; init; }

    /// <summary>Takes a pointer press (a control, or a panel that blocks the pointer).</summary>
    public bool TakesPointer => Button is not null || Slider is not null || Stick is not null || Key is not null || LookPad is not null
        || Choice is not null || Image is { blocksPointer: true };

    /// <summary>A control the keyboard or a pad can move to and press.</summary>
    public bool Focusable => (Button is { interactable: true }) || Slider is not null || Choice is not null;
}

/// <summary>
/// Places the UI at its 1920×1080 reference size scaled to the window: the scale is the smaller of the two
/// ratios, so nothing is cut off, and the root spans the whole window in reference units, so anchored
/// elements keep to their edges on wider or taller windows.
/// </summary>
public static class UiLayout
{
    public static float ScaleFor(float width, float height) =>
        MathF.Max(0.01f, MathF.Min(width / UiRect.ReferenceWidth, height / UiRect.ReferenceHeight));

    /// <summary>Where an element goes inside its parent's rectangle, both in pixels, at a scale.</summary>
    public static ScreenRect Place(UiRect r, ScreenRect parent, float scale)
    {
        if (r.stretch)
        {
            float m = r.margin * scale;
            return new ScreenRect(parent.X + m, parent.Y + m, MathF.Max(0, parent.W - 2 * m), MathF.Max(0, parent.H - 2 * m));
        }
        float w = r.size.X * scale, h = r.size.Y * scale;
        float ax = parent.X + r.anchor.X * parent.W, ay = parent.Y + r.anchor.Y * parent.H;
        return new ScreenRect(ax + r.position.X * scale - r.pivot.X * w, ay + r.position.Y * scale - r.pivot.Y * h, w, h);
    }

    /// <summary>
    /// Every shown element, parents before children, siblings by their order (then scene order).
    /// An object without a rectangle passes its parent's rectangle on to its children.
    /// </summary>
    public static void Build(Scene scene, float width, float height, List<UiNode> into) => new UiTree(scene).Build(width, height, into);

    /// <summary>Whether a panel that takes the pointer (menu, pause, mixer, …) is shown.</summary>
    public static bool PointerPanelShown(IReadOnlyList<UiNode> nodes)
    {
        // Index loop: asked twice a frame, and an enumerator over the read-only list would be garbage.
        for (int i = 0; i < nodes.Count; i++) if (nodes[i].Image is { blocksPointer: true }) return true;
        return false;
    }

    /// <summary>
    /// The topmost element under a point that takes the pointer. A dialog takes it alone: nothing drawn
    /// beneath the topmost one is reached, even beside it.
    /// </summary>
    public static UiNode? HitTest(IReadOnlyList<UiNode> nodes, Vector2 p)
    {
        int floor = TopPanel(nodes);
        for (int i = nodes.Count - 1; i >= Math.Max(0, floor); i--)
            if (nodes[i].TakesPointer && nodes[i].Rect.Contains(p)) return nodes[i];
        return null;
    }

    /// <summary>The index of the topmost shown dialog, or −1. (A pop-up that is no dialog leaves the controls beside it usable.)</summary>
    public static int TopPanel(IReadOnlyList<UiNode> nodes)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
            if (nodes[i].Image is { modal: true }) return i;
        return -1;
    }

    /// <summary>Where the dialogs begin in drawing order (the first modal panel), or the count when none is shown.</summary>
    public static int FirstModal(IReadOnlyList<UiNode> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].Image is { modal: true }) return i;
        return nodes.Count;
    }

    /// <summary>The controls of the topmost dialog (or of the whole screen when none is up), in drawing order.</summary>
    public static void FocusableControls(IReadOnlyList<UiNode> nodes, List<UiNode> into)
    {
        into.Clear();
        for (int i = Math.Max(0, TopPanel(nodes)); i < nodes.Count; i++)
            if (nodes[i].Focusable && nodes[i].Rect.W >= 1) into.Add(nodes[i]);
    }

    /// <summary>Whether one object lies inside another's subtree (or is it).</summary>
    public static bool IsWithin(GameObject candidate, GameObject root)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }
}

/// <summary>
/// The UI objects of one scene, found once, laid out every frame without making garbage: the nodes are
/// kept per object and only their rectangles change.
/// </summary>
public sealed class UiTree
{
    private readonly List<Transform> _roots = new();
    private readonly Dictionary<GameObject, UiNode> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<List<(Transform T, int Order, int Index)>> _scratch = new();
    private readonly Comparison<(Transform T, int Order, int Index)> _byOrder =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    public UiTree(Scene scene)
    {
        // The topmost objects holding a rectangle, in scene order; the rest of the world is never walked.
        foreach (var go in scene.AllObjects())
        {
            if (go.GetComponent<UiRect>() is null) continue;
            bool nested = false;
            for (var t = go.Transform.Parent; t is not null && !nested; t = t.Parent) nested = t.GameObject.GetComponent<UiRect>() is not null;
            if (!nested) _roots.Add(go.Transform);
        }
    }

    /// <summary>Touch controls the game shows but this layout left out (for their key hints).</summary>
    public IReadOnlyList<UiNode> HiddenTouchControls => _hidden;
    private readonly List<UiNode> _hidden = new();

    public void Build(float width, float height, List<UiNode> into)
    {
        into.Clear();
        _hidden.Clear();
        float s = UiLayout.ScaleFor(width, height);
        var screen = new ScreenRect(0, 0, width, height);
        var level = Level(0);
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].GameObject.ActiveInHierarchy) level.Add((_roots[i], _roots[i].GameObject.GetComponent<UiRect>()?.order ?? 0, i));
        level.Sort(_byOrder);
        Visit(level, 0, screen, s, into);
        DropCovered(into);
    }

    /// <summary>Whether on-screen touch controls are laid out (a host hides them for keyboard and mouse play).</summary>
    public bool ShowTouchControls { get; set; } = true;

    // What lies beneath a covering card is neither drawn nor reached; its own parents stay (they hold it).
    private static void DropCovered(List<UiNode> nodes)
    {
        int cover = -1;
        for (int i = nodes.Count - 1; i >= 0 && cover < 0; i--)
            if (nodes[i].Image is { covers: true }) cover = i;
        if (cover <= 0) return;
        var top = nodes[cover].Object;
        int kept = 0;
        for (int i = 0; i < nodes.Count; i++)
            if (i >= cover || UiLayout.IsWithin(top, nodes[i].Object)) nodes[kept++] = nodes[i];
        nodes.RemoveRange(kept, nodes.Count - kept);
    }

    private List<(Transform T, int Order, int Index)> Level(int depth)
    {
        while (_scratch.Count <= depth) _scratch.Add(new());
        var l = _scratch[depth];
        l.Clear();
        return l;
    }

    private void Visit(List<(Transform T, int Order, int Index)> level, int depth, ScreenRect parent, float s, List<UiNode> into)
    {
        for (int k = 0; k < level.Count; k++)
        {
            var t = level[k].T;
            var go = t.GameObject;
            var placed = parent;
            if (!_nodes.TryGetValue(go, out var node))
            {
                node = go.GetComponent<UiRect>() is null ? null! : new UiNode
                {
                    Object = go,
                    Image = go.GetComponent<UiImage>(),
                    Text = go.GetComponent<UiText>(),
                    Button = go.GetComponent<UiButton>(),
                    Slider = go.GetComponent<UiSlider>(),
                    Stick = go.GetComponent<OnScreenStick>(),
                    Key = go.GetComponent<OnScreenKey>(),
                    LookPad = go.GetComponent<OnScreenLookPad>(),
                    Choice = go.GetComponent<UiChoice>(),
                    Touch = go.GetComponent<TouchControl>(),
                };
                _nodes[go] = node;
            }
            if (node is { Touch: not null } && !ShowTouchControls)
            {
                _hidden.Add(node);
                continue;
            }
            if (node is not null)
            {
                placed = UiLayout.Place(go.GetComponent<UiRect>()!, parent, s);
                node.Rect = placed;
                into.Add(node);
            }
            var children = t.Children;
            if (children.Count == 0) continue;
            var next = Level(depth + 1);
            for (int i = 0; i < children.Count; i++)
                if (children[i].GameObject.ActiveSelf) next.Add((children[i], children[i].GameObject.GetComponent<UiRect>()?.order ?? 0, i));
            next.Sort(_byOrder);
            Visit(next, depth + 1, placed, s, into);
        }
    }
}
