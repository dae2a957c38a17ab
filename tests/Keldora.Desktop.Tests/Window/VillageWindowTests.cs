using Xunit.Abstractions;

namespace Keldora.Desktop.Tests.Window;

/// <summary>The game as a player meets it: logo, Persian menu, spoken intro with subtitles, the village.</summary>
public sealed class VillageWindowTests(VillageRuns village, ITestOutputHelper output) : IClassFixture<VillageRuns>
{
    private Shot ShotOf(string run)
    {
        Need.Have(village.SkipReason);
        return village.Runs[run].CheckedShot(run, VillageRuns.W, VillageRuns.H, output);
    }

    [SkippableFact]
    public void After_the_logo_the_menu_shows_its_start_button_with_its_label()
    {
        var menu = ShotOf("menu");
        var b = village.StartButton;
        Assert.True(menu.Colours((int)b.X, (int)b.Y, (int)b.W, (int)b.H) > 25, "the start button holds no label");
        Assert.True(menu.StdDev((int)b.X, (int)b.Y, (int)b.W, (int)b.H) > 15, "the start button's region is nearly uniform");
    }

    [SkippableFact]
    public void The_spoken_intro_shows_its_line_as_a_subtitle()
    {
        var on = ShotOf("intro");
        var off = ShotOf("intro-nosubs");
        Assert.True(SubtitleBand.Difference(on, off) > 6, "no subtitle band at the bottom centre during the intro");
    }

    [SkippableFact]
    public void Skipping_the_intro_puts_the_player_in_the_village()
    {
        var play = ShotOf("play");
        var menu = ShotOf("menu");
        Assert.True(play.Difference(menu, 0, 0, VillageRuns.W, VillageRuns.H) > 15, "the view did not change from the menu to play");
        // The view is of the world: many colours across its middle.
        Assert.True(play.Colours(0, VillageRuns.H / 4, VillageRuns.W, VillageRuns.H / 2) > 60, "the village view is nearly flat");
    }

    [SkippableFact]
    public void With_a_sound_device_the_voices_music_and_steps_play_without_a_complaint()
    {
        ShotOf("sound");
        var err = village.Runs["sound"].Output;
        Assert.DoesNotContain("Audio device not available", err);
        Assert.DoesNotContain("Could not play sound file", err);
        Assert.DoesNotContain("error:", err);
        // The music that starts with the scene still sounds in play: a new scene's sources keep their voices.
        var sounding = err.Split('\n').LastOrDefault(l => l.Contains("sounding:"));
        Assert.NotNull(sounding);
        if (village.Music is { } music) Assert.Contains(music, sounding);
    }

    /// <summary>A real mouse click (through the X server) on the menu's start button starts the game, as the scripted click does.</summary>
    [SkippableFact]
    public void A_mouse_click_on_the_start_button_starts_the_game()
    {
        Need.Have(Mouse.Missing);
        var clicked = ShotOf("mouse");
        Assert.True(village.Runs["mouse"].Driver is null, "the real mouse: " + village.Runs["mouse"].Driver);
        var menu = ShotOf("menu");
        var intro = ShotOf("intro");
        // The intro's picture fills the upper middle of the screen: the clicked run shows it, the menu does not.
        int x = VillageRuns.W / 4, y = VillageRuns.H / 8, w = VillageRuns.W / 2, h = VillageRuns.H / 2;
        float toIntro = clicked.Difference(intro, x, y, w, h), toMenu = clicked.Difference(menu, x, y, w, h);
        Assert.True(toIntro < toMenu / 2, $"after the click the screen is not the intro (difference to the intro {toIntro:0.0}, to the menu {toMenu:0.0}):\n{village.Runs["mouse"].Output}");
    }
}
