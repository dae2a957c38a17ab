using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Actors;

/// <summary>
/// A villager's glance on a bare scene: a figure at the origin facing +Z with its head at 1.6 m, the
/// glancing part inside the head, and a player whose eyes are 1.6 m above his feet.
/// </summary>
public class HeadLookTests
{
    private sealed class Rig
    {
        public required World World;
        public required HeadlessHost Host;
        public GameObject Player => World.Scene.Find("Player")!;
        public GameObject Figure => World.Scene.Find("Figure")!;
        public HeadLook Look => World.Scene.Find("Figure/Head/Look")!.GetComponent<HeadLook>()!;
        public Transform Part => Look.Transform;
    }

    private const float Eyes = 1.6f;

    /// <summary>A clip that holds the head turned 30° right, as an idle pose might.</summary>
    private static AnimatorController HeadTurned(string state) => new("turned", Array.Empty<AnimatorParameter>(),
        new[] { new AnimatorState(state, "turned") }, state, Array.Empty<AnimatorTransition>(),
        new Dictionary<string, AnimationClipData>
        {
            ["turned"] = new("turned", 1f, true,
                new[] { new AnimationTrack("Head", TrackProperty.Rotation, new[] { new Keyframe(0, new Vector3(0, 30, 0)) }) },
                Array.Empty<AnimationEvent>()),
        });

    private static Rig Build(Vector3 player, float frame = 1f / 60f, string? animatedState = null, params string[] quiet)
    {
        var world = new World(w =>
        {
            var s = new Scene(w);
            var p = s.Create("Player", tag: "Player");
            p.Transform.LocalPosition = player;
            var fig = s.Create("Figure");
            var head = s.Create("Head", fig);
            head.Transform.LocalPosition = new Vector3(0, Eyes, 0);
            var part = s.Create("Look", head);
            var look = part.AddComponent<HeadLook>();
            look.eyeHeight = Eyes;
            look.range = 3.5f;
            look.maxYaw = 55f;
            look.maxPitch = 20f;
            look.turnRate = 3f;
            if (animatedState is not null)
            {
                var a = fig.AddComponent<Animator>();
                a.controller = HeadTurned(animatedState);
                look.animator = a;
                look.quietStates = quiet.ToList();
            }
            return s;
        }, new Preferences(), new WorldOptions { RethrowFaults = true });
        return new Rig { World = world, Host = new HeadlessHost(world, frame) };
    }

    private static float Deg(double rad) => (float)(rad * 180 / Math.PI);

    // Where the player stands (his feet), and the pitch and yaw the head settles on (+pitch looks down).
    public static TheoryData<Vector3, float, float> Places() => new()
    {
        { new Vector3(-1, 0, 2), 0, Deg(Math.Atan2(-1, 2)) },      // near, ahead and to the left: looked at
        { new Vector3(0, 0.5f, 2), Deg(-Math.Atan2(0.5, 2)), 0 }, // up a step: the head lifts
        { new Vector3(3, 0, 1), 0, 55 },                          // far round to the right: as far as the neck goes
        { new Vector3(0, -1, 1.5f), 20, 0 },                      // down in a hollow: as far down as it goes
        { new Vector3(0, 0, 6), 0, 0 },                           // out of range: straight ahead
        { new Vector3(0.5f, 0, -2), 0, 0 },                       // behind him: no straining over the shoulder
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_head_settles_toward_a_near_player_within_its_limits_and_rests_otherwise(Vector3 player, float pitch, float yaw)
    {
        var rig = Build(player);
        rig.Host.RunFor(5);
        Assert.InRange(rig.Look.pitch, pitch - 0.5f, pitch + 0.5f);
        Assert.InRange(rig.Look.yaw, yaw - 0.5f, yaw + 0.5f);
        var want = Rotation.Euler(pitch, yaw, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(want, rig.Part.LocalRotation)) > 0.9999f, "the part is not turned as the glance says");
    }

    [Fact]
    public void The_glance_eases_in_when_he_comes_near_and_out_when_he_leaves_without_jumps_or_overshoot()
    {
        var rig = Build(new Vector3(0, 0, 20));
        rig.Host.RunFor(1);
        Assert.Equal(0f, rig.Look.yaw);

        // He steps up beside the villager, 45° to the right.
        rig.Player.Transform.Position = new Vector3(2, 0, 2);
        var turning = Follow(rig, 2.0);
        Assert.All(turning.Zip(turning.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, 4f));
        Assert.True(turning[0] < 10f, $"the head jumped to {turning[0]:0.0}° in one frame");
        Assert.InRange(turning[^1], 44f, 45.01f);

        rig.Player.Transform.Position = new Vector3(2, 0, 20);
        var back = Follow(rig, 2.0);
        Assert.All(back.Zip(back.Skip(1)), p => Assert.InRange(p.First - p.Second, 0f, 4f));
        Assert.InRange(back[^1], 0f, 1f);
    }

    private static List<float> Follow(Rig rig, double seconds)
    {
        var yaws = new List<float>();
        for (double t = 0; t < seconds; t += rig.Host.FrameTime)
        {
            rig.Host.Step();
            yaws.Add(rig.Look.yaw);
        }
        return yaws;
    }

    [Fact]
    public void It_looks_at_him_from_whatever_pose_the_animator_gives_the_head_and_the_animator_leaves_it_alone()
    {
        // The clip holds the head 30° to the right; the player stands straight ahead of the body.
        var rig = Build(new Vector3(0, 0, 2.5f), animatedState: "idle");
        rig.Host.RunFor(5);
        var toEyes = Vector3.Normalize(rig.Player.Transform.Position + new Vector3(0, Eyes, 0) - rig.Part.Position);
        float off = Deg(Math.Acos(Math.Clamp(Vector3.Dot(toEyes, rig.Part.Forward), -1f, 1f)));
        Assert.True(off < 1f, $"the glance misses him by {off:0.0}°");
        Assert.InRange(rig.Look.yaw, -30.5f, -29.5f);
    }

    [Fact]
    public void In_a_quiet_state_the_head_keeps_still_even_with_him_near()
    {
        var rig = Build(new Vector3(-1, 0, 2), animatedState: "asleep", quiet: "asleep");
        rig.Host.RunFor(3);
        Assert.Equal(0f, rig.Look.yaw);
        Assert.Equal(0f, rig.Look.pitch);
    }
}
