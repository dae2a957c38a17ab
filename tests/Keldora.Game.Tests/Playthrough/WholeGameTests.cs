using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Playthrough;

/// <summary>
/// The whole game on the real village, played as a person plays it: the front end's own controls, the
/// player stood before each thing and acting on it with E or the hand control, the rifle fired with Q,
/// the game closed and started again on the same data folder. Nothing calls the story directly.
/// </summary>
public class WholeGameTests
{
    private static readonly string[] ProgressKeys = RealVillage.ProgressKeys;

    /// <summary>An errand: its villager's story counter, the whole of it, and how far a player gets before the game is closed.</summary>
    private sealed record Errand(string Counter, Action<RealVillage, bool> Play, Action<RealVillage> PartWay);

    private static readonly Dictionary<string, Errand> ErrandsByName = new()
    {
        ["Bahram"] = new("talk_bahram", (v, hand) => Errands.Play(v, Errands.Bahram, hand), v => Errands.Play(v, Errands.Bahram.Take(5))),
        ["Farhad"] = new("talk_farhad", (v, hand) => Errands.Play(v, Errands.Farhad, hand), v => Errands.Play(v, Errands.Farhad.Take(6))),
        ["Doctor"] = new("talk_doc", (v, hand) => Errands.Play(v, Errands.Doctor, hand), v => Errands.Play(v, Errands.Doctor.Take(4))),
        // Out on the hunting ground with the rifle.
        ["Manije"] = new("talk_manije", Errands.Manije, v =>
        {
            v.Aim("Village/Manije/Manije");
            v.PressE();
            Assert.True(v.Host.RunUntil(() => v.Fps.obj[29].ActiveSelf && v.Controller.canMove, 100), "the drive out hands over the rifle");
        }),
    };

    private static string Narrating(RealVillage v) => v.Fps.aut!.isPlaying ? v.Fps.aut.clip?.Name ?? "" : "";

    private static string Clip(RealVillage v, int i) => v.Fps.auc[i].Name;

    /// <summary>A game with nothing stored: the logo, the menu, the start screen, the intro (skipped) and the first hint.</summary>
    private static void NewGameSkippingTheIntro(RealVillage v)
    {
        v.Host.Step();
        Assert.True(v.Main.obj[0].ActiveInHierarchy, "a first start shows the logo");
        v.StartFromMenu();
        Assert.True(v.Main.obj[14].ActiveInHierarchy, "a new game plays the intro");
        Assert.Equal(Clip(v, 81), Narrating(v));
        v.Tap("btn_skip_intro");
        Assert.False(v.Main.obj[14].ActiveInHierarchy);
        Assert.True(v.Host.RunUntil(() => Narrating(v) == Clip(v, 23), 5.5), "the first hint follows the intro");
        v.Host.RunFor(6);
    }

    /// <summary>The elder's first conversation, heard to its end; he then leaves for the upper village.</summary>
    private static readonly Act Elder = new("Village/Square/Pir", 128.5,
        f => f.talk_pir == 1 && f.World.Prefs.GetInt("talk_pir") == 1 && f.obj[34].ActiveSelf && !f.obj[0].ActiveSelf);

    /// <summary>
    /// At 400 the elder is back at his place: his final conversation and the wedding, to the closing panel;
    /// nothing of it is stored, so leaving before its end keeps the game at 400.
    /// </summary>
    private static void FinalConversationToTheClosingPanel(RealVillage v, bool byHand)
    {
        var fps = v.Fps;
        Assert.True(fps.obj[0].ActiveSelf && !fps.obj[34].ActiveSelf, "at 400 the elder sits at his place again");
        v.Aim("Village/Square/Pir");
        if (byHand) v.PressHand(); else v.PressE();
        Assert.Equal(Clip(v, 75), Narrating(v));
        Assert.False(v.Controller.canMove);
        Assert.True(v.Host.RunUntil(() => fps.talk_pir == 2, 32), "the elder takes the money");
        Assert.True(v.Host.RunUntil(() => fps.obj_cam[20].ActiveSelf, 12), "the wedding is shown");
        Assert.True(v.Host.RunUntil(() => fps.obj_ui[15].ActiveInHierarchy, 60), "the closing panel shows");
        Assert.False(v.Controller.canMove);
        Assert.Equal(1, v.World.Prefs.GetInt("talk_pir"));
        Assert.Equal(400, v.World.Prefs.GetInt("intMony"));
    }

    /// <summary>After the wipe the scene is built anew: no progress is stored, and the game starts as a new one, intro and all.</summary>
    private static void ANewGameBegins(RealVillage v, int generation)
    {
        Assert.Equal(generation + 1, v.World.SceneGeneration);
        foreach (var key in ProgressKeys) Assert.False(v.World.Prefs.HasKey(key), $"\"{key}\" should be wiped");
        Assert.Equal(0, v.Fps.intMony);
        Assert.Equal(0, v.Fps.talk_pir);
        v.StartFromMenu();
        Assert.True(v.Main.obj[14].ActiveInHierarchy, "the new game plays the intro again");
        Assert.Equal(Clip(v, 81), Narrating(v));
        // Nothing carries over from the old scene: the elder waits at his place for a first conversation.
        Assert.True(v.Fps.obj[0].ActiveSelf);
        Assert.False(v.Fps.obj[34].ActiveSelf);
    }

    [Theory]
    [InlineData("Bahram Farhad Doctor Manije", false, false)]
    [InlineData("Manije Doctor Farhad Bahram", true, true)]
    public void A_new_game_plays_from_the_intro_to_the_closing_scene_and_begins_again(string order, bool byHand, bool skipTheClosing)
    {
        using var v = RealVillage.Launch();
        Assert.False(File.Exists(v.PreferencesFile));
        NewGameSkippingTheIntro(v);
        Errands.Play(v, new[] { Elder }, byHand);

        int paid = 0;
        foreach (var name in order.Split(' '))
        {
            ErrandsByName[name].Play(v, byHand);
            paid += 100;
            Assert.Equal(paid, v.Fps.intMony);
            Assert.Equal(paid, v.World.Prefs.GetInt("intMony"));
            Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), v.Fps.txtMony!.text);
        }
        Assert.Equal(Clip(v, 74), Narrating(v));
        foreach (var key in new[] { "talk_bahram", "talk_farhad", "talk_doc", "talk_manije" }) Assert.Equal(2, v.World.Prefs.GetInt(key));

        int generation = v.World.SceneGeneration;
        FinalConversationToTheClosingPanel(v, byHand);
        if (skipTheClosing)
        {
            Assert.True(v.Host.RunUntil(() => v.Fps.obj_ui[16].ActiveInHierarchy, 11), "the credits follow");
            v.Tap("btn_skip_vid");
        }
        else Assert.True(v.Host.RunUntil(() => v.World.SceneGeneration != generation, 133), "the closing scene ends by itself");
        ANewGameBegins(v, generation);
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("Bahram")]
    [InlineData("Farhad")]
    [InlineData("Doctor")]
    [InlineData("Manije")]
    public void A_game_closed_in_the_middle_of_an_errand_resumes_at_its_last_finished_errand(string name)
    {
        using var first = RealVillage.Launch();
        NewGameSkippingTheIntro(first);
        // The elder's long speech is skipped with its own control.
        first.Aim("Village/Square/Pir");
        first.PressE();
        Assert.True(first.Host.RunUntil(() => first.Fps.obj_ui[17].ActiveInHierarchy, 8), "the elder's skip control shows");
        first.Tap("btn_skip_pir");
        Assert.True(first.Controller.canMove);
        // Another errand is finished first, so the store has something of each kind.
        var errand = ErrandsByName[name];
        var done = ErrandsByName[name == "Doctor" ? "Bahram" : "Doctor"];
        string errandKey = errand.Counter, doneKey = done.Counter;
        done.Play(first, false);
        errand.PartWay(first);
        Assert.Equal(1, (int)typeof(FPS).GetField(errandKey)!.GetValue(first.Fps)!);

        // Closed and started again: the store holds the elder, the finished errand and its money, nothing of the one under way.
        using var again = first.Relaunch();
        Assert.Equal(new Dictionary<string, int> { ["talk_pir"] = 1, [doneKey] = 2, ["intMony"] = 100 },
            again.World.Prefs.Values.Where(p => ProgressKeys.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value));
        again.StartFromMenu();
        Assert.False(again.Main.obj[14].ActiveInHierarchy, "a stored game has no intro");
        again.Host.RunFor(6);
        Assert.NotEqual(Clip(again, 23), Narrating(again));
        Assert.Equal("100", again.Fps.txtMony!.text);
        Assert.True(again.Fps.obj_ui[2].ActiveSelf, "the money shows");
        for (int icon = 3; icon <= 10; icon++) Assert.False(again.Fps.obj_ui[icon].ActiveSelf, $"no item carried over (obj_ui[{icon}])");
        Assert.False(again.Fps.obj[29].ActiveSelf, "the rifle stays on the hunting ground");

        // The errand under way is played again from its first conversation, and pays.
        errand.Play(again, false);
        Assert.Equal(200, again.Fps.intMony);
        Assert.Equal(2, again.World.Prefs.GetInt(errandKey));
        Assert.Equal(2, again.World.Prefs.GetInt(doneKey));
        Assert.DoesNotContain(first.Log.Lines.Concat(again.Log.Lines), l => l.Level != LogLevel.Info);
    }

    /// <summary>A quick player reaches the elder before the new game's first hint is due; the hint must not talk over him.</summary>
    [Fact]
    public void Going_straight_to_the_elder_his_first_line_is_not_cut_off_by_the_first_hint()
    {
        using var v = RealVillage.Launch(("showLogo", 1));
        v.StartFromMenu();
        v.Tap("btn_skip_intro");
        double skipped = v.Host.Now;
        v.Aim("Village/Square/Pir");
        v.PressE();
        Assert.Equal(Clip(v, 24), Narrating(v));
        v.Host.RunFor(7.5);
        Assert.True(v.Host.Now > skipped + 5.5);
        var said = v.World.Trace.Entries.Where(e => e.Kind == "play" && e.Subject == v.Fps.aut!.GameObject.Name && e.Time > skipped).Select(e => e.Detail);
        Assert.Equal(new[] { Clip(v, 24) }, said);
        // Heard to its end, the conversation goes on as ever.
        v.Host.RunFor(0.5);
        Assert.Equal(Clip(v, 20), Narrating(v));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("exit")]
    [InlineData("closed")]
    public void Leaving_during_the_closing_scene_brings_the_elder_back_for_it(string leave)
    {
        var stored = ProgressKeys.Select(k => (k, k == "intMony" ? 400 : k == "talk_pir" ? 1 : 2)).ToArray();
        using var first = RealVillage.Launch(stored);
        first.StartFromMenu();
        FinalConversationToTheClosingPanel(first, byHand: false);

        var v = first;
        if (leave == "closed") v = first.Relaunch();
        else
        {
            // P pauses; the pause panel leads to the menu, which the scene is built anew for.
            int generation = first.World.SceneGeneration;
            first.Host.Step(i => i.Tap(Key.P));
            first.Tap("btn_gotoMain");
            Assert.Equal(generation + 1, first.World.SceneGeneration);
            first.Host.Step();
            Assert.True(first.Main.obj[1].ActiveInHierarchy, "the menu shows at once, without the logo");
            if (leave == "exit")
            {
                first.Tap("btn_exit");
                Assert.True(first.World.App.QuitRequested);
                v = first.Relaunch();
            }
        }

        try
        {
            foreach (var (key, value) in stored) Assert.Equal(value, v.World.Prefs.GetInt(key));
            v.StartFromMenu();
            Assert.False(v.Main.obj[14].ActiveInHierarchy, "a stored game has no intro");
            Assert.Equal(400, v.Fps.intMony);
            Assert.Equal(1, v.Fps.talk_pir);

            int generation = v.World.SceneGeneration;
            FinalConversationToTheClosingPanel(v, byHand: true);
            Assert.True(v.Host.RunUntil(() => v.World.SceneGeneration != generation, 133), "the closing scene ends by itself");
            ANewGameBegins(v, generation);
            Assert.DoesNotContain(first.Log.Lines.Concat(v.Log.Lines), l => l.Level != LogLevel.Info);
        }
        finally
        {
            if (v != first) v.Dispose();
        }
    }
}
