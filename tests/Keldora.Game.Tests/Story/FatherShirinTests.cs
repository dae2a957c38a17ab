/*
 * Checks the conversations with the father and with Shirin, and the jug that changes place while
 * he drinks. The scenario table sets out which talk counters let a conversation start and when its
 * rows fall. Two facts look past the rows: one at where the player ends up and how the dog's barks
 * change, the other at the jug during the drinking clip and when its two methods are called
 * directly.
 */
namespace Keldora.Game.Tests.Conversations;

/// <summary>Shirin's father and Shirin; and his jug, which his drinking clip moves to his hand and back.</summary>
public class FatherShirinTests
{
    private const string Father = "Village/Lane/Father";
    private const string Shirin = "Village/Lane/Court/Shirin";

    /// <summary>
    /// Shared by two scenarios and written for a player who has obj_ui[10] showing; the other
    /// scenario cuts that hide from the first row. It must stay above Scenarios, which reads it
    /// during static initialisation. The waits add up to 22.5 s, inside the 25 given.
    /// </summary>
    private static readonly (double, string)[] ShirinTalks =
    {
        (0, "start speek_shirin; freeze; show obj_cam[7]; hide obj_ui[10]; say 70"),
        (5, "say 22; anim[14] talk=true"),
        (9.8, "anim[14] talk=false; say 71"),
        (2.7, "hide obj_cam[7]; talk_shirin=1; release"),
        (5, "say 87"),
    };

    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        // He is already counted as spoken to when he turns on the player, so the last rows set nothing new.
        ["the father refuses and sets his dog on the player"] = new(Father, 40, new[]
        {
            (0.0, "start speek_father; freeze; show obj_cam[6]; say 65"),
            (9.1, "say 79; anim[12] up"),
            (3, "hide obj_cam[6]; show obj_cam[8]; show obj[6]; player to obj[9]; talk_father=1"),
            (4, "hide obj_cam[8]; show obj_cam[6]; say 66"),
            (2, "anim[12] drink"),
            (10, "hide obj_cam[6]; anim[13] idle=false; release"),
            (3, "say 63; dogangry=true"),
        })
        {
            // Farhad's errand has to be open, with talk_farhad at 1 exactly: the scenarios below
            // show that neither 0 nor 2 starts the scene.
            Stored = new[] { ("talk_pir", 1) }, State = "talk_farhad=1",
        },
        ["the father before Farhad's errand: nothing, no line"] = new(Father, 10, new[] { (0.0, "start speek_father") })
        {
            Stored = new[] { ("talk_pir", 1) },
        },
        ["the father once Farhad is paid: nothing"] = new(Father, 10, new[] { (0.0, "start speek_father") })
        {
            Stored = new[] { ("talk_pir", 1), ("talk_farhad", 2) },
        },
        ["the father a second time: nothing"] = new(Father, 10, new[] { (0.0, "start speek_father") })
        {
            // Differs from the full scene just by talk_father=1, so that counter is what stops a
            // repeat.
            Stored = new[] { ("talk_pir", 1) }, State = "talk_farhad=1 talk_father=1",
        },
        ["Shirin sends her message"] = new(Shirin, 25, ShirinTalks)
        {
            Stored = new[] { ("talk_pir", 1) }, State = "talk_farhad=1 obj_ui[10]",
        },
        ["Shirin needs nobody met before"] = new(Shirin, 25,
            ShirinTalks.Select((r, i) => i == 0 ? (0.0, r.Item2.Replace(" hide obj_ui[10];", "", StringComparison.Ordinal)) : r).ToArray()),
        ["Shirin again: only her hint"] = new(Shirin, 10, new[] { (0.0, "start speek_shirin; say 87") })
        {
            // No stored elder here either; talk_shirin alone turns her conversation into the hint.
            State = "talk_shirin=1",
        },
    };

    public static TheoryData<string> Cases => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fathers_and_Shirins_conversations_play_their_rows_at_their_times(string scenario) => Scenarios[scenario].Play();

    [Fact]
    public void The_father_leaves_the_player_at_his_marker_and_the_dog_angry_from_its_next_bark()
    {
        using var play = StoryPlay.Begin(("talk_pir", 1));
        play.Set("talk_farhad=1");
        // The last row falls at 31.1 s, which leaves 8.9 s of the run for the angry barks that
        // follow.
        var run = play.PressOn(Father, 40, withBarks: true);

        var marker = play.Fps.obj[9].Transform.Position;
        var at = play.Fps.Transform.Position;
        // Height is left out and 5 cm allowed, so only the place on the ground counts.
        Assert.True(MathF.Abs(at.X - marker.X) < 0.05f && MathF.Abs(at.Z - marker.Z) < 0.05f, $"the player stands at {at}, not at the marker {marker}");
        Assert.True(play.V.Controller.canMove);

        // Calm barks until the dog turns angry at the last row; angry ones after it.
        var angryAt = run.Rows.Single(r => r.Actions.Contains("dogangry=true", StringComparison.Ordinal)).Time;
        var barks = run.Rows.Where(r => r.Actions.Contains("play aud[1", StringComparison.Ordinal)).ToList();
        // At least one calm bark must come before the change, or the next check could pass on
        // angry barks alone.
        Assert.Contains(barks, b => b.Time < angryAt);
        // A bark at the very time of the change counts as after it and has to be angry.
        Assert.All(barks, b => Assert.Contains(b.Time < angryAt ? "play aud[13]" : "play aud[14]", b.Actions, StringComparison.Ordinal));
    }

    [Fact]
    public void The_drinking_clip_puts_the_jug_in_his_hand_and_back_on_its_stool()
    {
        using var play = StoryPlay.Begin(("talk_pir", 1));
        play.Set("talk_farhad=1");
        var jug = play.V.Scene.Find("Village/Lane/parch")!;
        var inHand = play.V.Scene.Find("Village/Lane/Father/Body/ArmR/JugInHand")!;
        play.Aim(Father);
        play.PressE();
        // The drink is called 18.1 s in; its clip takes the jug at 0.35 s and sets it down at 2.6 s.
        play.Host.RunFor(18.1 + 1.0);
        Assert.True(inHand.ActiveSelf);
        Assert.False(jug.ActiveSelf);
        // Now 3.5 s into the drink, past the 2.6 s at which the jug is set down.
        play.Host.RunFor(2.5);
        Assert.False(inHand.ActiveSelf);
        Assert.True(jug.ActiveSelf);

        // The two calls are exact opposites, whatever came before.
        var father = play.V.Scene.Find(Father)!.GetComponent<FatherShirin>()!;
        // Taking twice and then putting back once shows that the calls set a state: a toggle would
        // fail after the second take, a counter after the single return.
        father.take_parch();
        father.take_parch();
        Assert.True(inHand.ActiveSelf && !jug.ActiveSelf);
        father.break_parch();
        Assert.True(!inHand.ActiveSelf && jug.ActiveSelf);
    }
}
