/*
 * Checks the village's human figures at three levels: the drawn parts in the scene, the keys in
 * the animation clips, and the motion seen when a HeadlessHost steps the world. Figures are
 * recognised by their part paths, such as Body/Head/Look/Face, so renaming a part in the scene
 * changes which objects are tested. The clip tests read Village.Document directly and need no
 * world. The breathing, sleeping and walking tests build one and sample transforms after running
 * it, so their thresholds depend on the frame times and durations chosen there.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>
/// The villagers of the real scene: the parts that make them people, the life that runs under every pose
/// (breathing, blinking), the gestures of their talk states, and a walk that matches the ground he covers.
/// </summary>
public class VillagerTests
{
    /// <summary>Every figure of the scene: an object with a body, a face and legs, active or not.</summary>
    private static List<GameObject> Figures(Scene s) => s.AllObjects()
        .Where(o => o.Transform.Find("Body/Head/Look/Face") is not null && o.Transform.Find("LegL/ShinL") is not null)
        .ToList();

    /// <summary>
    /// A part that is absent, has no MeshRenderer or has it disabled gives false in each case, so
    /// callers can pass the result of Find unchecked. Whether the object is active is not asked, as
    /// hidden figures are tested too.
    /// </summary>
    private static bool Drawn(Transform? t) => t?.GameObject.GetComponent<MeshRenderer>() is { enabled: true };

    [Fact]
    public void Every_villager_has_a_head_with_hair_or_a_scarf_eyes_hands_and_clothes_with_a_silhouette()
    {
        var w = Village.NewWorld();
        var figures = Figures(w.Scene);
        // A set is enough here, because only the presence of each name is asked, not how many
        // figures bear it.
        var names = figures.Select(f => f.Name).ToHashSet();
        foreach (var n in new[] { "Pir", "PirSpeaking", "Bahram", "Farhad", "Father", "Shirin", "Docter", "Manije", "man2", "Rahim", "Bride", "Groom" })
            Assert.Contains(n, names);

        // Shortfalls are gathered and reported together, so one run lists what is lacking on all
        // figures.
        var missing = new List<string>();
        foreach (var f in figures)
        {
            var t = f.Transform;
            // Paths are alternatives: one drawn part satisfies the need. A figure with a scarf and
            // no hair passes, and one with neither adds a single line naming both paths.
            void Need(string what, params string[] paths)
            {
                if (!paths.Any(p => Drawn(t.Find(p)))) missing.Add($"{f.Path}: no {what} ({string.Join(" or ", paths)})");
            }
            Need("head", "Body/Head/Look/Face");
            Need("hair or scarf", "Body/Head/Look/Hair", "Body/Head/Look/Scarf");
            Need("left hand", "Body/ArmL/Hand");
            Need("right hand", "Body/ArmR/Hand");
            Need("eyes", "Body/Head/Look/Eyes/EyeL");
            Need("long coat, chador or waistcoat", "Body/CoatSkirt", "Body/Chador", "Body/Chest/Vest");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));

        // And all three silhouettes are worn somewhere in the village.
        foreach (var cloth in new[] { "Body/CoatSkirt", "Body/Chador", "Body/Chest/Vest" })
            Assert.Contains(figures, f => Drawn(f.Transform.Find(cloth)));
    }

    /// <summary>The one looping clip an animator on that part plays, with the scale it keys on the part itself.</summary>
    private static AnimationClipData LifeClip(Transform part)
    {
        var a = part.GameObject.GetComponent<Animator>();
        Assert.True(a?.controller is not null, $"{part.GameObject.Path} has no animator");
        var ctl = a.controller!;
        // The controller's default state names a clip, which is then looked up among the
        // controller's clips; this is the clip that plays without any parameter being set.
        var clip = ctl.Clips[ctl.State(ctl.DefaultState)!.Clip!];
        Assert.True(clip.Loop, $"{clip.Name} on {part.GameObject.Path} does not loop");
        Assert.Contains(clip.Tracks, k => k.Path == "" && k.Property == TrackProperty.Scale);
        // Nothing leads out of it: life never stops under a pose.
        Assert.Empty(ctl.Transitions);
        // Both calls below drop the clip; they are made for the assertions above.
        return clip;
    }

    [Fact]
    public void Breathing_and_blinking_loop_on_every_villager_and_play_in_the_village()
    {
        var w = Village.NewWorld();
        var figures = Figures(w.Scene);
        foreach (var f in figures)
        {
            // The clips are checked on hidden figures as well, while the stepped part below covers
            // only those active at the start.
            LifeClip(f.Transform.Find("Body/Chest")!);
            LifeClip(f.Transform.Find("Body/Head/Look/Eyes")!);
        }

        // Over six seconds each villager out in the village breathes and blinks, and his eyes are open most of it.
        var host = new HeadlessHost(w, 1f / 60f);
        var out_ = figures.Where(f => f.ActiveInHierarchy).ToList();
        // Guards the loops below, which would pass with no figure to look at.
        Assert.NotEmpty(out_);
        // Starts at the unscaled depth of 1, so only a chest that swells beyond it can raise the
        // value.
        var deepest = out_.ToDictionary(f => f, _ => 1f);
        var shut = out_.ToDictionary(f => f, _ => 0);
        var closedFrames = out_.ToDictionary(f => f, _ => 0);
        int frames = 0;
        // 360 frames of 1/60 s make the six seconds. The counter lives outside the loop because
        // the final check divides by it.
        for (; frames < 360; frames++)
        {
            host.Step();
            foreach (var f in out_)
            {
                deepest[f] = MathF.Max(deepest[f], f.Transform.Find("Body/Chest")!.LocalScale.Z);
                float eyes = f.Transform.Find("Body/Head/Look/Eyes")!.LocalScale.Y;
                // Eyes squeezed below a fifth of their height count as closed in that frame.
                if (eyes < 0.2f) closedFrames[f]++;
                if (eyes < 0.2f && shut[f] == 0) shut[f] = 1;
            }
        }
        foreach (var f in out_)
        {
            Assert.True(deepest[f] > 1.02f, $"{f.Path} does not breathe (chest depth x{deepest[f]:0.000})");
            Assert.True(shut[f] == 1, $"{f.Path} never blinks");
            // Integer division gives 360 / 10 = 36, so at most 35 closed frames pass, a little
            // under 0.6 s of the six.
            Assert.True(closedFrames[f] < frames / 10, $"{f.Path} has his eyes shut {closedFrames[f]} of {frames} frames");
        }
    }

    /// <summary>
    /// Goes through awake, asleep and woken on one world, in that order. The player is placed once
    /// and not moved again, so the head that turned to him while awake must be still in sleep with
    /// the same player beside it.
    /// </summary>
    [Fact]
    public void Asleep_the_father_keeps_his_eyes_shut_and_his_head_still_with_the_player_beside_him()
    {
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        var father = fps.anim[12].Transform;
        // The lids are a part of their own, apart from the blink on Eyes: an X scale near 0 leaves
        // them unseen and near 1 covers the eyes.
        var lids = father.Find("Body/Head/Look/Eyes/Lids")!;
        var glance = father.Find("Body/Head/Look")!.GameObject.GetComponent<HeadLook>()!;
        var host = new HeadlessHost(w, 1f / 30f);
        // The offset is in the father's own space, so it holds wherever he stands. 0.8 across and
        // 1.2 along is about 34 degrees off his Z axis, well above the 10 degrees of yaw asked for
        // below.
        fps.Transform.Position = father.TransformPoint(new Vector3(0.8f, 0, 1.2f));
        host.RunFor(3);
        Assert.True(lids.LocalScale.X < 0.05f, "awake, his eyelids show");
        Assert.True(MathF.Abs(glance.yaw) > 10f, "awake, he does not glance at the player beside him");

        // Four seconds must be enough to pass from sitting down into the "asleep" state, which is
        // checked by name before the eyes and head are.
        fps.anim[12].SetTrigger("sit");
        host.RunFor(4);
        Assert.Equal("asleep", fps.anim[12].CurrentState);
        Assert.True(lids.LocalScale.X > 0.95f, "asleep, his eyes are open");
        Assert.True(MathF.Abs(glance.yaw) < 1f && MathF.Abs(glance.pitch) < 1f, "asleep, he still turns his head to the player");

        fps.anim[12].SetTrigger("talk");
        host.RunFor(3);
        Assert.True(lids.LocalScale.X < 0.05f, "woken to shout, his eyes stay shut");
    }

    // Controller and its talk state: the clip the conversations play while a villager speaks.
    public static TheoryData<string, string> TalkStates() => new()
    {
        { "talker", "talk" }, { "stonecutter", "talk" }, { "speaker", "talk" }, { "father", "talking" }, { "musician", "talk" },
    };

    [Theory]
    [MemberData(nameof(TalkStates))]
    public void Talk_states_gesture_with_the_arms_move_the_head_and_open_the_mouth(string controller, string state)
    {
        var ctl = Village.Document.Controllers[controller];
        var clip = ctl.Clips[ctl.State(state)!.Clip!];
        // Spread between the largest and smallest keyed value, read from the keys alone without
        // playing the clip. Single also demands exactly one track for that path and property.
        float Range(string path, TrackProperty prop, Func<Vector3, float> axis)
        {
            var k = clip.Tracks.Single(t => t.Path == path && t.Property == prop).Keys.Select(x => axis(x.Value)).ToList();
            return k.Max() - k.Min();
        }
        // The two arms are added together, so swings of 20 and 15 degrees give 35 and pass.
        float arms = Range("Body/ArmL", TrackProperty.Rotation, v => v.X) + Range("Body/ArmR", TrackProperty.Rotation, v => v.X);
        Assert.True(arms > 30f, $"{controller}.{state}: the arms swing only {arms:0}°");
        // Uses the length of the rotation vector, so tilts on different axes count together: keys
        // at (0, 0, 0) and (3, 4, 0) give 5.
        Assert.True(Range("Body/Head", TrackProperty.Rotation, v => v.Length()) > 4f, $"{controller}.{state}: the head does not move");
        var mouth = clip.Tracks.Single(t => t.Path == "Body/Head/Look/Mouth" && t.Property == TrackProperty.Scale).Keys;
        Assert.True(mouth.Max(k => k.Value.Y) > 1.5f, $"{controller}.{state}: the mouth never opens");
        // A Y scale of 1 is the shut mouth, as the next test requires. Three keys below 1.2 make
        // the mouth return towards it instead of hanging open.
        Assert.True(mouth.Count(k => k.Value.Y < 1.2f) >= 3, $"{controller}.{state}: the mouth never closes between syllables");
    }

    [Fact]
    public void Clips_that_do_not_talk_keep_the_mouth_shut()
    {
        // The talking clips come from the same rows as the theory above. A new talk state must be
        // added to TalkStates, or its moving mouth fails here.
        var talk = TalkStates().Select(r => Village.Document.Controllers[(string)r[0]].State((string)r[1])!.Clip).ToHashSet();
        foreach (var clip in Village.Document.Clips.Values.Where(c => !talk.Contains(c.Name)))
            foreach (var t in clip.Tracks.Where(t => t.Path.EndsWith("/Mouth", StringComparison.Ordinal)))
                Assert.All(t.Keys, k => Assert.Equal(1f, k.Value.Y));
    }

    /// <summary>The bottom of a shoe: where the foot meets the ground.</summary>
    private static Vector3 Sole(Transform figure, string side) =>
        figure.Find($"Leg{side}/Shin{side}/Shoe")!.TransformPoint(new Vector3(0, -0.5f, 0));

    /// <summary>
    /// Guards against sliding feet: while a foot is planted, it must travel back under the body as
    /// fast as the body moves forward. The test measures that travel over one walk cycle and
    /// compares it with the mover's speed.
    /// </summary>
    [Fact]
    public void The_walkers_stride_times_his_cadence_is_his_ground_speed_and_his_planted_foot_stays_on_the_ground()
    {
        var w = Village.NewWorld();
        var mover = w.Scene.AllComponents.OfType<ObjectMover>().Single();
        var man = mover.Transform;
        var host = new HeadlessHost(w, 1f / 120f);
        mover.canMove = true;
        host.RunFor(1.0);
        var anim = mover.animator!;
        var state = anim.controller!.State(anim.CurrentState!)!;
        Assert.Equal("walk", state.Name);
        // Playback speed shortens the cycle: a clip of 1.2 s at speed 1.5 repeats every 0.8 s.
        float cycle = anim.controller.Clips[state.Clip!].Length / state.Speed;

        // Over one cycle: how far back under him the planted foot goes (the two steps of a stride).
        float stride = 0f, lowest = float.MaxValue, highest = float.MinValue;
        // Null matches neither foot, so the first frame only records a position and adds nothing
        // to the stride.
        string? planted = null;
        float lastZ = 0f;
        for (double t = 0; t < cycle; t += host.FrameTime)
        {
            host.Step();
            // Inverted anew each frame because he moves: Z is needed relative to his body, while
            // the heights stay in world space.
            Matrix4x4.Invert(man.WorldMatrix, out var toLocal);
            var l = Sole(man, "L");
            var r = Sole(man, "R");
            // The lower sole counts as the planted one, and a tie goes to the left.
            var (foot, sole) = l.Y <= r.Y ? ("L", l) : ("R", r);
            float z = Vector3.Transform(sole, toLocal).Z;
            // Only movement of the same foot is added, so the jump in Z when the weight changes
            // feet is left out. A foot going from 0.30 to 0.28 adds 0.02.
            if (foot == planted) stride += lastZ - z;
            planted = foot;
            lastZ = z;
            lowest = MathF.Min(lowest, sole.Y);
            highest = MathF.Max(highest, sole.Y);
        }
        float cadence = 1f / cycle;
        // Stride per cycle times cycles per second is a speed, allowed 8 percent either way: a
        // mover speed of 1.2 accepts 1.104 to 1.296.
        Assert.InRange(stride * cadence, mover.speed * 0.92f, mover.speed * 1.08f);
        // The foot he stands on is on the ground, not in it or above it, all through the cycle.
        Assert.InRange(lowest, -0.01f, 0.05f);
        Assert.InRange(highest, -0.01f, 0.05f);
    }
}
