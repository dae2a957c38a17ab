/*
 * Judges screenshots of the game by pixel measures over regions: mean colour, number of colours,
 * spread, and difference between two runs. The YardRuns fixture starts the runs once for the
 * class, and the tests only read the saved pictures, so their order does not matter. A test calls
 * SkipWithoutDisplay before ShotOf, because the fixture leaves Runs empty when it has a skip
 * reason and the lookup would then throw.
 */
using Xunit.Abstractions;

namespace Keldora.Desktop.Tests.Window;

/// <summary>The game in a real window under a virtual screen: what a player would see.</summary>
public sealed class WindowTests(YardRuns yard, ITestOutputHelper output) : IClassFixture<YardRuns>
{
    private void SkipWithoutDisplay() => Need.Have(yard.SkipReason);

    private Shot ShotOf(string run) => yard.Runs[run].CheckedShot(run, YardRuns.W, YardRuns.H, output);

    [SkippableTheory]
    [InlineData("menu")]
    [InlineData("play")]
    [InlineData("nosubs")]
    [InlineData("cutscene")]
    public void Each_run_saves_a_full_window_picture_that_is_not_blank(string run)
    {
        SkipWithoutDisplay();
        var shot = ShotOf(run);
        // Sky above, ground below: the top of the view is bluer than the bottom.
        var top = shot.Mean(300, 5, 600, 40);
        Assert.True(top.Blue > top.Red, $"{run}: the sky is not blue at the top ({top})");
    }

    [SkippableFact]
    public void The_menu_shows_its_Persian_title_on_its_panel()
    {
        SkipWithoutDisplay();
        var menu = ShotOf("menu");
        var play = ShotOf("play");
        var t = yard.Title;
        int colours = menu.Colours((int)t.X, (int)t.Y, (int)t.W, (int)t.H);
        Assert.True(colours > 25, $"the title region holds only {colours} colours: no letters drawn?");
        Assert.True(menu.StdDev((int)t.X, (int)t.Y, (int)t.W, (int)t.H) > 20, "the title region is nearly uniform");
        // The play run differs from the menu run in having the Menu object inactive, so a change
        // inside this rectangle comes from the panel.
        var p = yard.MenuPanel;
        Assert.True(menu.Difference(play, (int)p.X, (int)p.Y, (int)p.W, (int)p.H) > 15, "the menu panel is not drawn over the view");
    }

    [SkippableFact]
    public void A_narrated_line_shows_as_a_subtitle_band_unless_subtitles_are_off()
    {
        SkipWithoutDisplay();
        var play = ShotOf("play");
        var off = ShotOf("nosubs");
        // The band sits at the bottom centre.
        int x = YardRuns.W / 5, y = (int)(YardRuns.H * 0.70), w = YardRuns.W * 3 / 5, h = (int)(YardRuns.H * 0.25);
        // At 1280 by 720 the region starts at x 256, is 768 wide and covers roughly rows 504 to
        // 684.
        Assert.True(play.Difference(off, x, y, w, h) > 10, "no subtitle band where the line should be");
        Assert.True(play.Colours(x, y, w, h) > 40, "the subtitle band holds no text");
        // Away from the band both runs see the same view.
        Assert.True(play.Difference(off, 300, 60, 680, 260) < 4, "the two runs differ away from the band");
    }

    [SkippableFact]
    public void A_shown_cutscene_camera_takes_the_view_from_the_player()
    {
        SkipWithoutDisplay();
        var play = ShotOf("play");
        var cut = ShotOf("cutscene");
        // Rows 100 to 479 end above the subtitle band, so a change of subtitle cannot pass for a
        // change of camera.
        float d = play.Difference(cut, 0, 100, YardRuns.W, 380);
        Assert.True(d > 20, $"the cutscene view differs from the player's by only {d:0.0}");
    }
}
