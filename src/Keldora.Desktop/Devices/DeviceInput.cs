using System.Numerics;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Devices;

/// <summary>What the keyboard, mouse and first gamepad report in one frame.</summary>
public struct DeviceState
{
    public bool W, A, S, D, Up, Down, Left, Right;
    public bool E, Q, P, Escape, LeftShift;
    public Vector2 MouseDelta;
    /// <summary>The left mouse button went down in this frame.</summary>
    public bool MouseLeftPressed;
    public bool HasGamepad;
    public Vector2 LeftStick, RightStick;
    public float RightTrigger;
    public bool PadA, PadStart, PadLeftShoulder;
}

/// <summary>
/// Turns device state into the game's input layer: WASD and the arrows (and the left stick) move, the mouse
/// (while the cursor is captured) and the right stick look, E or the pad's A acts, Q, the right trigger or
/// a left click while the cursor is captured fires, P, Esc or Start pause, left Shift or the left shoulder runs.
/// </summary>
public static class DeviceInput
{
    /// <summary>
    /// Degrees of turn per pixel of mouse movement at a look sensitivity of 100. The game multiplies the look
    /// axes by the frame time, so the mouse's value is divided by it: a pixel turns the same at any frame rate.
    /// </summary>
    public const float DegreesPerPixelAt100 = 0.12f;
    /// <summary>Look axis at full right-stick deflection (150°/s at a sensitivity of 100).</summary>
    public const float StickLook = 1.5f;
    public const float DeadZone = 0.18f;

    public static void Apply(in DeviceState d, Input input, bool cursorLocked, float dt)
    {
        float h = Axis(d.D || d.Right, d.A || d.Left);
        float v = Axis(d.W || d.Up, d.S || d.Down);
        Vector2 look = Vector2.Zero;
        if (d.HasGamepad)
        {
            var ls = Dead(d.LeftStick);
            h += ls.X;
            v -= ls.Y; // the stick's y grows downwards
            var rs = Dead(d.RightStick);
            look += new Vector2(rs.X, -rs.Y) * StickLook;
        }
        input.SetAxis(Input.Horizontal, Math.Clamp(h, -1f, 1f));
        input.SetAxis(Input.Vertical, Math.Clamp(v, -1f, 1f));
        if (cursorLocked && dt > 0)
            look += new Vector2(d.MouseDelta.X, -d.MouseDelta.Y) * (DegreesPerPixelAt100 / 100f / dt);
        input.SetAxis(Input.MouseX, look.X);
        input.SetAxis(Input.MouseY, look.Y);

        bool pad = d.HasGamepad;
        input.SetKey(Key.E, d.E || (pad && d.PadA));
        input.SetKey(Key.Q, d.Q || (pad && d.RightTrigger > 0.5f));
        // A click is a shot only while the view is captured; with the cursor free it belongs to the panels.
        if (cursorLocked && d.MouseLeftPressed) input.Tap(Key.Q);
        input.SetKey(Key.P, d.P || d.Escape || (pad && d.PadStart));
        input.SetKey(Key.Escape, d.Escape);
        input.SetKey(Key.LeftShift, d.LeftShift || (pad && d.PadLeftShoulder));
    }

    private static float Axis(bool plus, bool minus) => (plus ? 1f : 0f) - (minus ? 1f : 0f);

    private static Vector2 Dead(Vector2 v)
    {
        float len = v.Length();
        if (len < DeadZone) return Vector2.Zero;
        // Rescale so motion starts from zero at the edge of the dead zone.
        return v / len * MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
    }

    /// <summary>Reads the devices through raylib.</summary>
    public static DeviceState Sample()
    {
        var d = new DeviceState
        {
            W = Raylib.IsKeyDown(KeyboardKey.W), A = Raylib.IsKeyDown(KeyboardKey.A),
            S = Raylib.IsKeyDown(KeyboardKey.S), D = Raylib.IsKeyDown(KeyboardKey.D),
            Up = Raylib.IsKeyDown(KeyboardKey.Up), Down = Raylib.IsKeyDown(KeyboardKey.Down),
            Left = Raylib.IsKeyDown(KeyboardKey.Left), Right = Raylib.IsKeyDown(KeyboardKey.Right),
            E = Raylib.IsKeyDown(KeyboardKey.E), Q = Raylib.IsKeyDown(KeyboardKey.Q), P = Raylib.IsKeyDown(KeyboardKey.P),
            Escape = Raylib.IsKeyDown(KeyboardKey.Escape), LeftShift = Raylib.IsKeyDown(KeyboardKey.LeftShift),
            MouseDelta = Raylib.GetMouseDelta(),
            MouseLeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
        };
        if (Raylib.IsGamepadAvailable(0))
        {
            d.HasGamepad = true;
            d.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            d.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers rest at −1 and reach +1 when pulled.
            d.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
            d.PadA = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            d.PadStart = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
            d.PadLeftShoulder = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1);
        }
        return d;
    }
}

/// <summary>
/// The cursor is captured and hidden exactly while the player can look around and no panel that takes the
/// pointer is shown; otherwise it is free and visible, so buttons can be clicked.
/// </summary>
public static class CursorRule
{
    public static bool ShouldLock(ILookController? look, bool pointerPanelShown) =>
        !pointerPanelShown && look is Behaviour { IsActiveAndEnabled: true } && look.CanLook;
}
