/*
 * Checks the elder's conversations, from the first meeting to the wedding that ends the story. The
 * scenario table fixes which conversation a press gives for the stored talk_pir and intMony, and
 * at what times its rows fall. The facts then follow effects beyond those rows: the wiped progress
 * after the reload, the skip button cutting the speech short, and a second press while he is
 * speaking. Each begins a fresh StoryPlay with the stored values it needs.
 */
using Keldora.Engine;

namespace Keldora.Game.Tests.Conversations;

/// <summary>Baba Pir: the first conversation and its skip, the hint, the final conversation and the wedding.</summary>
public class ElderTests
{
    private const string Pir = "Village/Square/Pir";
    /// <summary>
    /// Four villagers at 2 and exactly 400 in money, the state that opens the final conversation.
    /// It stands above Scenarios because that table reads it during static initialisation.
    /// </summary>
    private static readonly (string, int)[] Paid =
        { ("talk_pir", 1), ("intMony", 400), ("talk_bahram", 2), ("talk_farhad", 2), ("talk_doc", 2), ("talk_manije", 2) };

    /// <summary>
    /// Waits count from the previous row, so the first conversation's last two rows both fall at
    /// 127.8 s: the 0 keeps the hint as a row of its own.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["first conversation, then he leaves and gives the hint"] = new(Pir, 140, new[]
        {
            (0.0, "start speek_pir; freeze; show obj_cam[0]; say 24"),
            (7.8, "say 20; hide obj[0]; show obj[1]; anim[7] talk; show obj_ui[17]"),
            (106, "anim[7] idle; say 25"),
            (4, "hide obj_cam[0]; talk_pir=1; show obj[0]; hide obj[1]; hide obj_ui[17]; release; start saveGame"),
            (10, "show obj[34]; hide obj[0]"),
            (0, "say 84"),
        }),
        ["back with 300: only the hint, the player keeps moving"] = new(Pir, 20, new[] { (0.0, "start speek_pir; say 84") })
        {
            Stored = new[] { ("talk_pir", 1), ("intMony", 300) },
        },
        ["back with 500: not exactly 400, only the hint"] = new(Pir, 20, new[] { (0.0, "start speek_pir; say 84") })
        {
            // Too much money is tried as well as too little, since the match is on exactly 400 and
            // not on at least 400.
            Stored = new[] { ("talk_pir", 1), ("intMony", 500) },
        },
        ["final conversation reached: nothing more"] = new(Pir, 20, new[] { (0.0, "start speek_pir") })
        {
            // The money is right here, so it is talk_pir at 2 that keeps the conversation from
            // playing again.
            Stored = new[] { ("talk_pir", 2), ("intMony", 400) },
        },
        ["back with 400: the final conversation and the wedding, then a new game"] = new(Pir, 230, new[]
        {
            (0.0, "start speek_pir; freeze; show obj_cam[0]; say 75"),
            (6.6, "say 21; hide obj[0]; show obj[1]; anim[7] talk"),
            (20.4, "anim[7] idle"),
            (4, "hide obj_cam[0]; talk_pir=2"),
            (2, "show obj[35]; show obj[36]; show obj[37]; show obj_cam[17]"),
            (3, "hide obj_cam[17]; show obj_cam[18]"),
            (3, "hide obj_cam[18]; show obj_cam[19]"),
            (3, "hide obj_cam[19]; show obj_cam[20]; anim[19] talk; say 88"),
            (21, "anim[19] dance; play aud[17]"),
            (28, "stop aud[16]; stop aud[17]; show obj_ui[15]"),
            (10, "show obj_ui[16]"),
            (122, "reload"),
        })
        {
            Stored = Paid,
        },
    };

    public static TheoryData<string> Cases => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_elders_conversations_play_their_rows_at_their_times(string scenario) => Scenarios[scenario].Play();

    [Fact]
    public void The_end_of_the_story_wipes_the_progress_and_a_new_game_starts_with_the_elder_unmet()
    {
        using var play = StoryPlay.Begin(Paid);
        // The waits add up to 223 s at the reload, so after 230 s the checks below look at the
        // newly loaded scene.
        play.PressOn(Pir, 230);

        Assert.Equal(2, play.V.World.SceneGeneration);
        // HasKey is asked rather than the value, because a stored 0 would read the same as a
        // missing key.
        foreach (var key in new[] { "talk_pir", "talk_manije", "talk_bahram", "talk_farhad", "talk_shirin", "talk_doc", "intMony" })
            Assert.False(play.V.World.Prefs.HasKey(key), key + " should be wiped");
        Assert.Equal(0, play.Fps.talk_pir);
        Assert.Equal(0, play.Fps.intMony);
        play.Host.Step();
        Assert.True(play.V.Scene.Find("Canvas/Menu")!.ActiveInHierarchy);
        // Asked again after a step, so that a new game writing the key back on its first frame
        // would be caught.
        Assert.False(play.V.World.Prefs.HasKey("talk_pir"));
    }

    [Fact]
    public void The_skip_during_the_long_speech_ends_it_at_once_with_the_elder_met_and_stored()
    {
        using var play = StoryPlay.Begin();
        play.Aim(Pir);
        play.PressE();
        // Thirty seconds fall inside the long speech, which runs from 7.8 s to 113.8 s.
        play.Host.RunFor(30);
        Assert.Equal("auc_20", play.Fps.aut!.clip!.Name);
        Assert.True(play.Fps.aut.isPlaying);

        // The unskipped conversation would have 97.8 s left, so recording 150 s would show any
        // late row that the skip failed to stop.
        var skip = play.Record(150, () => play.Host.Click(() => play.V.Click("btn_skip_pir")));

        // One frame, in the handler's order (his place figure is already hidden while he speaks); nothing of
        // the speech's later rows follows, not even the hint.
        skip.AssertMatches((0, "stop narrator; hide obj_ui[17]; talk_pir=1; anim[7] idle; show obj[0]; hide obj[1]; hide obj_cam[0]; start saveGame; release"));
        Assert.False(play.Fps.aut.isPlaying);
        Assert.True(play.V.Controller.canMove);
        Assert.Equal(1, play.V.World.Prefs.GetInt("talk_pir"));
        Assert.True(play.Fps.obj[0].ActiveSelf);
        // This figure appears 10 s after a conversation that runs its full length, so seeing it
        // here would mean the old run went on.
        Assert.False(play.Fps.obj[34].ActiveSelf);
        Assert.Same(play.V.Scene.MainCamera, play.V.Scene.LiveCamera);

        // He can be spoken to again at once, and only hints until the money is gathered.
        play.PressOn(Pir, 10).AssertMatches((0, "start speek_pir; say 84"));
    }

    [Fact]
    public void A_press_on_the_elder_while_he_speaks_starts_nothing()
    {
        using var play = StoryPlay.Begin();
        play.Aim(Pir);
        play.PressE();
        play.Host.RunFor(2);
        // Without this check the empty recording below could simply mean that the press missed
        // him.
        Assert.True(play.Fps.obj_ui[0].ActiveSelf, "the elder is still in reach of the hand");

        // The recording covers 2 s to 5 s, before the first run's next row at 7.8 s, so any row in
        // it would come from the second press.
        var again = play.Record(3, play.PressE);
        Assert.Empty(again.Rows);
    }
}
