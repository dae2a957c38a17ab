using Xunit.Abstractions;

namespace Keldora.Desktop.Tests.Window;

/// <summary>
/// Runs alone, with no other window tests beside it: its games take the one pointer of the virtual screen,
/// and another fixture's clicks at the same moment would land in the wrong window.
/// </summary>
[CollectionDefinition(nameof(PointerAlone), DisableParallelization = true)]
public sealed class PointerAlone;

/// <summary>The front end's layers and clicks in the real window, read from what each run's last frame drew.</summary>
[Collection(nameof(PointerAlone))]
public sealed class FrontWindowTests(FrontRuns front, ITestOutputHelper output) : IClassFixture<FrontRuns>
{
    private List<Drawn> Layers(string run, bool needsMouse = false)
    {
        if (front.SkipReason is not null) output.WriteLine("Skipped: " + front.SkipReason);
        Need.Have(front.SkipReason);
        if (needsMouse) Need.Have(Mouse.Missing);
        var (r, layers) = front.Runs[run];
        output.WriteLine($"{run}: exit {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n{r.Output}\n" + string.Join("\n", layers.Select(l => $"{l.What} {l.Rect}")));
        Assert.False(r.TimedOut, $"{run}: the game did not exit after its screenshot");
        Assert.Equal(0, r.ExitCode);
        Assert.NotEmpty(layers);
        return layers;
    }

    private static bool Drew(List<Drawn> layers, string pathStart) => layers.Any(l => l.What == pathStart || l.What.StartsWith(pathStart + "/", StringComparison.Ordinal));

    [SkippableFact]
    public void The_intro_covers_the_menu_and_the_play_controls_and_its_caption_clears_the_subtitles()
    {
        var layers = Layers("intro");
        Assert.True(Drew(layers, "Canvas/Intro"), "the intro is not on screen");
        Assert.False(Drew(layers, "Canvas/Menu"), "the menu shows through the intro");
        Assert.False(Drew(layers, "Canvas/HUD/PauseButton") || Drew(layers, "Canvas/HUD/MoveControls"), "the play's controls show through the intro");
        var band = layers.Single(l => l.What == "[subtitles]").Rect;
        foreach (var caption in layers.Where(l => l.What is "Canvas/Intro/Title" or "Canvas/Intro/Subtitle"))
            Assert.True(caption.Rect.Bottom <= band.Y, $"{caption.What} sits under the subtitle band");
        // The picture under the caption is the live village, not a flat card.
        var shot = front.Runs["intro"].Run.Shot();
        Assert.True(shot.Colours(0, FrontRuns.H / 3, FrontRuns.W, FrontRuns.H / 3) > 60, "the intro's picture is nearly flat");
    }

    [SkippableFact]
    public void Pause_is_drawn_above_the_subtitles_over_a_dimmed_screen()
    {
        var layers = Layers("pause");
        int subtitles = layers.FindIndex(l => l.What == "[subtitles]"), dim = layers.FindIndex(l => l.What == "[dim]"), pause = layers.FindIndex(l => l.What == "Canvas/Pause");
        Assert.True(subtitles >= 0, "no subtitle was showing while paused");
        Assert.True(pause > dim && dim > subtitles, "the pause panel is not above the subtitles");
    }

    [SkippableFact]
    public void A_press_beside_the_about_panel_does_not_reach_the_menu_beneath_it()
    {
        var layers = Layers("about-beside", needsMouse: true);
        Assert.True(Drew(layers, "Canvas/About"), "the about panel is not up");
        Assert.False(Drew(layers, "Canvas/Help"), "a press beside the about panel opened help beneath it");
    }

    [SkippableFact]
    public void A_click_quicker_than_a_frame_still_presses_the_start_button()
    {
        var layers = Layers("quick-click", needsMouse: true);
        Assert.True(Drew(layers, "Canvas/Intro") || Drew(layers, "Canvas/FrontCover/StartScreen"), "the quick click on start was lost");
    }

    [SkippableFact]
    public void The_touch_controls_wait_for_a_touch_and_the_subtitle_keys_note_is_not_left_on_screen()
    {
        // Played with keys and mouse (the paused run): no stick, run or pause button, no note left over the title.
        var keys = Layers("pause");
        foreach (var control in new[] { "Canvas/HUD/MoveControls/Stick", "Canvas/HUD/MoveControls/RunKey", "Canvas/HUD/PauseButton" })
            Assert.False(Drew(keys, control), $"{control} is drawn for a keyboard and mouse player");
        Assert.DoesNotContain(Layers("intro"), l => l.What == "[note]");
        var touched = Layers("touch", needsMouse: true);
        Assert.True(Drew(touched, "Canvas/HUD/MoveControls/Stick") && Drew(touched, "Canvas/HUD/PauseButton"), "a tap on the screen did not bring up the touch controls");
    }
}
