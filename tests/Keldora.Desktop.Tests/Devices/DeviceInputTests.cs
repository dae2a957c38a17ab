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
        // The game turns by axis × sensitivity × frame time.
        float yaw = input.GetAxis(Input.MouseX) * sensitivity * dt;
        float pitchUp = input.GetAxis(Input.MouseY) * sensitivity * dt;
        Assert.Equal(locked ? 10 * DeviceInput.DegreesPerPixelAt100 : 0, yaw, 4);
        Assert.Equal(locked ? 5 * DeviceInput.DegreesPerPixelAt100 : 0, pitchUp, 4); // moved up: looks up
    }

    public static TheoryData<string, DeviceState, Key> Presses() => new()
    {
        { "E", new DeviceState { E = true }, Key.E },
        { "pad A", new DeviceState { HasGamepad = true, PadA = true }, Key.E },
        { "Q", new DeviceState { Q = true }, Key.Q },
        { "right trigger", new DeviceState { HasGamepad = true, RightTrigger = 0.9f }, Key.Q },
        { "P", new DeviceState { P = true }, Key.P },
        // Esc is not a pause key of its own: the host turns it into backing out of a panel, or a pause.
        { "Esc", new DeviceState { Escape = true }, Key.Escape },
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
