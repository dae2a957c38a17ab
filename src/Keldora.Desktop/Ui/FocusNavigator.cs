using Keldora.Engine;

namespace Keldora.Desktop.Ui;

/// <summary>What a key or pad button asks of the panel's controls.</summary>
public enum FocusMove { None, Up, Down, Left, Right, Next, Activate }

/// <summary>
/// Moving between the controls of the top panel with the keyboard or a pad: up and down go to the nearest
/// control in the row above or below, left and right along a row (or nudge a slider), and activating
/// presses the focused control. Nothing is focused until the first such key, so mouse players see no ring.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>How far one left or right press moves a slider, as a share of its range.</summary>
    public const float SliderStep = 0.05f;

    public GameObject? Focused { get; private set; }

    /// <summary>The focused control among this frame's, or null (it may have been hidden).</summary>
    public UiNode? Current(IReadOnlyList<UiNode> controls)
    {
        // By index: it runs every frame, and foreach over the interface boxes an enumerator.
        for (int i = 0; i < controls.Count; i++) if (controls[i].Object == Focused) return controls[i];
        return null;
    }

    public void Clear() => Focused = null;

    /// <summary>Applies one move; <paramref name="activate"/> presses a control (the host decides what a press means).</summary>
    public void Step(IReadOnlyList<UiNode> controls, FocusMove move, Action<UiNode> activate)
    {
        if (move == FocusMove.None || controls.Count == 0) return;
        var cur = Current(controls);
        if (cur is null)
        {
            // The first key only shows where the keyboard is: the first control of the top row, from the right.
            if (move != FocusMove.Activate) Focused = First(controls).Object;
            return;
        }
        var c = cur.Rect.Center;
        switch (move)
        {
            case FocusMove.Activate:
                activate(cur);
                return;
            case FocusMove.Left or FocusMove.Right when cur.Slider is { } s:
                float step = (s.maxValue - s.minValue) * SliderStep * (move == FocusMove.Right ? 1 : -1);
                s.value += step;
                return;
        }
        UiNode? best = null;
        float bestScore = float.MaxValue;
        foreach (var n in controls)
        {
            if (n == cur) continue;
            var p = n.Rect.Center;
            float dx = p.X - c.X, dy = p.Y - c.Y;
            bool sameRow = MathF.Abs(dy) < MathF.Max(cur.Rect.H, n.Rect.H) / 2;
            float score = move switch
            {
                FocusMove.Down or FocusMove.Next when !sameRow && dy > 0 => dy * 4 + MathF.Abs(dx),
                FocusMove.Up when !sameRow && dy < 0 => -dy * 4 + MathF.Abs(dx),
                FocusMove.Left when sameRow && dx < 0 => -dx,
                FocusMove.Right when sameRow && dx > 0 => dx,
                _ => float.MaxValue,
            };
            if (score < bestScore) { bestScore = score; best = n; }
        }
        // Past the last row, the next control is the first again.
        if (best is null && move == FocusMove.Next) best = First(controls);
        if (best is not null) Focused = best.Object;
    }

    private static UiNode First(IReadOnlyList<UiNode> controls)
    {
        var first = controls[0];
        foreach (var n in controls)
        {
            var (a, b) = (n.Rect.Center, first.Rect.Center);
            if (a.Y < b.Y - n.Rect.H / 2 || (MathF.Abs(a.Y - b.Y) <= n.Rect.H / 2 && a.X > b.X)) first = n;
        }
        return first;
    }
}
