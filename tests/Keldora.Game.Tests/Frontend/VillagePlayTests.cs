/*
 * Plays the game on the real village scene, where objects are found by their paths and handlers
 * are reached through the scene's own buttons. Each test launches with stored values, steps once
 * so the scene starts, then clicks, presses keys and runs time forward. Tests end by checking that
 * the log holds nothing above information level, so wiring that merely logs a problem fails too.
 * Waits are the front end's delays plus 0.1 s.
 */
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Frontend;

/// <summary>The front end's paths and the first things a player does, on the real village with its own controls.</summary>
public class VillagePlayTests
{
    /// <summary>
    /// Uses the state in the hierarchy, so an active panel under a hidden parent counts as not
    /// shown. A path that does not exist throws instead of reading as hidden.
    /// </summary>
    private static bool Shown(RealVillage v, string path) => v.Scene.Find(path)!.ActiveInHierarchy;

    /// <summary>
    /// Looks at the complete log since launch, so it belongs at the end of a test.
    /// </summary>
    private static void AssertNoTrouble(RealVillage v) =>
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != LogLevel.Info);

    [Fact]
    public void A_fresh_install_plays_from_the_logo_through_the_intro_into_the_village()
    {
        using var v = RealVillage.Launch();
        v.Host.Step();
        Assert.True(Shown(v, "Canvas/Logo"));
        Assert.False(Shown(v, "Canvas/Menu"));
        v.Host.RunFor(7.1);
        Assert.False(Shown(v, "Canvas/Logo"));
        Assert.True(Shown(v, "Canvas/Menu"));

        v.Click("btn_start");
        Assert.True(Shown(v, "Canvas/FrontCover/StartScreen"));
        v.Host.RunFor(5.1);
        Assert.True(v.Controller.canMove);
        Assert.True(Shown(v, "Canvas/Intro"));
        Assert.Equal("auc_81", v.Fps.aut!.clip!.Name);
        Assert.True(v.Fps.aut.isPlaying);

        // With the 5.1 s before, this is 42.6 s after the press, just past the intro's end at 42.5
        // s.
        v.Host.RunFor(37.5);
        Assert.False(Shown(v, "Canvas/Intro"));
        Assert.False(Shown(v, "Canvas/Menu"));
        Assert.False(Shown(v, "Canvas/FrontCover/StartScreen"));
        Assert.True(v.Fps.obj_ui[19].ActiveInHierarchy);
        // Brings the total to 47.7 s; the first hint is due at 47.5 s.
        v.Host.RunFor(5.1);
        Assert.Equal("auc_23", v.Fps.aut.clip!.Name);
        AssertNoTrouble(v);
    }

    [Fact]
    public void The_intros_skip_control_begins_play_at_once()
    {
        using var v = RealVillage.Launch(("showLogo", 1));
        v.Host.Step();
        Assert.True(Shown(v, "Canvas/Menu"));
        v.Click("btn_start");
        // 5 s of start screen and 3 s of intro, so the narration is running when it is skipped.
        v.Host.RunFor(8);

        v.Click("btn_skip_intro");
        Assert.False(v.Fps.aut!.isPlaying);
        Assert.False(Shown(v, "Canvas/Intro"));
        Assert.False(Shown(v, "Canvas/Menu"));
        v.Host.RunFor(5.1);
        Assert.Equal("auc_23", v.Fps.aut.clip!.Name);
        AssertNoTrouble(v);
    }

    [Fact]
    public void A_stored_game_at_400_has_the_elder_back_and_starts_without_the_intro()
    {
        // Every listed errand is at 2 and the money at 400, the state in which the elder is back.
        using var v = RealVillage.Launch(("showLogo", 1), ("talk_pir", 1), ("intMony", 400),
            ("talk_bahram", 2), ("talk_farhad", 2), ("talk_doc", 2), ("talk_manije", 2));
        v.Host.Step();
        // The narrator's clip, the elder's objects and the money text are all settled by the first
        // frame, before start is pressed.
        Assert.Equal("auc_74", v.Fps.aut!.clip!.Name);
        Assert.True(v.Fps.obj[0].ActiveSelf);
        Assert.False(v.Fps.obj[34].ActiveSelf);
        Assert.Equal("400", v.Fps.txtMony!.text);

        v.Click("btn_start");
        v.Host.RunFor(5.1);
        Assert.False(Shown(v, "Canvas/Menu"));
        Assert.True(v.Controller.canMove);
        // Had the intro been chosen, auc_81 would have played at 5 s, inside this run.
        Assert.DoesNotContain(v.World.Trace.Entries, e => e.Detail is "auc_81" or "auc_23");
        AssertNoTrouble(v);
    }

    [Fact]
    public void Pause_back_to_the_menu_and_exit_through_the_scenes_own_controls()
    {
        using var v = RealVillage.Launch(("showLogo", 1), ("talk_pir", 1), ("intMony", 100));
        v.Host.Step();
        v.Click("btn_start");
        v.Host.RunFor(5.1);

        v.Host.Step(i => i.Tap(Key.P));
        Assert.True(Shown(v, "Canvas/Pause"));
        Assert.False(v.Controller.canMove);
        v.Click("btn_pause", 0);
        Assert.True(v.Controller.canMove);

        v.Click("btn_pause", 1);
        v.Click("btn_gotoMain");
        // Time for the reload to take place; the generation of 2 below shows that the scene was
        // loaded a second time.
        v.Host.RunFor(0.5);
        Assert.Equal(2, v.World.SceneGeneration);
        Assert.True(Shown(v, "Canvas/Menu"));
        Assert.False(Shown(v, "Canvas/Logo"));
        Assert.Equal(100, v.Fps.intMony);

        v.Click("btn_exit");
        v.Host.Step();
        Assert.True(v.World.App.QuitRequested);
        // Launches again from what the first run stored; the logo is back because exit cleared the
        // flag that had hidden it.
        using var again = v.Relaunch();
        again.Host.Step();
        Assert.True(Shown(again, "Canvas/Logo"));
        AssertNoTrouble(v);
    }

    [Fact]
    public void In_the_village_a_door_opens_with_its_sound_and_the_oil_can_is_picked_up()
    {
        using var v = RealVillage.Launch(("showLogo", 1), ("talk_pir", 1));
        v.Host.Step();
        v.Click("btn_start");
        v.Host.RunFor(5.1);

        v.Aim("Village/Houses/OldHouse/Doorway/dor_pl");
        Assert.True(v.Fps.obj_ui[0].ActiveSelf);
        // Remembers the trace's length, so that only entries caused by the press are searched.
        int mark = v.World.Trace.Entries.Count;
        v.PressE();
        Assert.Equal(1, v.Fps.dor1);
        Assert.True(v.Fps.anim[0].GetBool("open"));
        // The village's sound objects have names of their own, so the subject is taken from the
        // slot instead of being written out.
        Assert.Contains(v.World.Trace.Entries.Skip(mark), e => e.Kind == "play" && e.Subject == v.Fps.aud[1].GameObject.Name);

        // Set by hand in place of the conversation that asks for the oil; without it the can is
        // refused with another line and stays where it is.
        v.Fps.needOil = true;
        v.Aim("Village/Bahram/OilCan");
        v.PressE();
        Assert.False(v.Scene.Find("Village/Bahram/OilCan")!.ActiveSelf);
        Assert.True(v.Fps.obj_ui[4].ActiveSelf);
        Assert.Equal("auc_93", v.Fps.aut!.clip!.Name);
        AssertNoTrouble(v);
    }
}
