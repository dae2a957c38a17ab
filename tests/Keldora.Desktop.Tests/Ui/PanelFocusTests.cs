using System.Numerics;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Ui;

/// <summary>The top dialog takes the pointer alone, a covering card hides what lies beneath, and the keyboard moves through a dialog's controls.</summary>
public sealed class PanelFocusTests
{
    private readonly UiFixture _ui = new();
    private readonly UiInteraction _interaction = new();
    private readonly List<UiNode> _nodes = new();

    public PanelFocusTests() => _ui.Panel.GetComponent<UiImage>()!.modal = true;

    private void Frame(params Pointer[] pointers)
    {
        UiLayout.Build(_ui.Scene, 1920, 1080, _nodes);
        _interaction.Update(_nodes, pointers, _ui.World.Input, 1f, 1f / 60f);
    }

    private static Pointer Mouse(float x, float y, bool down) => new(UiInteraction.MouseId, new Vector2(x, y), down);

    [Fact]
    public void A_press_beside_the_top_dialog_does_not_reach_the_controls_beneath_it()
    {
        // The stick lies outside the panel, drawn before it: with the panel up it is not there to press.
        Frame(Mouse(200, 880, true));
        Frame(Mouse(260, 880, true));
        Assert.Equal(0f, _ui.World.Input.GetAxis(Input.Horizontal));
        Frame(Mouse(260, 880, false));
        // A panel that is no dialog (a pop-up) leaves the controls beside it usable; so does no panel.
        _ui.Panel.GetComponent<UiImage>()!.modal = false;
        Frame(Mouse(200, 880, true));
        Frame(Mouse(260, 880, true));
        Assert.True(_ui.World.Input.GetAxis(Input.Horizontal) > 0.3f);
        Frame(Mouse(260, 880, false));
        _ui.Panel.SetActive(false);
        Frame(Mouse(200, 880, true));
        Frame(Mouse(260, 880, true));
        Assert.True(_ui.World.Input.GetAxis(Input.Horizontal) > 0.3f);
    }

    [Fact]
    public void A_covering_card_leaves_out_what_lies_beneath_it_but_keeps_its_parents()
    {
        _ui.Panel.GetComponent<UiImage>()!.covers = true;
        UiLayout.Build(_ui.Scene, 1920, 1080, _nodes);
        var names = _nodes.Select(n => n.Object.Name).ToList();
        Assert.Equal(["Canvas", "Panel", "Open", "Volume"], names);
        _ui.Panel.GetComponent<UiImage>()!.covers = false;
        UiLayout.Build(_ui.Scene, 1920, 1080, _nodes);
        Assert.Contains("Behind", _nodes.Select(n => n.Object.Name));
    }

    [Fact]
    public void Touch_controls_are_left_out_when_hidden_and_listed_for_their_key_hints()
    {
        _ui.Run.AddComponent<TouchControl>().keyHint = "Shift";
        var tree = new UiTree(_ui.Scene) { ShowTouchControls = false };
        tree.Build(1920, 1080, _nodes);
        Assert.DoesNotContain(_nodes, n => n.Object == _ui.Run);
        Assert.Equal([_ui.Run], tree.HiddenTouchControls.Select(n => n.Object));
    }

    [Fact]
    public void The_keyboard_moves_through_the_top_panel_and_presses_or_nudges_what_it_is_on()
    {
        var controls = new List<UiNode>();
        UiLayout.Build(_ui.Scene, 1920, 1080, _nodes);
        UiLayout.FocusableControls(_nodes, controls);
        // Only the panel's own controls: the button beneath it is not among them.
        Assert.Equal(["Open", "Volume"], controls.Select(n => n.Object.Name));
        var focus = new FocusNavigator();
        var pressed = new List<string>();
        void Step(FocusMove m) => focus.Step(controls, m, n => pressed.Add(n.Object.Name));

        Step(FocusMove.Activate);
        Assert.Empty(pressed);             // nothing focused yet: the first key only shows where it is
        Step(FocusMove.Down);
        Assert.Equal(_ui.Button, focus.Focused);
        Step(FocusMove.Down);
        Assert.Equal(_ui.Slider, focus.Focused);
        var slider = _ui.Slider.GetComponent<UiSlider>()!;
        slider.value = 100;
        Step(FocusMove.Right);
        Assert.Equal(100 + 200 * FocusNavigator.SliderStep, slider.value, 3);
        Step(FocusMove.Up);
        Step(FocusMove.Activate);
        Assert.Equal(["Open"], pressed);
        Step(FocusMove.Next);
        Step(FocusMove.Next);               // past the last row, back to the first
        Assert.Equal(_ui.Button, focus.Focused);
    }
}
