using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Story2;

/// <summary>The doctor's and Manije's conversations on the real village, as the trace shows them.</summary>
public class ConversationTests
{
    private static readonly (double, string)[] DocterFirst =
    {
        (0, "start speek_Docter; freeze; show obj_cam[11]; say 26"),
        (4, "say 5; anim[15] talk=true"),
        (3.8, "anim[15] talk=false; say 27"),
        (10.2, "say 6; anim[15] talk=true"),
        (16.5, "anim[15] talk=false; say 28"),
        (5.2, "hide obj_cam[11]; release"),
        (4, "say 29"),
    };

    private static readonly (double, string)[] DocterSecond =
    {
        (0, "freeze; show obj_cam[11]; say 31"),
        (5.1, "say 7; anim[15] talk=true"),
        (11, "anim[15] talk=false; say 32"),
        (1.7, "hide obj_cam[11]; money 200; start saveGame; release"),
    };

    private static readonly (double, string)[] ManijeFirst =
    {
        (0, "start speek_Manije; freeze; show obj_cam[13]; say 33"),
        (3.5, "say 0; anim[17] talk=true"),
        (6.4, "anim[17] talk=false; say 34"),
        (9.2, "say 1; anim[17] talk=true"),
        (7, "anim[17] talk=false; say 35"),
        (2, "say 2; anim[17] talk=true"),
        (10, "anim[17] talk=false; say 36"),
        (19, "say 3; anim[17] talk=true"),
        (7.8, "anim[17] talk=false; hide obj_cam[13]; show obj_cam[14]; say 76"),
        (2.2, "hide obj_cam[14]; release; start car_go"),
    };

    private static readonly (double, string)[] ManijeSecond =
    {
        (0, "freeze; show obj_cam[13]; say 46"),
        (5.6, "say 4; anim[17] talk=true"),
        (4, "anim[17] talk=false; hide obj_cam[13]; money 200; start saveGame; release"),
    };

    private static readonly (double, string)[] DocterNothing = { (0, "start speek_Docter") };
    private static readonly (double, string)[] ManijeNothing = { (0, "start speek_Manije") };

    // villager, story state, the run as the story writes it, money and the villager's counter afterwards.
    private static readonly Dictionary<string, (string Villager, string State, (double, string)[] Rows, int Money, int Counter)> Runs = new()
    {
        ["the doctor's first conversation"] = ("Docter", "", DocterFirst, 100, 1),
        ["the doctor without the potion: his hint"] = ("Docter", "talk_doc=1", new[] { (0.0, "start speek_Docter; say 85") }, 100, 1),
        ["the doctor with the potion pays"] = ("Docter", "talk_doc=1 medicMake", Timeline.Led("start speek_Docter", DocterSecond), 200, 2),
        // The potion made while he spoke: the second conversation follows in the same run.
        ["the doctor, the potion made while he spoke, pays in the same run"] = ("Docter", "medicMake", [.. DocterFirst, .. DocterSecond], 200, 2),
        ["the doctor paid: nothing"] = ("Docter", "talk_doc=2 medicMake", DocterNothing, 100, 2),
        ["the doctor before the elder: nothing"] = ("Docter", "talk_pir=0", DocterNothing, 100, 0),
        ["the doctor after the elder's final conversation: nothing"] = ("Docter", "talk_pir=2 medicMake", DocterNothing, 100, 0),
        ["Manije's first conversation"] = ("Manije", "", ManijeFirst, 100, 1),
        ["Manije before the hunt: her hint"] = ("Manije", "talk_manije=1", new[] { (0.0, "start speek_Manije; say 82") }, 100, 1),
        ["Manije after the hunt pays"] = ("Manije", "talk_manije=1 dearHuntDone", Timeline.Led("start speek_Manije", ManijeSecond), 200, 2),
        ["Manije paid: nothing"] = ("Manije", "talk_manije=2 dearHuntDone", ManijeNothing, 100, 2),
        ["Manije before the elder: nothing"] = ("Manije", "talk_pir=0", ManijeNothing, 100, 0),
        ["Manije after the elder's final conversation: nothing"] = ("Manije", "talk_pir=2 dearHuntDone", ManijeNothing, 100, 0),
    };

    public static TheoryData<string> Cases => new(Runs.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_plays_the_run_its_table_gives(string run)
    {
        var (villager, state, rows, money, counter) = Runs[run];
        using var play = StoryPlay.InPlay();
        var fps = play.Fps;
        play.Set(state);

        // Up to just before the drive out leaves, and the saving notice shows.
        var timeline = play.Record(Timeline.Length(rows) + 0.4, () => play.Host.Click(() => { fps.hand_name = villager; fps.btn_Hand(); }));

        timeline.AssertMatches(rows);
        Assert.Equal(money, fps.intMony);
        Assert.Equal(counter, villager == "Docter" ? fps.talk_doc : fps.talk_manije);
        if (money == 200)
        {
            Assert.Equal(200, play.V.World.Prefs.GetInt("intMony"));
            Assert.Equal(2, play.V.World.Prefs.GetInt(villager == "Docter" ? "talk_doc" : "talk_manije"));
        }
        Assert.DoesNotContain(play.V.Log.Lines, l => l.Level != Engine.LogLevel.Info);
    }

    [Theory]
    [InlineData("Village/Doctor/Docter", "talk_doc=1 medicMake", "speek_Docter")]
    [InlineData("Village/Manije/Manije", "talk_manije=1 dearHuntDone", "speek_Manije")]
    public void A_second_press_while_the_conversation_runs_starts_no_second_run_and_pays_once(string path, string state, string conversation)
    {
        using var play = StoryPlay.InPlay();
        var fps = play.Fps;
        play.Set(state);
        play.Aim(path);

        play.PressE();
        play.Host.RunFor(3);
        Assert.True(fps.obj_ui[0].ActiveSelf, "the look ray stays on the villager while he talks");
        play.PressE();
        play.Host.RunFor(20);

        Assert.Single(play.V.World.Trace.Entries, e => e.Kind == "sequence" && e.Subject == conversation);
        Assert.Equal(200, fps.intMony);
        Assert.Equal(2, conversation == "speek_Docter" ? fps.talk_doc : fps.talk_manije);
    }
}
