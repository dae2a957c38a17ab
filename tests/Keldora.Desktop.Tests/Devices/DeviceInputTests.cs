using System.Numerics;
using Keldora.Desktop.Devices;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Devices;

public sealed class DeviceInputTests
{
    private static Input Apply(DeviceState d, bool locked = true, float dt = 1f / 60f)
    {
        var input = new Input();
        DeviceInput.Apply(d, input, locked, dt);
        return input;
    }

    public static TheoryData<string, DeviceState, float, float> Moves() => new()
    {
        { "W", new DeviceState { W = true }, 0, 1 },
        { "arrow down", new DeviceState { Down = true }, 0, -1 },
        { "A and D cancel", new DeviceState { A = true, D = true }, 0, 0 },
        { "D and Up", new DeviceState { D = true, Up = true }, 1, 1 },
        { "stick up-left", new DeviceState { HasGamepad = true, LeftStick = new Vector2(-1, -1) / MathF.Sqrt(2) }, -0.7071f, 0.7071f },
        { "stick in the dead zone", new DeviceState { HasGamepad = true, LeftStick = new Vector2(0.1f, 0.1f) }, 0, 0 },
        { "key and stick clamp", new DeviceState { W = true, HasGamepad = true, LeftStick = new Vector2(0, -1) }, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Keys_and_the_left_stick_move(string _, DeviceState d, float h, float v)
    {
        var input = Apply(d);
        Assert.Equal(h, input.GetAxis(Input.Horizontal), 3);
        Assert.Equal(v, input.GetAxis(Input.Vertical), 3);
    }

    [Theory]
    [InlineData(true, 1f / 60f)]
    [InlineData(true, 1f / 30f)]
    [InlineData(false, 1f / 60f)]
    public void The_mouse_looks_only_while_captured_and_turns_the_same_at_any_frame_rate(bool locked, float dt)
    {
        var input = Apply(new DeviceState { MouseDelta = new Vector2(10, -5) }, locked, dt);
        float sensitivity = 100;
        // The game turns by axis × sensitivity × frame time; at 100 a pixel is 0.12°, so 10 px right turn
        // 1.2° and 5 px up lift the view 0.6°, whatever the frame time.
        float yaw = input.GetAxis(Input.MouseX) * sensitivity * dt;
        float pitchUp = input.GetAxis(Input.MouseY) * sensitivity * dt;
        Assert.Equal(locked ? 1.2f : 0, yaw, 4);
        Assert.Equal(locked ? 0.6f : 0, pitchUp, 4); // moved up: looks up
    }

    /// <summary>
    /// A stick pushed by the given amount (straight up, or along the diagonal) moves or looks by: nothing
    /// inside the dead zone of 0.18, then from zero at its edge up to full at full deflection. Worked:
    /// 0.59 is half-way from 0.18 to 1, so half; the diagonal's length, not each part, is what counts.
    /// </summary>
    [Theory]
    [InlineData(0.17f, false, 0f)]
    [InlineData(0.19f, false, 0.0122f)]     // (0.19 − 0.18) / 0.82
    [InlineData(0.59f, false, 0.5f)]
    [InlineData(1.0f, false, 1f)]
    [InlineData(1.2f, false, 1f)]           // a worn stick reading past its rim
    [InlineData(0.17f, true, 0f)]
    [InlineData(0.212132f, true, 0.03919f)] // 0.15 on each part: inside per part, outside as a whole
    [InlineData(0.59f, true, 0.5f)]
    public void The_sticks_dead_zone_and_the_travel_beyond_it(float push, bool diagonal, float expected)
    {
        var stick = diagonal ? new Vector2(push, -push) / MathF.Sqrt(2) : new Vector2(0, -push);
        var walk = Apply(new DeviceState { HasGamepad = true, LeftStick = stick });
        var look = Apply(new DeviceState { HasGamepad = true, RightStick = stick });
        var along = diagonal ? new Vector2(1, 1) / MathF.Sqrt(2) : Vector2.UnitY;
        Assert.Equal(expected, Vector2.Dot(new Vector2(walk.GetAxis(Input.Horizontal), walk.GetAxis(Input.Vertical)), along), 3);
        // The right stick looks at 1.5 per unit of travel (150°/s at a sensitivity of 100).
        Assert.Equal(1.5f * expected, Vector2.Dot(new Vector2(look.GetAxis(Input.MouseX), look.GetAxis(Input.MouseY)), along), 3);
    }

    public static TheoryData<string, DeviceState, Key> Presses() => new()
    {
        { "E", new DeviceState { E = true }, Key.E },
        { "pad A", new DeviceState { HasGamepad = true, PadA = true }, Key.E },
        { "Q", new DeviceState { Q = true }, Key.Q },
        { "right trigger", new DeviceState { HasGamepad = true, RightTrigger = 0.9f }, Key.Q },
        { "P", new DeviceState { P = true }, Key.P },
        { "Esc", new DeviceState { Escape = true }, Key.P },
        { "Start", new DeviceState { HasGamepad = true, PadStart = true }, Key.P },
        { "left Shift", new DeviceState { LeftShift = true }, Key.LeftShift },
        { "left shoulder", new DeviceState { HasGamepad = true, PadLeftShoulder = true }, Key.LeftShift },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_control_presses_its_key_and_nothing_else(string _, DeviceState d, Key key)
    {
        var input = Apply(d);
        Assert.True(input.GetKeyDown(key));
        Assert.True(input.GetKey(key));
        foreach (var other in new[] { Key.E, Key.Q, Key.P, Key.LeftShift })
            if (other != key) Assert.False(input.GetKey(other), $"{other} is held too");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // the cursor is free: the click is on a panel
    public void A_left_click_fires_only_while_the_view_is_captured(bool locked, bool fires)
    {
        var input = Apply(new DeviceState { MouseLeftPressed = true }, locked);
        Assert.Equal(fires, input.GetKeyDown(Key.Q));
        // A click is one shot: nothing stays held to fire again.
        Assert.False(input.GetKey(Key.Q));
        Assert.False(input.GetKeyDown(Key.E));
    }

    [Fact]
    public void A_half_pulled_trigger_does_not_fire()
    {
        Assert.False(Apply(new DeviceState { HasGamepad = true, RightTrigger = 0.3f }).GetKey(Key.Q));
    }

    private sealed class Looker : Behaviour, ILookController
    {
        public bool Can = true;
        public bool CanLook => Can;
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]   // frozen in a conversation: the pointer is free
    [InlineData(true, true, true, false)]     // a menu or pause panel is shown
    [InlineData(true, false, false, false)]   // the look behaviour is switched off
    public void The_cursor_is_captured_exactly_while_the_player_can_look_and_no_pointer_panel_shows(bool canLook, bool enabled, bool panel, bool expected)
    {
        Looker? look = null;
        _ = new World(w => { var s = new Scene(w); look = s.Create("Player", tag: "Player").AddComponent<Looker>(); return s; }, new Preferences());
        look!.Can = canLook;
        look.enabled = enabled;
        Assert.Equal(expected, CursorRule.ShouldLock(look, panel));
        Assert.False(CursorRule.ShouldLock(null, false));
    }
}
