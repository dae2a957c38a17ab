/*
 * Checks how progress is stored, loaded, saved and wiped. Each test creates a story from chosen
 * keys and runs one frame, in which the stored values reach the fields of FPS. A save sets its
 * keys in memory as soon as saveGame is started, but the file changes only when a frame is run, so
 * tests that relaunch after a save step once before doing so. The trace supplies the order and
 * times of effects; a test that needs only later entries notes the entry count or the time first.
 */
using System.Globalization;
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Game;

public class PersistenceTests
{
    /// <summary>
    /// The order matters as well as the names: the wipe test compares the deletions with this list
    /// in sequence.
    /// </summary>
    private static readonly string[] ProgressKeys = RealVillage.ProgressKeys;

    /// <summary>
    /// Turns "talk_pir=1 intMony=300" into the pairs (talk_pir, 1) and (intMony, 300). Text without
    /// tokens gives no pairs, and a token without "=" or a whole number throws.
    /// </summary>
    private static (string, int)[] Keys(string stored) =>
        stored.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => (t.Split('=')[0], int.Parse(t.Split('=')[1], CultureInfo.InvariantCulture))).ToArray();

    /// <summary>
    /// Puts the loaded values into one string so that a single comparison covers them and a failure
    /// shows them together. The order must match the expected strings; talk_father is not included
    /// and needs its own check.
    /// </summary>
    private static string Counters(FPS f) =>
        $"pir={f.talk_pir} manije={f.talk_manije} bahram={f.talk_bahram} farhad={f.talk_farhad} shirin={f.talk_shirin} doc={f.talk_doc} money={f.intMony}";

    // stored keys → the fields after load, the money text and whether the display shows, the line at load.
    public static TheoryData<string, string, string, bool, string> Loads => new()
    {
        { "", "pir=0 manije=0 bahram=0 farhad=0 shirin=0 doc=0 money=0", "0", false, "" },
        { "talk_pir=1 intMony=300 talk_bahram=2 talk_doc=2 talk_farhad=2",
            "pir=1 manije=0 bahram=2 farhad=2 shirin=0 doc=2 money=300", "300", true, "" },
        { "talk_pir=1 intMony=400 talk_bahram=2 talk_doc=2 talk_farhad=2 talk_manije=2",
            "pir=1 manije=2 bahram=2 farhad=2 shirin=0 doc=2 money=400", "400", true, "say auc_74" },
        // Values the game never writes are taken as they are.
        { "talk_pir=1 intMony=250", "pir=1 manije=0 bahram=0 farhad=0 shirin=0 doc=0 money=250", "250", true, "" },
        { "talk_pir=-1 talk_bahram=-3 talk_shirin=7 intMony=-100",
            "pir=-1 manije=0 bahram=-3 farhad=0 shirin=7 doc=0 money=-100", "-100", false, "" },
        { "talk_pir=1 intMony=500", "pir=1 manije=0 bahram=0 farhad=0 shirin=0 doc=0 money=500", "500", true, "" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_stored_progress_is_loaded_at_scene_start(string stored, string fields, string text, bool moneyShown, string line)
    {
        using var story = Story.Create(Keys(stored));
        story.Frame();
        var f = story.Fps;

        Assert.Equal(fields, Counters(f));
        Assert.Equal(text, f.txtMony!.text);
        // In these rows the display shows for amounts above 0 and stays hidden for 0 and -100,
        // though the text carries the number either way.
        Assert.Equal(moneyShown, f.obj_ui[2].ActiveSelf);
        Assert.True(f.obj_ui[19].ActiveSelf);
        // Reads from the very start of the trace, because the line is spoken during the load. Only
        // the row with exactly 400 has one; 500 is silent.
        Assert.Equal(line, string.Join("; ", story.Effects(0).Where(e => e.StartsWith("say", StringComparison.Ordinal))));
        // The elder stands at his place whenever the money is 400; the scene's own start state otherwise.
        Assert.True(f.obj[0].ActiveSelf);
        Assert.False(f.obj[34].ActiveSelf);
        // Negative and oversized values must load without a fault too.
        Assert.Equal(0, story.World.FaultCount);
    }

    [Fact]
    public void At_400_the_elder_is_brought_back_at_load_even_when_the_scene_has_him_away()
    {
        // The ordinary scene already has the elder in place, so only a start with the two objects
        // swapped can show that the load moves him.
        static void ElderAway(Scene s)
        {
            s.Find("World/obj_0")!.SetActive(false);
            s.Find("World/obj_34")!.SetActive(true);
        }
        using var story = Story.Create(0.1f, ElderAway, ("talk_pir", 1), ("intMony", 400));
        story.Frame();
        Assert.True(story.Fps.obj[0].ActiveSelf);
        Assert.False(story.Fps.obj[34].ActiveSelf);
        // At scene start, while the front end is still on the logo.
        Assert.Contains(story.World.Trace.Entries, e => e is { Kind: "play", Subject: "Narrator", Detail: "auc_74", Frame: 1 });

        // The same scene with 300 stored stays as it was, which ties the return to the amount and
        // not to loading as such.
        using var at300 = Story.Create(0.1f, ElderAway, ("talk_pir", 1), ("intMony", 300));
        at300.Frame();
        Assert.False(at300.Fps.obj[0].ActiveSelf);
        Assert.True(at300.Fps.obj[34].ActiveSelf);
    }

    // counters at the save → the keys a save writes, in order.
    public static TheoryData<string, string> Saves => new()
    {
        { "", "talk_pir=0 intMony=0" },
        { "talk_pir=1 talk_bahram=1 talk_farhad=1 talk_doc=1 talk_manije=1 talk_shirin=1", "talk_pir=1 intMony=0" },
        { "talk_pir=1 talk_bahram=2 intMony=100", "talk_bahram=2 talk_pir=1 intMony=100" },
        { "talk_pir=1 talk_manije=2 talk_farhad=2 talk_doc=2 talk_bahram=2 talk_shirin=2 intMony=400",
            "talk_manije=2 talk_farhad=2 talk_doc=2 talk_bahram=2 talk_shirin=2 talk_pir=1 intMony=400" },
        // The elder's counter is written with whatever it holds; a value above 2 of another is not.
        { "talk_pir=2 talk_doc=3 intMony=400", "talk_pir=2 intMony=400" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_writes_every_key_the_moment_it_starts(string state, string written)
    {
        using var story = Story.Create();
        story.Frame();
        story.SetState(state);
        // Marked after the state is set, so that only writes made by the save are compared.
        int mark = story.World.Trace.Entries.Count;

        story.Fps.StartSequence(story.Fps.saveGame());

        // Entries stay in the order written: with talk_bahram at 2, talk_pir at 1 and 100 in
        // money, talk_bahram comes first, then talk_pir, and intMony last.
        var sets = story.World.Trace.Entries.Skip(mark).Where(e => e.Kind == "pref-set").Select(e => $"{e.Subject}={e.Detail}");
        Assert.Equal(written, string.Join(' ', sets));
    }

    [Fact]
    public void The_saving_notice_shows_one_second_after_a_save_for_four_seconds()
    {
        using var story = Story.Create();
        story.Frame();
        story.Host.Click(() => story.Fps.StartSequence(story.Fps.saveGame()));
        double t0 = story.Host.Now;
        // Six seconds run past the hide at 5.0, so a notice shown again or hidden late would be
        // caught.
        story.Host.RunFor(6);

        var notice = story.World.Trace.Entries.Where(e => e.Subject == "ui_14" && e.Time >= t0).Select(e => (e.Kind, Math.Round(e.Time - t0, 3))).ToList();
        Assert.Equal(new[] { ("show", 1.0), ("hide", 5.0) }, notice);
    }

    [Fact]
    public void A_counter_still_at_1_is_not_saved_so_its_errand_starts_again_after_a_reload()
    {
        using var story = Story.Create(("talk_pir", 1), ("talk_doc", 2), ("intMony", 100));
        story.Frame();
        // Sets two errands under way, along with flags and a door value that must not outlive the
        // reload.
        story.SetState("talk_bahram=1 talk_farhad=1 needShovel takevalue dor1=1");
        story.Fps.StartSequence(story.Fps.saveGame());
        story.Frame();

        // The key must be absent altogether, not stored as 0 or 1.
        Assert.False(story.World.Prefs.HasKey("talk_bahram"));
        // A reload, and a new launch on the same file, both bring back exactly what was stored.
        story.World.App.LoadScene(0);
        story.Frame();
        story.Frame();
        // Proves that the scene was loaded a second time; otherwise the checks below could be
        // reading the old one.
        Assert.Equal(2, story.World.SceneGeneration);
        // Both ways of coming back must agree. The relaunch happens while the array is built,
        // before the first check in the loop.
        foreach (var f in new[] { story.Fps, LoadedByRelaunch(story) })
        {
            Assert.Equal("pir=1 manije=0 bahram=0 farhad=0 shirin=0 doc=2 money=100", Counters(f));
            Assert.False(f.needShovel);
            Assert.False(f.takevalue);
            Assert.Equal(0, f.dor1);
        }
    }

    private static FPS LoadedByRelaunch(Story story)
    {
        var again = story.Relaunch();
        // The fields hold the stored progress only once this first frame has run.
        again.Frame();
        return again.Fps;
    }

    [Fact]
    public void Progress_survives_a_round_trip_through_the_file()
    {
        using var story = Story.Create();
        story.Frame();
        story.SetState("talk_pir=1 talk_bahram=2 talk_manije=2 talk_father=1 intMony=200");
        story.Fps.StartSequence(story.Fps.saveGame());
        story.Frame();

        var again = story.Relaunch();
        again.Frame();
        Assert.Equal("pir=1 manije=2 bahram=2 farhad=0 shirin=0 doc=0 money=200", Counters(again.Fps));
        // It was 1 at the save yet returns as 0, so this counter does not survive a relaunch.
        Assert.Equal(0, again.Fps.talk_father);
        Assert.Equal("200", again.Fps.txtMony!.text);
        Assert.True(again.Fps.obj_ui[2].ActiveSelf);
    }

    [Fact]
    public void A_kill_while_the_save_is_written_leaves_the_previous_progress_whole()
    {
        using var story = Story.Create(("talk_pir", 1), ("talk_bahram", 2), ("intMony", 100));
        story.Frame();
        // The file's text before the new save, to be compared character by character afterwards.
        var before = File.ReadAllText(story.PrefsPath);

        // The next checkpoint is taken in memory; the process dies while the new file is half written,
        // before it could replace the old one.
        story.SetState("talk_farhad=2 intMony=200");
        // No frame follows, so the new values exist only in memory and the file still has to hold
        // the old ones.
        story.Fps.StartSequence(story.Fps.saveGame());
        // Cut off inside a key name, so it cannot be read as complete JSON.
        var torn = "{\n  \"intMony\": 200,\n  \"talk_b";
        File.WriteAllText(story.PrefsPath + ".tmp", torn);

        Assert.Equal(before, File.ReadAllText(story.PrefsPath));
        var again = story.Relaunch();
        again.Frame();
        Assert.Equal("pir=1 manije=0 bahram=2 farhad=0 shirin=0 doc=0 money=100", Counters(again.Fps));
        // The leftover file must not cause so much as a warning at launch.
        Assert.DoesNotContain(again.Log.Lines, l => l.Level != LogLevel.Info);

        // The leftover does not stand in the way of the next save.
        again.SetState("talk_farhad=2 intMony=200");
        again.Fps.StartSequence(again.Fps.saveGame());
        again.Frame();
        var third = again.Relaunch();
        third.Frame();
        // Bahram's 2 comes from the old file, while Farhad's 2 and the 200 come from the save made
        // after the relaunch.
        Assert.Equal("pir=1 manije=0 bahram=2 farhad=2 shirin=0 doc=0 money=200", Counters(third.Fps));
    }

    [Fact]
    public void A_new_game_hears_its_first_hint_five_seconds_into_play_and_a_stored_one_does_not()
    {
        using var fresh = Story.Create();
        fresh.Frame();
        fresh.Host.Click(fresh.Fps.afterLoad);
        double t0 = fresh.Host.Now;
        fresh.Host.RunFor(8);
        var hints = fresh.World.Trace.Entries.Where(e => e is { Kind: "play", Detail: "auc_23" }).ToList();
        Assert.Equal(5.0, Math.Round(Assert.Single(hints).Time - t0, 3));

        // The stored 0 equals what a new game loads, so it is the presence of the key, not its
        // value, that silences the hint.
        using var stored = Story.Create(("talk_pir", 0));
        stored.Frame();
        stored.Fps.afterLoad();
        stored.Host.RunFor(8);
        Assert.DoesNotContain(stored.World.Trace.Entries, e => e.Detail == "auc_23");
    }

    [Fact]
    public void Play_begins_with_the_dogs_barking_started_under_its_name()
    {
        using var story = Story.Create();
        story.Frame();
        int mark = story.World.Trace.Entries.Count;
        story.Fps.afterLoad();
        // No frame runs after afterLoad, so the sequence must start within the call, and nothing
        // else may start with it.
        Assert.Equal(new[] { "start-by-name dog_sound" }, Sequences.StartedSince(story.World, mark));
    }

    [Fact]
    public void The_wipe_deletes_exactly_the_progress_keys_and_a_new_game_follows()
    {
        // Every progress key is given a value so that each deletion can be seen, and two other
        // keys are added that must survive.
        var stored = ProgressKeys.Select(k => (k, 2)).Append(("showLogo", 1)).Append(("other", 5)).ToArray();
        using var story = Story.Create(stored);
        story.Frame();
        int mark = story.World.Trace.Entries.Count;

        story.Fps.btn_skip_vid();
        // Two frames, as in the reload test, so that the scene loaded after the wipe is running
        // when its fields are read.
        story.Frame();
        story.Frame();

        var deleted = story.World.Trace.Entries.Skip(mark).Where(e => e.Kind == "pref-delete").Select(e => e.Subject);
        Assert.Equal(ProgressKeys, deleted);
        // Sorted ordinally so that the comparison does not depend on the order in which the store
        // keeps its keys.
        Assert.Equal(new[] { "other", "showLogo" }, story.World.Prefs.Values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2, story.World.SceneGeneration);
        Assert.Equal("pir=0 manije=0 bahram=0 farhad=0 shirin=0 doc=0 money=0", Counters(story.Fps));

        // The relaunch reads the file, which shows that the deletions went beyond memory.
        var again = story.Relaunch();
        Assert.Equal(new[] { "other", "showLogo" }, again.World.Prefs.Values.Keys.Order(StringComparer.Ordinal));
    }
}
