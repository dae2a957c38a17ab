/*
 * Checks the lane's dog, jug, key and green door by pressing on them and comparing what happens,
 * and when, with expected rows. The scenario table covers single presses: an entry holds the
 * target, a length in seconds, the rows, and the stored values and story state set up beforehand.
 * The theory receives an entry's name, looks it up and plays it. The facts cover what one press
 * can't show: the rhythm of the barks, repeated tries at the key, and the door's later opening and
 * closing. Each fact begins its own StoryPlay and disposes of it at the end.
 */
namespace Keldora.Game.Tests.Conversations;

/// <summary>The dog's barking and its meat, the draught in the jug, the key beside the father, the green door.</summary>
public class DogKeyDoorTests
{
    private const string Dog = "Village/Lane/dog";
    private const string Jug = "Village/Lane/parch";
    private const string Key = "Village/Lane/key";
    private const string GreenDoor = "Village/Lane/Doorway/dor_sheri";
    /// <summary>
    /// Must stay above Scenarios: static fields are initialised in textual order, so below it the
    /// entries would take a null.
    /// </summary>
    private static readonly (string, int)[] ElderMet = { ("talk_pir", 1) };
    /// <summary>
    /// A state string is split at spaces: name=value sets a counter, a bare name switches a flag or
    /// an object on.
    /// </summary>
    private const string FatherMet = "talk_farhad=1 talk_father=1";

    /// <summary>
    /// The number in a row is the wait since the row before, not the time since the press. The
    /// draught's 0, 3, 5, 11 and 2 put its last row at 21 s, inside the 25 given.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        // The meat is handed over with the pick-up sound twice: in the scene's first step and by the hand.
        ["the dog gets the meat"] = new(Dog, 8, new[]
        {
            (0.0, "start meat_to_dog; freeze; play aud[6]; show obj_cam[9]; hide obj_ui[7]; show obj[12]; hide obj[6]; anim[13] idle=true; say 64; play aud[6]; dogangry=false; obj[11] to obj[10]"),
            (4, "hide obj_cam[9]; release"),
        })
        {
            // The anger, the meat and its icon are switched on first because the expected row
            // lists them changing: dogangry=false and the two hides need something to undo.
            Stored = ElderMet, State = FatherMet + " dogangry obj[6] obj_ui[7]",
        },
        ["the dog without the meat: nothing"] = new(Dog, 6, Array.Empty<(double, string)>())
        {
            Stored = ElderMet, State = FatherMet + " dogangry",
        },
        ["the draught goes into the jug and the father falls asleep"] = new(Jug, 25, new[]
        {
            (0.0, "start use_medic; freeze; say 68; hide obj_ui[8]; play aud[3]"),
            (3, "show obj_cam[8]; say 80; anim[12] talk; player to obj[9]"),
            (5, "hide obj_cam[8]; play aud[2]; show obj_cam[6]; anim[12] drink"),
            (11, "anim[12] sit"),
            (2, "hide obj_cam[6]; release; fatherSleep=true"),
        })
        {
            Stored = ElderMet, State = FatherMet + " obj_ui[8]",
        },
        ["the key while the father is awake: he sends the player off"] = new(Key, 8, new[]
        {
            (0.0, "start get_key; freeze; show obj_cam[8]; say 80; anim[12] talk; player to obj[9]"),
            (5, "hide obj_cam[8]; release"),
        })
        {
            Stored = ElderMet, State = FatherMet,
        },
        ["the key while he sleeps is taken at once"] = new(Key, 6, new[]
        {
            (0.0, "start get_key; hide obj[8]; show obj_ui[9]; play aud[8]; haveKey=true"),
        })
        {
            Stored = ElderMet, State = FatherMet + " fatherSleep",
        },
        ["the key before the father's conversation: nothing"] = new(Key, 6, new[] { (0.0, "start get_key") })
        {
            // talk_father is left out, so the sleeping father alone does not open the way to the
            // key.
            Stored = ElderMet, State = "talk_farhad=1 fatherSleep",
        },
        ["the key once Farhad is paid: nothing"] = new(Key, 6, new[] { (0.0, "start get_key") })
        {
            // Here talk_farhad is 2 rather than 1, which closes the key again although the father
            // has been met and sleeps.
            Stored = new[] { ("talk_pir", 1), ("talk_farhad", 2) }, State = "talk_father=1 fatherSleep",
        },
        ["the key turns in the green door"] = new(GreenDoor, 6, new[]
        {
            (0.0, "start open_sheri_dor_cam; hide obj_ui[9]; play aud[8]; freeze; show obj_cam[10]; show obj[13]"),
            (3, "anim[4] open=true"),
            (1, "hide obj_cam[10]; hide obj[13]; release; dor5=1; dordemo=true"),
        })
        {
            Stored = ElderMet, State = FatherMet + " fatherSleep haveKey obj_ui[9]",
        },
    };

    public static TheoryData<string> Cases => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_dog_key_door_and_draught_scenes_play_their_rows_at_their_times(string scenario) => Scenarios[scenario].Play();

    [Fact]
    public void The_dog_barks_every_four_seconds_for_good_and_each_bark_reads_its_mood_afresh()
    {
        using var play = StoryPlay.Begin(ElderMet);
        // The unclosed "aud[1" is deliberate: it matches both the calm aud[13] and the angry
        // aud[14].
        static List<TimelineRow> Barks(Timeline t) => t.Rows.Where(r => r.Actions.Contains("play aud[1", StringComparison.Ordinal)).ToList();

        var calm = Barks(play.Record(40, () => play.Host.Step(), withBarks: true));
        // Forty seconds at one bark in four make about ten; the range allows for where the first
        // one falls in the window.
        Assert.InRange(calm.Count, 9, 10);
        Assert.All(calm, b => Assert.Equal("start dog_sound; play aud[13]", b.Actions));
        for (int i = 1; i < calm.Count; i++) Assert.Equal(4.0, calm[i].Time - calm[i - 1].Time, 3);

        // The mood changes in the middle of a wait: the wait runs out as it was, and the next bark is angry.
        int seen = play.V.World.Trace.Entries.Count;
        // Skipping the entries already seen makes this wait for a new calm bark. The limit of 5 s
        // is longer than the 4 s between barks, so one must come.
        Assert.True(play.Host.RunUntil(() => play.V.World.Trace.Entries.Skip(seen).Any(e => e.Kind == "play" && e.Subject == "BarkCalm"), 5));
        double lastCalm = play.Host.Now;
        play.Host.RunFor(1.5);
        var angry = Barks(play.Record(10, () => { play.Fps.dogangry = true; play.Host.Step(); }, withBarks: true));
        // Recording starts 1.5 s after the calm bark and lasts 10 s. Barks fall 2.5 s and 6.5 s
        // into it, and the next would come at 10.5 s, so exactly two are expected.
        Assert.Equal(new[] { "start dog_sound; play aud[14]", "start dog_sound; play aud[14]" }, angry.Select(r => r.Actions));
        Assert.Equal(lastCalm + 4, angry[0].Time, 3);
    }

    [Fact]
    public void The_key_is_never_given_while_the_father_is_awake_and_is_once_he_sleeps()
    {
        using var play = StoryPlay.Begin(ElderMet);
        play.Set(FatherMet);
        // Repeating the press shows that a refusal changes nothing that would let a later try
        // succeed.
        for (int i = 0; i < 3; i++)
        {
            var scene = play.PressOn(Key, 6);
            Assert.True(scene.Has("say 80"), "the father stops the player every time");
            Assert.False(play.Fps.haveKey);
            Assert.True(play.Fps.obj[8].ActiveSelf);
            Assert.False(play.Fps.obj_ui[9].ActiveSelf);
        }

        play.Fps.obj_ui[8].SetActive(true);
        // The 25 s outlast the scene, whose last row at 21 s sets fatherSleep; a shorter run would
        // leave him awake for the next press.
        play.PressOn(Jug, 25);
        var taken = play.PressOn(Key, 1);
        taken.AssertMatches((0, "start get_key; hide obj[8]; show obj_ui[9]; play aud[8]; haveKey=true"));
        Assert.True(play.V.Controller.canMove);
    }

    [Fact]
    public void The_door_scene_leaves_the_door_open_and_the_next_presses_close_and_open_it()
    {
        using var play = StoryPlay.Begin(ElderMet);
        play.Set(FatherMet + " fatherSleep haveKey obj_ui[9]");
        play.PressOn(GreenDoor, 6);
        Assert.Equal(1, play.Fps.dor5);
        Assert.True(play.Fps.anim[4].GetBool("open"));

        // With dor5 at 1 the press takes the plain path: no camera, no freeze, just the door, its
        // sound and the counter going 1, 0, 1.
        play.PressOn(GreenDoor, 2).AssertMatches((0, "anim[4] open=false; play aud[1]; dor5=0"));
        play.PressOn(GreenDoor, 2).AssertMatches((0, "anim[4] open=true; play aud[1]; dor5=1"));
    }
}
