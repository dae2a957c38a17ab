using System.Numerics;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Ui;

/// <summary>Pointer presses reaching the game only through clicks, slider values and the input layer.</summary>
public sealed class UiInteractionTests
{
    private readonly UiFixture _ui = new();
    private readonly UiInteraction _interaction = new();
    private readonly List<UiNode> _nodes = new();

    /// <summary>One frame with the given pointers, at 1920×1080.</summary>
    private void Frame(params Pointer[] pointers)
    {
        UiLayout.Build(_ui.Scene, 1920, 1080, _nodes);
        _interaction.Update(_nodes, pointers, _ui.World.Input, 1f, 1f / 60f);
    }

    private static Pointer Mouse(float x, float y, bool down) => new(UiInteraction.MouseId, new Vector2(x, y), down);

    [Fact]
    public void A_button_clicks_on_release_over_itself_with_its_argument()
    {
        Frame(Mouse(960, 540, true));
        Assert.Empty(_ui.Recorder.Calls);
        Frame(Mouse(962, 541, true));
        Frame(Mouse(962, 541, false));
        Assert.Equal(["open 7"], _ui.Recorder.Calls);
    }

    [Fact]
    public void Dragging_off_a_button_before_letting_go_does_not_click()
    {
        Frame(Mouse(960, 540, true));
        Frame(Mouse(100, 100, true));
        Frame(Mouse(100, 100, false));
        Assert.Empty(_ui.Recorder.Calls);
    }

    /// <summary>
    /// Where a press began, slid onto the panel's button and let go there: only a press that began on
    /// the button clicks it. Off the window is where the host puts the mouse while the look holds the
    /// cursor, so a press made on the world and still held when a panel frees the cursor is not a click.
    /// </summary>
    [Theory]
    [InlineData(960, 540, true)]     // on the button itself
    [InlineData(100, 100, false)]    // empty space beside the panel
    [InlineData(-1, -1, false)]      // off the window
    [InlineData(600, 300, false)]    // the panel around the button
    [InlineData(960, 780, false)]    // the slider below it
    [InlineData(200, 880, false)]    // the on-screen stick
    [InlineData(1770, 930, false)]   // the run key
    public void A_click_needs_the_press_and_the_release_on_the_same_button(float fromX, float fromY, bool clicks)
    {
        Frame(Mouse(fromX, fromY, false));
        Frame(Mouse(fromX, fromY, true));
        Frame(Mouse((fromX + 960) / 2, (fromY + 540) / 2, true));
        Frame(Mouse(960, 540, true));
        Frame(Mouse(960, 540, false));
        Assert.Equal(clicks ? ["open 7"] : [], _ui.Recorder.Calls);
        Assert.False(_ui.World.Input.GetKey(Key.LeftShift));
        Assert.Equal(0f, _ui.World.Input.GetAxis(Input.Vertical));
        // A finger does the same: a touch that lands beside the button and slides onto it does not click.
        Frame(new Pointer(5, new Vector2(fromX, fromY), true));
        Frame(new Pointer(5, new Vector2(960, 540), true));
        Frame();
        Assert.Equal(clicks ? ["open 7", "open 7"] : [], _ui.Recorder.Calls);
    }

    [Fact]
    public void A_button_is_announced_once_when_a_press_could_reach_it_and_each_click_is_told()
    {
        var ready = new List<string>();
        var clicked = new List<string>();
        _interaction.Ready = go => ready.Add(go.Path);
        _interaction.Clicked = go => clicked.Add(go.Path);
        Frame();
        Frame();
        // The button behind the panel is covered: not yet.
        Assert.Equal(["Canvas/Panel/Open"], ready);
        _ui.Panel.SetActive(false);
        Frame();
        Assert.Equal(["Canvas/Panel/Open", "Canvas/Behind"], ready);
        Frame(Mouse(960, 540, true));
        Frame(Mouse(960, 540, false));
        Assert.Equal(["Canvas/Behind"], clicked);
        Assert.Equal(["go"], _ui.Recorder.Calls);
        // A new scene announces its buttons again.
        _interaction.Reset(_ui.World.Input);
        Frame();
        Assert.Equal(3, ready.Count);
    }

    [Fact]
    public void A_panel_that_takes_the_pointer_swallows_presses_and_hidden_buttons_never_click()
    {
        // The button under the panel is never reached while the panel covers it…
        _ui.Button.SetActive(false);
        Frame(Mouse(960, 540, true));
        Frame(Mouse(960, 540, false));
        Assert.Empty(_ui.Recorder.Calls);
        // …and with the panel gone it is.
        _ui.Panel.SetActive(false);
        Frame(Mouse(960, 540, true));
        Frame(Mouse(960, 540, false));
        Assert.Equal(["go"], _ui.Recorder.Calls);
    }

    [Fact]
    public void A_button_hidden_while_pressed_is_let_go_without_a_click()
    {
        Frame(Mouse(960, 540, true));
        _ui.Button.SetActive(false);
        Frame(Mouse(960, 540, true));
        _ui.Button.SetActive(true);
        Frame(Mouse(960, 540, false));
        Assert.Empty(_ui.Recorder.Calls);
    }

    [Theory]
    [InlineData(760, 20f)]     // left end: the minimum
    [InlineData(960, 120f)]    // middle
    [InlineData(1160, 220f)]   // right end
    [InlineData(1500, 220f)]   // dragged past the end: clamped
    public void A_slider_follows_the_drag_within_its_range(float x, float expected)
    {
        Frame(Mouse(900, 770, true));
        Frame(Mouse(x, 790, true));
        Assert.Equal(expected, _ui.Slider.GetComponent<UiSlider>()!.value, 3);
    }

    [Fact]
    public void The_stick_moves_the_walk_axes_and_letting_go_stops()
    {
        _ui.Panel.SetActive(false);
        var input = _ui.World.Input;
        // The stick's centre is at (200, 880); radius 100. Pushed up and to the right.
        Frame(Mouse(200, 880, true));
        Frame(Mouse(250, 830, true));
        Assert.Equal(0.5f, input.GetAxis(Input.Horizontal), 3);
        Assert.Equal(0.5f, input.GetAxis(Input.Vertical), 3);
        Frame(Mouse(200, 600, true)); // far beyond the rim: full forward
        Assert.Equal(1f, input.GetAxis(Input.Vertical), 3);
        Frame(Mouse(200, 600, false));
        Assert.Equal(0f, input.GetAxis(Input.Horizontal));
        Assert.Equal(0f, input.GetAxis(Input.Vertical));
    }

    [Fact]
    public void An_on_screen_key_is_held_while_pressed_and_two_fingers_work_at_once()
    {
        _ui.Panel.SetActive(false);
        var input = _ui.World.Input;
        var run = new Pointer(3, new Vector2(1770, 930), true);
        var stick = new Pointer(4, new Vector2(200, 780), true);
        Frame(run, stick);
        Frame(run, stick with { Position = new Vector2(200, 780) });
        Assert.True(input.GetKey(Key.LeftShift));
        Assert.Equal(1f, input.GetAxis(Input.Vertical), 3);
        Frame(stick); // the run finger lifts
        Assert.False(input.GetKey(Key.LeftShift));
        Assert.Equal(1f, input.GetAxis(Input.Vertical), 3);
    }
}
