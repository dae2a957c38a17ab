/*
 * Drives the front end through a scripted story and checks what it shows, when, and what it
 * stores. Tests create a Story with chosen stored values, run one frame so the scene starts, then
 * call the handlers on Main or click them and let simulated time pass. Results are read from panel
 * slots, from the player's canMove flag, or from the world's trace, which the Timeline helper
 * turns into lines timed from a chosen moment. Several waits hang on the same schedule: 7 s of
 * logo, 5 s of start screen, 37.5 s of intro and 5 s more until the first hint.
 */
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Frontend;

public class MainTests
{
    /// <summary>The timeline of panels, the narrator and the player's freedom since <paramref name="t0"/>, in seconds from it.</summary>
    private static List<string> Timeline(Story story, double t0, params string[] subjects) =>
        story.World.Trace.Entries
            .Where(e => e.Time >= t0 - 1e-9 && (subjects.Contains(e.Subject) || e.Kind == "canMove"))
            .Where(e => e.Kind is "show" or "hide" or "play" or "stop" or "canMove")
            .Select(e => $"{Math.Round(e.Time - t0, 3):0.###} {e.Kind} {e.Subject}{(e.Kind is "play" or "canMove" ? " " + e.Detail : "")}")
            .ToList();

    /// <summary>
    /// Counts plays of the first hint over the whole trace, not from a given moment, so a second
    /// one is noticed wherever it falls.
    /// </summary>
    private static int Hints(Story story) => story.World.Trace.Entries.Count(e => e is { Kind: "play", Detail: "auc_23" });

    [Fact]
    public void A_fresh_install_shows_the_logo_the_menu_the_start_screen_and_the_intro_then_plays()
    {
        using var story = Story.Create();
        story.Frame();
        // Taken after the first frame, whose entries carry this same time; that is why the logo
        // appears at 0.
        double start = story.Host.Now;
        // One second longer than the logo, so the menu is up when start is clicked.
        story.Host.RunFor(8);
        story.Host.Click(story.Main.btn_start);
        double pressed = story.Host.Now;
        // Long enough for the last expected entry: 5 s of start screen + 37.5 s of intro + 5 s to
        // the hint = 47.5 s.
        story.Host.RunFor(50);

        string[] panels = { "menu_0", "menu_1", "menu_5", "menu_6", "menu_7", "menu_14", "Narrator" };
        // Entries after the press are also later than start, so only the first three belong to
        // this part; the rest are timed from the press below.
        Assert.Equal(new[] { "0 show menu_0", "7 hide menu_0", "7 show menu_1" }, Timeline(story, start, panels).Take(3));
        Assert.Equal(new[]
        {
            "0 show menu_5",
            "5 hide menu_7", "5 show menu_6", "5 canMove Player true",
            "5 show menu_14", "5 play Narrator auc_81",
            "42.5 hide menu_14", "42.5 hide menu_1",
            "47.5 play Narrator auc_23",
        }, Timeline(story, pressed, panels));
        Assert.Equal(1, Hints(story));
        // Starting a game does not store that the logo was seen; the value is still 0 here.
        Assert.Equal(0, story.Main.showLogo);
    }

    [Fact]
    public void A_stored_game_goes_from_the_start_screen_straight_into_play()
    {
        // The stored talk_pir and money are what make this a game in progress. With showLogo
        // alone, as in the next test, the intro still plays.
        using var story = Story.Create(("showLogo", 1), ("talk_pir", 1), ("intMony", 300));
        story.Frame();
        Assert.True(story.Main.obj[1].ActiveSelf);
        story.Host.Click(story.Main.btn_start);
        double start = story.Host.Now;
        story.Host.RunFor(50);

        Assert.Equal(new[]
        {
            "0 show menu_5",
            "5 hide menu_7", "5 show menu_6", "5 canMove Player true", "5 hide menu_1",
        }, Timeline(story, start, "menu_0", "menu_1", "menu_5", "menu_6", "menu_7", "menu_14", "Narrator"));
        // The 50 s run past the 47.5 s at which a fresh game would give its hint, so a zero here
        // means it is not coming.
        Assert.Equal(0, Hints(story));
    }

    [Fact]
    public void Skipping_the_intro_stops_the_narration_and_begins_play_at_once_and_only_once()
    {
        using var story = Story.Create(("showLogo", 1));
        story.Frame();
        story.Main.btn_start();
        // 5 s of start screen and 10 s of narration, so the skip lands in the middle of the intro.
        story.Host.RunFor(15);
        Assert.True(story.Narrator.isPlaying);
        story.Host.Click(story.Main.btn_skip_intro);
        double skipped = story.Host.Now;
        Assert.False(story.Narrator.isPlaying);
        // Unskipped, the intro would end 27.5 s after this moment and its hint follow at 32.5 s.
        // Running 40 s would therefore expose a second start of play.
        story.Host.RunFor(40);

        // The helper adds canMove entries whatever subjects are asked for, so they are filtered
        // out here.
        Assert.Equal(new[] { "0 stop Narrator", "0 hide menu_14", "0 hide menu_1", "5 play Narrator auc_23" },
            Timeline(story, skipped, "menu_1", "menu_14", "Narrator").Where(l => !l.Contains("canMove", StringComparison.Ordinal)));
        Assert.Equal(1, Hints(story));
    }

    [Fact]
    public void Pause_during_a_conversation_lets_the_player_move_on_resume_and_the_conversation_goes_on()
    {
        using var story = Story.Create(1f / 60f, ("showLogo", 1), ("talk_pir", 1));
        story.Frame();
        story.Main.btn_start();
        // Just past the 5 s start screen, when the player has been set free.
        story.Host.RunFor(5.1);
        var fps = story.Fps;
        // A conversation has frozen the player and its save runs on.
        fps.canmove(false);
        // The save is a sequence that keeps slot 14 of obj_ui up for a few seconds, which makes it
        // easy to see whether pausing cuts it off.
        fps.StartSequence(fps.saveGame());

        story.Main.btn_pause(1);
        Assert.True(story.Main.obj[9].ActiveSelf);
        Assert.False(story.Controller.canMove);
        story.Host.RunFor(2);
        // Two seconds into the pause the save is still showing, so sequences go on while the pause
        // panel is up.
        Assert.True(fps.obj_ui[14].ActiveSelf);

        story.Main.btn_pause(0);
        Assert.False(story.Main.obj[9].ActiveSelf);
        Assert.True(story.Controller.canMove);
        // Resuming gives back movement only; ui_1 stays hidden.
        Assert.False(fps.obj_ui[1].ActiveSelf);
        var yaw = story.Scene.FindWithTag("Player")!.Transform.Rotation;
        // Turning the mouse must really rotate the player, which says more than the canMove flag
        // alone.
        story.Host.RunFor(0.5, i => i.SetAxis(Input.MouseX, 1f));
        Assert.NotEqual(yaw, story.Scene.FindWithTag("Player")!.Transform.Rotation);
        story.Host.RunFor(3);
        // By now 5.5 s have passed since the save began, and it has ended by itself.
        Assert.False(fps.obj_ui[14].ActiveSelf);
    }

    [Fact]
    public void P_pauses_and_pressed_again_keeps_the_game_paused()
    {
        using var story = Story.Create(("showLogo", 1), ("talk_pir", 1));
        story.Frame();
        story.Main.btn_start();
        story.Host.RunFor(5.1);
        Assert.True(story.Controller.canMove);

        // The second round would find the panel closed and the player free if the key toggled the
        // pause.
        for (int press = 0; press < 2; press++)
        {
            story.Host.Step(i => i.Tap(Key.P));
            Assert.True(story.Main.obj[9].ActiveSelf);
            Assert.False(story.Controller.canMove);
            story.Host.RunFor(1);
        }
        // The pause panel's own control resumes.
        story.Main.btn_pause(0);
        Assert.True(story.Controller.canMove);
    }

    // handler, argument → the panel it shows (true) or hides.
    public static TheoryData<string, int, int, bool> Panels => new()
    {
        { "btn_about", 1, 2, true }, { "btn_about", 0, 2, false }, { "btn_about", 2, 2, false },
        { "btn_hlpw", 1, 10, true }, { "btn_hlpw", 0, 10, false }, { "btn_hlpw", -1, 10, false },
        { "btn_pause", 1, 9, true }, { "btn_pause", 0, 9, false }, { "btn_pause", 5, 9, false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Panel_handlers_open_on_1_and_close_on_anything_else(string handler, int argument, int panel, bool shown)
    {
        using var story = Story.Create(("showLogo", 1));
        story.Frame();
        // Starts from the opposite state, so a handler that does nothing fails the test.
        story.Main.obj[panel].SetActive(!shown);
        // Goes through a button with method name and argument, as a scene does, so the lookup of
        // the handler by name is covered too.
        var button = story.Scene.Create("Button").AddComponent(new UiButton { target = story.Main, method = handler, argument = argument });

        ((UiButton)button).Click();

        Assert.Equal(shown, story.Main.obj[panel].ActiveSelf);
        // For the pause handler, panel and movement are opposites: panel up, player frozen.
        if (handler == "btn_pause") Assert.Equal(!shown, story.Controller.canMove);
    }

    [Fact]
    public void Back_to_the_menu_reloads_without_the_logo_and_with_the_progress_so_far()
    {
        using var story = Story.Create();
        story.Frame();
        story.Host.RunFor(8);
        story.Main.btn_start();
        story.Host.RunFor(6);
        story.Main.btn_skip_intro();
        // talk_doc=1 is an errand begun but not finished. After the reload it reads 0, while the
        // finished talk_bahram=2 is kept.
        story.SetState("talk_pir=1 talk_bahram=2 intMony=100 talk_doc=1");
        story.Fps.StartSequence(story.Fps.saveGame());
        // Gives the save a second to run before the scene is replaced.
        story.Host.RunFor(1);

        story.Main.btn_gotoMain();
        story.Frame();
        double reloaded = story.Host.Now;
        // The hint was due 5 s after the skip, so 10 s in the new scene are enough to catch it if
        // the old sequence had lived on.
        story.Host.RunFor(10);

        Assert.Equal(2, story.World.SceneGeneration);
        Assert.True(story.Main.obj[1].ActiveSelf);
        Assert.False(story.Main.obj[0].ActiveSelf);
        // Going back to the menu stores 1, which is what suppresses the logo on this start.
        Assert.Equal(1, story.Main.showLogo);
        Assert.Equal((1, 2, 0, 100), (story.Fps.talk_pir, story.Fps.talk_bahram, story.Fps.talk_doc, story.Fps.intMony));
        // What was under way in the old scene ended with it: its first hint never comes.
        Assert.Equal(0, story.World.Trace.Entries.Count(e => e.Time > reloaded && e.Detail == "auc_23"));
        Assert.DoesNotContain(story.World.Trace.Entries, e => e.Time > reloaded && e is { Kind: "show", Subject: "menu_0" });
    }

    [Fact]
    public void Exit_quits_and_the_next_launch_shows_the_logo_again()
    {
        using var story = Story.Create(("showLogo", 1));
        story.Frame();
        Assert.False(story.Main.obj[0].ActiveSelf);

        story.Main.btn_exit();
        story.Frame();
        Assert.True(story.World.App.QuitRequested);

        // The new launch keeps the stored values. It began with showLogo at 1, so seeing the logo
        // now means that exit reset it.
        var again = story.Relaunch();
        again.Frame();
        Assert.True(again.Main.obj[0].ActiveSelf);
        Assert.False(again.Main.obj[1].ActiveSelf);
        again.Host.RunFor(7);
        Assert.False(again.Main.obj[0].ActiveSelf);
        Assert.True(again.Main.obj[1].ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Only_a_stored_1_skips_the_logo(int stored, bool logo)
    {
        using var story = Story.Create(("showLogo", stored));
        story.Frame();
        Assert.Equal(logo, story.Main.obj[0].ActiveSelf);
        Assert.Equal(!logo, story.Main.obj[1].ActiveSelf);
        // Start only reads the value; odd ones such as 2 or -1 are left as stored.
        Assert.Equal(stored, story.Main.showLogo);
    }

    [Fact]
    public void The_sliders_act_every_frame_from_the_first_one_on()
    {
        using var story = Story.Create();
        story.Frame();
        // One frame is enough for the scene's slider values to replace whatever the controller and
        // the music began with.
        Assert.Equal(100f, story.Controller.mouseSensitivity);
        Assert.Equal(0.7f, story.Fps.aud[16].volume, 3);

        story.Main.mSlider!.value = 250f;
        story.Main.sSlider!.value = 0.25f;
        story.Frame();
        Assert.Equal(250f, story.Controller.mouseSensitivity);
        Assert.Equal(0.25f, story.Fps.aud[16].volume, 3);

        // In pause as well; and every scene start begins with the scene's values again.
        story.Main.btn_pause(1);
        story.Main.sSlider.value = 0.5f;
        story.Frame();
        Assert.Equal(0.5f, story.Fps.aud[16].volume, 3);
        story.Main.btn_gotoMain();
        story.Frame();
        story.Frame();
        // The old scene's slider stood at 250; the reload built a new one at 100, so slider
        // positions are not carried over.
        Assert.Equal(100f, story.Controller.mouseSensitivity);
    }
}
