/*
 * Plays Bahram's and Farhad's conversations against tables of timed rows, and checks that a paying
 * conversation pays only once. Scenarios joins a villager, a table and a starting state under a
 * name; Cases hands the names to a theory, which looks the scenario up and plays it. The last test
 * drives StoryPlay itself, because it has to press E again in the middle of a conversation.
 */
namespace Keldora.Game.Tests.Conversations;

/// <summary>Bahram's and Farhad's conversations: entries, both conversations each, the checks before the second ones.</summary>
public class BahramFarhadTests
{
    private const string Bahram = "Village/Bahram/Bahram";
    private const string Farhad = "Village/Farhad/Farhad";
    private static readonly (string, int)[] ElderMet = { ("talk_pir", 1) };

    /// <summary>
    /// Each number is the wait since the row before, not the time since the start: the third row
    /// comes at 4.2 + 9.8 = 14 s. The waits add up to 104.8 s, which the 110 in Scenarios has to
    /// cover.
    /// </summary>
    private static readonly (double, string)[] BahramFirst =
    {
        (0, "start speek_bahram; freeze; show obj_cam[1]; say 47"),
        (4.2, "say 16; anim[8] talk"),
        (9.8, "anim[8] idle; say 48"),
        (10.6, "say 15; anim[8] talk"),
        (13.3, "anim[8] idle; say 49"),
        (2, "say 17; anim[8] talk"),
        (28.2, "anim[8] idle; say 50"),
        (4, "say 18; anim[8] talk"),
        (30, "anim[8] idle; say 51"),
        (2.7, "hide obj_cam[1]; talk_bahram=1; needShovel=true; release"),
    };

    /// <summary>
    /// The player is released after 56.4 s, but one more animation row follows 10 s later, so the
    /// table lasts 66.4 s and needs the 70 in Scenarios.
    /// </summary>
    private static readonly (double, string)[] FarhadFirst =
    {
        (0, "start speek_farhad; freeze; show obj_cam[5]; say 58; anim[11] idle"),
        (5.6, "say 8; anim[11] talk"),
        (6.5, "anim[11] idle; say 59"),
        (4.7, "say 9; anim[11] talk"),
        (11.7, "anim[11] idle; say 60"),
        (6.6, "say 10; anim[11] talk"),
        (7.2, "anim[11] idle; say 61"),
        (1.6, "say 11; anim[11] talk"),
        (4.3, "anim[11] idle; say 62"),
        (5.7, "say 12; anim[11] talk"),
        (2.5, "anim[11] idle; hide obj_cam[5]; show obj_ui[10]; talk_farhad=1; release"),
        (10, "anim[11] idles"),
    };

    /// <summary>
    /// The first row leaves out "start speek_farhad", because these rows also serve as the
    /// continuation of the first conversation; the scenario that begins with them adds it.
    /// </summary>
    private static readonly (double, string)[] FarhadSecond =
    {
        (0, "freeze; show obj_cam[5]; say 72; anim[11] idle"),
        (6.1, "say 13; anim[11] talk"),
        (2.1, "anim[11] idle; say 73"),
        (2, "say 14; anim[11] talk"),
        (4.6, "anim[11] idle; hide obj_cam[5]; talk_farhad=2; release; money 100; start saveGame"),
    };

    /// <summary>
    /// Static fields are initialised in textual order, so the tables and ElderMet must stay above
    /// this dictionary, which reads them while it is built. A villager's counter of 1 is given in
    /// State and a 2 in Stored, since only a finished errand is saved.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["Bahram gives his errand"] = new(Bahram, 110, BahramFirst) { Stored = ElderMet },
        ["Bahram with the toy pays for it"] = new(Bahram, 20, new[]
        {
            (0.0, "start speek_bahram; freeze; show obj_cam[1]; say 57"),
            (4.7, "say 19; anim[8] talk"),
            (11.5, "anim[8] idle; hide obj_cam[1]; talk_bahram=2; hide obj_ui[6]; money 100; start saveGame; release"),
        })
        {
            // An active obj_ui[6] is the toy. With the same counter but without it, Bahram only
            // says 95.
            Stored = ElderMet, State = "talk_bahram=1 obj_ui[6]",
        },
        ["Bahram without the toy hints"] = new(Bahram, 10, new[] { (0.0, "start speek_bahram; say 95") })
        {
            Stored = ElderMet, State = "talk_bahram=1",
        },
        ["Bahram before the elder: nothing"] = new(Bahram, 10, new[] { (0.0, "start speek_bahram") }),
        ["Bahram after the elder's final conversation: nothing"] = new(Bahram, 10, new[] { (0.0, "start speek_bahram") })
        {
            // Bahram gives his errand when talk_pir is exactly 1: with 0 or 2 the routine still
            // starts, but nothing follows.
            Stored = new[] { ("talk_pir", 2) },
        },
        ["Bahram paid: nothing, toy or not"] = new(Bahram, 10, new[] { (0.0, "start speek_bahram") })
        {
            Stored = new[] { ("talk_pir", 1), ("talk_bahram", 2) }, State = "obj_ui[6]",
        },
        ["Farhad gives his errand"] = new(Farhad, 70, FarhadFirst) { Stored = ElderMet },
        ["Farhad gives his errand and, Shirin already met, pays in the same run"] =
            new(Farhad, 90, FarhadFirst.Concat(FarhadSecond.Select((r, i) => i == 0 ? (0.0, r.Item2) : r)).ToArray())
            {
                // The first conversation sets talk_farhad to 1, and with talk_shirin already 1 the
                // paying one follows without a new press. Together they last 66.4 + 14.8 = 81.2 s,
                // within the 90.
                Stored = ElderMet, State = "talk_shirin=1",
            },
        ["Farhad with Shirin's message pays, the elder's conversation or not"] =
            new(Farhad, 20, FarhadSecond.Select((r, i) => i == 0 ? (0.0, "start speek_farhad; " + r.Item2) : r).ToArray())
            {
                // Nothing is stored here, so talk_pir is 0: once the errand is given, the elder no
                // longer matters.
                State = "talk_farhad=1 talk_shirin=1",
            },
        ["Farhad before Shirin hints"] = new(Farhad, 10, new[] { (0.0, "start speek_farhad; say 91") })
        {
            Stored = ElderMet, State = "talk_farhad=1",
        },
        ["Farhad before the elder, Shirin already met: nothing"] = new(Farhad, 10, new[] { (0.0, "start speek_farhad") })
        {
            // With talk_farhad still 0 the elder has to come first, so having met Shirin is not
            // enough.
            State = "talk_shirin=1",
        },
        ["Farhad paid: nothing"] = new(Farhad, 10, new[] { (0.0, "start speek_farhad") })
        {
            Stored = new[] { ("talk_pir", 1), ("talk_farhad", 2) }, State = "talk_shirin=1",
        },
    };

    public static TheoryData<string> Cases => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bahrams_and_Farhads_conversations_play_their_rows_at_their_times(string scenario) => Scenarios[scenario].Play();

    /// <summary>
    /// Both times fall inside the conversation: 5.0 is just after Bahram's second row at 4.7 s, and
    /// 3.0 is before Farhad's at 6.1 s.
    /// </summary>
    [Theory]
    [InlineData(Bahram, "talk_bahram=1 obj_ui[6]", 5.0)]
    [InlineData(Farhad, "talk_farhad=1 talk_shirin=1", 3.0)]
    public void A_second_press_during_a_paying_conversation_pays_nothing(string villager, string state, double into)
    {
        // Starting from 300, one payment gives 400 and a second would give 500.
        using var play = StoryPlay.Begin(("talk_pir", 1), ("intMony", 300));
        play.Set(state);
        play.Aim(villager);
        play.PressE();
        play.Host.RunFor(into);
        Assert.True(play.Fps.obj_ui[0].ActiveSelf, "the villager is still in reach of the hand");

        // Presses E again and records 20 s, enough for the 11.2 s or 11.8 s that remain of the
        // conversation.
        var rest = play.Record(20, play.PressE);

        Assert.Equal(400, play.Fps.intMony);
        Assert.Equal(400, play.V.World.Prefs.GetInt("intMony"));
        Assert.Single(rest.Rows, r => r.Actions.Contains("money 400", StringComparison.Ordinal));
        // 57 and 72 are the opening lines, spoken before the recording began, so finding one here
        // would mean the conversation had started over.
        Assert.DoesNotContain(rest.Rows, r => r.Actions.Contains("say 57", StringComparison.Ordinal) || r.Actions.Contains("say 72", StringComparison.Ordinal));
        // Exactly 400 brings the elder back for the end of the story.
        Assert.True(rest.Has("say 74"));
        Assert.True(play.Fps.obj[0].ActiveSelf);
    }
}
