using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Actors;

public class SimpleFishMoverTests
{
    private static readonly Vector3 A = new(1, -0.5f, 2);

    /// <summary>Steps the fish and notes each end it turns toward, with where it was and which way it then faced.</summary>
    private static List<(Vector3 Target, Vector3 At, Vector3 Forward)> Turns(ActorRig rig, double seconds, Action<int>? eachFrame = null)
    {
        var turns = new List<(Vector3, Vector3, Vector3)>();
        int frames = (int)Math.Round(seconds / rig.Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            var before = rig.Fish.target;
            eachFrame?.Invoke(i);
            rig.Host.Step();
            if (i > 0 && rig.Fish.target != before)
                turns.Add((rig.Fish.target, rig.Actor.Transform.Position, rig.Actor.Transform.Forward));
        }
        return turns;
    }

    [Fact]
    public void The_fish_shuttles_between_its_start_and_b_facing_each_end_in_full_3d()
    {
        var b = A + new Vector3(3, 1, 0);
        var rig = ActorRig.Swimming(A, b, speed: 2f);
        rig.Host.Step();
        Assert.Equal(A, rig.Fish.pointA);
        Assert.Equal(b, rig.Fish.target);
        AssertFaces(rig.Actor.Transform, b - A);

        var turns = Turns(rig, 10); // 3.16 units at 2 a second: a leg takes about 1.6 s
        Assert.True(turns.Count >= 5);
        for (int i = 0; i < turns.Count; i++)
        {
            var (target, at, forward) = turns[i];
            Assert.Equal(i % 2 == 0 ? A : b, target);
            Assert.True(Vector3.Distance(at, i % 2 == 0 ? b : A) < 0.05f);
            AssertFaces(forward, target - at);
        }
        Assert.Empty(rig.Log.Lines);
    }

    private static void AssertFaces(Transform t, Vector3 way)
    {
        AssertFaces(t.Forward, way);
        Assert.Equal(0f, t.Right.Y, 4); // up stays as near world up as the tilt allows
    }

    private static void AssertFaces(Vector3 forward, Vector3 way) =>
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(way)) > 0.9999f, $"faces {forward}, not along {way}");

    // Speed, frame time and how far along a 1-unit run it turns back: as soon as it is strictly within 0.05.
    [Theory]
    [InlineData(25f, 0.02f, 1f)]     // lands on the end in its second step
    [InlineData(1f, 0.02f, 0.96f)]   // 0.06 short is not yet close enough, 0.04 short is
    [InlineData(1f, 0.03f, 0.96f)]
    [InlineData(2.45f, 0.02f, 0.98f)] // 0.049 steps: 0.069 short, then 0.02
    public void It_turns_back_once_strictly_within_five_hundredths_of_the_end(float speed, float frame, float turnAt)
    {
        var rig = ActorRig.Swimming(A, A + Vector3.UnitX, speed, frame);
        var turns = Turns(rig, 1.5 / speed + 0.1);
        Assert.Equal(A, turns[0].Target);
        Assert.Equal(turnAt, turns[0].At.X - A.X, 3);
    }

    [Fact]
    public void A_b_moved_while_the_fish_heads_for_it_is_swum_to_from_the_old_place_and_not_back_to_a()
    {
        var b = A + new Vector3(2, 0, 0);
        var newB = A + new Vector3(2, 0, 3);
        var rig = ActorRig.Swimming(A, b, speed: 2f);
        var turns = Turns(rig, 4, i => { if (i == 10) rig.Point(0).Transform.Position = newB; });
        // Old B first, found no longer B, then the new B, and from there home to A.
        Assert.True(Vector3.Distance(turns[0].At, b) < 0.05f);
        Assert.Equal(newB, turns[0].Target);
        AssertFaces(turns[0].Forward, newB - b);
        Assert.True(Vector3.Distance(turns[1].At, newB) < 0.05f);
        Assert.Equal(A, turns[1].Target);
    }

    [Fact]
    public void Back_at_a_it_heads_for_where_b_is_at_that_moment()
    {
        var b = A + new Vector3(2, 0, 0);
        var newB = A + new Vector3(-2, 0, 1);
        var rig = ActorRig.Swimming(A, b, speed: 2f);
        var turns = Turns(rig, 3, i => { if (i == 75) rig.Point(0).Transform.Position = newB; }); // moved on the way home
        Assert.Equal(A, turns[0].Target);
        Assert.True(Vector3.Distance(turns[1].At, A) < 0.05f);
        Assert.Equal(newB, turns[1].Target);
        AssertFaces(turns[1].Forward, newB - turns[1].At);
    }

    [Fact]
    public void Without_a_far_end_the_fish_stays_where_it_is()
    {
        var rig = ActorRig.Swimming(A, A + Vector3.UnitX, speed: 1f);
        rig.Fish.pointB = null;
        rig.Host.RunFor(2);
        Assert.Equal(A, rig.Actor.Transform.Position);
        Assert.False(rig.Fish.enabled);
        Assert.Equal(0, rig.World.FaultCount);
    }
}
