/*
 * Checks the doctor's and Manije's conversations against tables written as text. Timeline turns a
 * table into lines that start with a time, and reads the run back from the trace in the same form,
 * so the two can be compared as strings. The first test calls the hand button directly with the
 * villager's name; the second stands before the villager and taps the key, because it is about a
 * real press reaching someone who is already talking.
 */
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Story2;

/// <summary>The doctor's and Manije's conversations on the real village, as the trace shows them.</summary>
public class ConversationTests
{
    /// <summary>
    /// Rows are split by a bar and start with the wait since the row before: here they fall at 0,
    /// 4, 7.8, 18, 34.5, 39.7 and 43.7 s.
    /// </summary>
    private const string DocterFirst =
        "0: start speek_Docter; freeze; show cam[11]; say 26 | 4: say 5; anim[15] talk=true | 3.8: anim[15] talk=false; say 27"
        + " | 10.2: say 6; anim[15] talk=true | 16.5: anim[15] talk=false; say 28 | 5.2: hide cam[11]; release | 4: say 29";
    /// <summary>
    /// Has no "start", so it can follow DocterFirst in the same run. For a run of its own, [3..]
    /// cuts the leading "0: " and the rest joins the row that has the start.
    /// </summary>
    private const string DocterSecond =
        "0: freeze; show cam[11]; say 31 | 5.1: say 7; anim[15] talk=true | 11: anim[15] talk=false; say 32"
        + " | 1.7: hide cam[11]; pay; release";
    private const string ManijeFirst =
        "0: start speek_Manije; freeze; show cam[13]; say 33 | 3.5: say 0; anim[17] talk=true | 6.4: anim[17] talk=false; say 34"
        + " | 9.2: say 1; anim[17] talk=true | 7: anim[17] talk=false; say 35 | 2: say 2; anim[17] talk=true"
        + " | 10: anim[17] talk=false; say 36 | 19: say 3; anim[17] talk=true"
        + " | 7.8: anim[17] talk=false; hide cam[13]; show cam[14]; say 76 | 2.2: hide cam[14]; release; start car_go";
    private const string ManijeSecond =
        "0: freeze; show cam[13]; say 46 | 5.6: say 4; anim[17] talk=true | 4: anim[17] talk=false; hide cam[13]; pay; release";

    // villager, story state, the run as the story writes it, money and the villager's counter afterwards.
    public static TheoryData<string, string, string, int, int> Runs => new()
    {
        { "Docter", "", DocterFirst, 100, 1 },
        { "Docter", "talk_doc=1", "0: start speek_Docter; say 85", 100, 1 },
        { "Docter", "talk_doc=1 medicMake", "0: start speek_Docter; " + DocterSecond[3..], 200, 2 },
        // The potion made while he spoke: the second conversation follows in the same run.
        { "Docter", "medicMake", DocterFirst + " | " + DocterSecond, 200, 2 },
        { "Docter", "talk_doc=2 medicMake", "0: start speek_Docter", 100, 2 },
        { "Docter", "talk_pir=0", "0: start speek_Docter", 100, 0 },
        { "Docter", "talk_pir=2 medicMake", "0: start speek_Docter", 100, 0 },
        { "Manije", "", ManijeFirst, 100, 1 },
        { "Manije", "talk_manije=1", "0: start speek_Manije; say 82", 100, 1 },
        { "Manije", "talk_manije=1 dearHuntDone", "0: start speek_Manije; " + ManijeSecond[3..], 200, 2 },
        { "Manije", "talk_manije=2 dearHuntDone", "0: start speek_Manije", 100, 2 },
        { "Manije", "talk_pir=0", "0: start speek_Manije", 100, 0 },
        { "Manije", "talk_pir=2 dearHuntDone", "0: start speek_Manije", 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_press_plays_the_run_its_table_gives(string villager, string state, string table, int money, int counter)
    {
        using var v = Timeline.InPlay();
        var fps = v.Fps;
        Timeline.SetState(fps, state);
        // Marks the end of the trace so far, so that entries from the setup are not read as part
        // of the run.
        int mark = v.World.Trace.Entries.Count;

        v.Host.Click(() => { fps.hand_name = villager; fps.btn_Hand(); });
        double t0 = v.Host.Now;
        string expected = Timeline.Expected(fps, table);
        // The last line's first word is its time. For Manije's first conversation that is 67.1 s,
        // so reading ends at 67.5, before car_go makes its first move half a second after its
        // start.
        double last = double.Parse(expected.Split('\n')[^1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // Up to just before the drive out leaves, and the saving notice shows.
        string observed = Timeline.RunAndRead(v, mark, t0, last + 0.4);

        Assert.Equal(expected, observed);
        Assert.Equal(money, fps.intMony);
        Assert.Equal(counter, villager == "Docter" ? fps.talk_doc : fps.talk_manije);
        // The game begins with 100, so 200 means this run paid; the payment and the counter must
        // then be stored too.
        if (money == 200)
        {
            Assert.Equal(200, v.World.Prefs.GetInt("intMony"));
            Assert.Equal(2, v.World.Prefs.GetInt(villager == "Docter" ? "talk_doc" : "talk_manije"));
        }
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != Engine.LogLevel.Info);
    }

    [Theory]
    [InlineData("Village/Doctor/Docter", "talk_doc=1 medicMake", "speek_Docter")]
    [InlineData("Village/Manije/Manije", "talk_manije=1 dearHuntDone", "speek_Manije")]
    public void A_second_press_while_the_conversation_runs_starts_no_second_run_and_pays_once(string path, string state, string conversation)
    {
        using var v = Timeline.InPlay();
        var fps = v.Fps;
        Timeline.SetState(fps, state);
        v.StandBefore(path);
        v.Main.btn_pause(0);

        v.Host.Step(i => i.Tap(Engine.Key.E));
        // Three seconds in, both conversations are still on their first line: the next rows come
        // at 5.1 s and 5.6 s.
        v.Host.RunFor(3);
        Assert.True(fps.obj_ui[0].ActiveSelf, "the look ray stays on the villager while he talks");
        v.Host.Step(i => i.Tap(Engine.Key.E));
        // The longer conversation takes 17.8 s, so a second run begun at 3 s would also have ended
        // and paid by now, giving 300.
        v.Host.RunFor(20);

        Assert.Single(v.World.Trace.Entries, e => e.Kind == "sequence" && e.Subject == conversation);
        Assert.Equal(200, fps.intMony);
        Assert.Equal(2, conversation == "speek_Docter" ? fps.talk_doc : fps.talk_manije);
    }
}
