/*
 * Checks how ObjectMover takes a walker along a route of markers: release and stop, step length,
 * turning, arrival, the end of the route, looping, and unusable setups. Each test gets its own
 * world from ActorRig.Walking, sets the mover up through the tune callback, steps the host and
 * reads back position, heading, waypoint index, animator flags or log lines. The expected numbers
 * rest on the rig's default frame of 0.02 s, so changing that default breaks them.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Actors;

public class ObjectMoverTests
{
    /// <summary>
    /// These three are compared with the whole logged text, so a change to the mover's wording has
    /// to be made here as well.
    /// </summary>
    private const string TooFewPoints = "لطفاً حداقل دو نقطه برای حرکت گیمآبجکت مشخص کنید.";
    private const string NoAnimator = "کامپوننت Animator به این گیمآبجکت متصل نشده است.";
    private const string ReachedLast = "به نقطه آخر رسید.";

    private static readonly Vector3 Start = new(1, 0, 1);

    /// <summary>
    /// Heading in degrees: 0 faces +Z and 90 faces +X.
    /// </summary>
    private static float Yaw(Transform t) => Rotation.ToEuler(t.Rotation).Y;

    /// <summary>
    /// Number of points, whether an Animator is attached, and the one line expected.
    /// </summary>
    public static TheoryData<int, bool, string> BadStarts() => new()
    {
        { 0, true, TooFewPoints },
        { 1, true, TooFewPoints },   // one point is no route either
        { 1, false, TooFewPoints },  // the route is checked first
        { 2, false, NoAnimator },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_route_under_two_points_or_a_missing_animator_is_logged_once_and_the_mover_stands_down(int points, bool animator, string line)
    {
        // Released from the outset, so standing still below can only come from the mover having
        // stood down, not from waiting for StartMoving.
        var rig = ActorRig.Walking(Start, Enumerable.Range(0, points).Select(i => new Vector3(5 + i, 0, 1)).ToArray(),
            m => m.canMove = true, animator);
        rig.Host.RunFor(2);

        // Two seconds are 100 frames, so a check that logged on each frame would fail here.
        var logged = Assert.Single(rig.Log.Lines);
        Assert.Equal(LogLevel.Error, logged.Level);
        Assert.Equal(line, logged.Text);
        Assert.False(rig.Mover.enabled);
        Assert.Equal(Start, rig.Actor.Transform.Position);
        Assert.Empty(rig.World.Trace.Of("bool"));
    }

    [Fact]
    public void An_empty_entry_in_the_route_stops_him_at_the_point_before_it_without_a_fault()
    {
        var rig = ActorRig.Walking(Start, new[] { new Vector3(3, 0, 1), new Vector3(3, 0, 3) }, m => { m.speed = 2f; m.canMove = true; });
        // The list keeps its two entries, so the route still passes the length check; the gap is
        // met only on the way.
        rig.Mover.waypoints[1] = null!;
        rig.Host.RunFor(3);
        var stood = rig.Actor.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(3, 0, 1), stood) < 0.1f);
        // Point 0 is 2 units off at 2 a second, so he was there after about one second. This extra
        // second shows he has truly stopped, with the index already on the empty entry.
        rig.Host.RunFor(1);
        Assert.Equal(stood, rig.Actor.Transform.Position);
        Assert.Equal(1, rig.Mover.currentWaypointIndex);
        Assert.Equal(0, rig.World.FaultCount);
        Assert.Empty(rig.Log.Lines);
    }

    [Fact]
    public void With_its_defaults_the_walker_stands_idle_until_released_and_the_animator_follows_within_the_frame()
    {
        var rig = ActorRig.Walking(Start, new[] { new Vector3(11, 0, 1), new Vector3(11, 0, 11) });
        rig.Host.RunFor(3);
        Assert.Equal(Start, rig.Actor.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Actor.Transform.Rotation);
        Assert.False(rig.Animator.GetBool("IsMoving"));
        Assert.True(rig.Animator.GetBool("IsIdle"));

        rig.Mover.StartMoving();
        rig.Host.Step();
        Assert.True(rig.Animator.GetBool("IsMoving"));
        Assert.False(rig.Animator.GetBool("IsIdle"));
        // With the single step above this makes one full second: 5 units from x = 1 gives 6.
        rig.Host.RunFor(1 - 0.02);
        // Five units a second by default, straight at the first point.
        Assert.Equal(6f, rig.Actor.Transform.Position.X, 3);
        Assert.Equal(1f, rig.Actor.Transform.Position.Z, 5);

        rig.Mover.StopMoving();
        var at = rig.Actor.Transform.Position;
        // One frame is enough for the stop to hold him in place, swap both flags and bring the
        // state back to idle.
        rig.Host.Step();
        Assert.Equal(at, rig.Actor.Transform.Position);
        Assert.False(rig.Animator.GetBool("IsMoving"));
        Assert.True(rig.Animator.GetBool("IsIdle"));
        Assert.Equal("idle", rig.Animator.CurrentState);
    }

    // Distance to the first point and step per frame (speed 25 at 0.02 s is 0.5); the frame the point counts as reached.
    [Theory]
    [InlineData(1.2f, 3)]   // lands exactly on it in frame 3 and counts it then, not a frame later
    [InlineData(1.15f, 3)]  // 0.15 short after frame 2 is not close enough
    [InlineData(1.09f, 2)]  // under 0.1 short counts without landing
    [InlineData(0.3f, 1)]   // within the first step
    public void A_point_is_reached_in_the_frame_the_walker_gets_there(float distance, int frame)
    {
        var first = Start + new Vector3(distance, 0, 0);
        var rig = ActorRig.Walking(Start, new[] { first, first + new Vector3(0, 0, 10) }, m => { m.speed = 25f; m.canMove = true; });
        Assert.Equal(frame, rig.FramesUntil(() => rig.Mover.currentWaypointIndex == 1, 20));
        Assert.Same(rig.Point(1), rig.Mover.targetWaypoint);
        // A step never carries him past the point: 0.3 away with a step of 0.5 still ends exactly
        // on it. At 1.09 he is counted while 0.09 short, so no exact position can be asked there.
        if (distance is 1.2f or 0.3f) Assert.Equal(first, rig.Actor.Transform.Position);
    }

    [Fact]
    public void A_point_that_moves_is_followed_to_where_it_is_now()
    {
        var rig = ActorRig.Walking(Start, new[] { new Vector3(11, 0, 1), new Vector3(11, 0, 11) }, m => { m.speed = 2f; m.canMove = true; });
        rig.Host.RunFor(1);
        // Halfway there the point jumps north; he turns toward it and arrives there.
        var moved = new Vector3(3, 0, 9);
        // After one second at speed 2 he is at x = 3, so the new place lies due north of him, 8
        // units or about 4 s away, well inside the 1000 frames allowed.
        rig.Point(0).Transform.Position = moved;
        Assert.True(rig.FramesUntil(() => rig.Mover.currentWaypointIndex == 1, 1000) > 0);
        Assert.True(Vector3.Distance(rig.Actor.Transform.Position, moved) < 0.1f);
        // Read in the frame of arrival; further steps would turn him toward the next point.
        Assert.True(rig.Actor.Transform.Forward.Z > 0.9f, "he faces north, where the point went");
    }

    [Theory]
    [InlineData(5f, 9f)]     // 0.02 × 5: a tenth of the quarter turn in the first frame
    [InlineData(25f, 45f)]   // half of it
    [InlineData(50f, 90f)]   // a whole fraction turns him at once
    [InlineData(500f, 90f)]  // and more than whole is no more than whole
    public void The_walker_turns_by_its_share_of_the_remaining_turn_each_frame(float rotationSpeed, float yaw)
    {
        // He starts facing +Z and the point lies due +X, so the full turn is 90° and the expected
        // yaw is 90 × min(1, 0.02 × rotationSpeed).
        var rig = ActorRig.Walking(Start, new[] { new Vector3(11, 0, 1), new Vector3(11, 0, 11) },
            m => { m.rotationSpeed = rotationSpeed; m.speed = 1f; m.canMove = true; });
        rig.Host.Step();
        Assert.Equal(yaw, Yaw(rig.Actor.Transform), 2);
    }

    [Fact]
    public void A_tilted_walker_settles_upright_facing_a_point_above_him_only_horizontally()
    {
        // The point is 10 units north and 4 up. Facing it in full 3D would pitch him about 22°,
        // far outside the tolerance below, which allows under 1°. In 3 s he covers only 1.5 units,
        // so he is still on this first leg.
        var rig = ActorRig.Walking(Start, new[] { new Vector3(1, 4, 11), new Vector3(11, 4, 11) },
            m => { m.speed = 0.5f; m.canMove = true; }, facing: Rotation.Euler(30, -60, 20));
        rig.Host.RunFor(3);
        var t = rig.Actor.Transform;
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.9999f, $"up is {t.Up}");
        Assert.True(Vector3.Dot(t.Forward, Vector3.UnitZ) > 0.9999f, $"forward is {t.Forward}");
    }

    [Theory]
    [InlineData(0f, 5f, 0f)]   // straight above
    [InlineData(0f, -5f, 0f)]  // straight below
    [InlineData(0f, 0f, 0f)]   // where he stands
    public void With_no_horizontal_way_to_face_he_keeps_his_heading(float dx, float dy, float dz)
    {
        var facing = Rotation.Euler(0, 70, 0);
        var first = Start + new Vector3(dx, dy, dz);
        var rig = ActorRig.Walking(Start, new[] { first, new Vector3(20, 0, 20) }, m => { m.speed = 1f; m.canMove = true; }, facing: facing);
        // A point where he stands is reached at once, so one frame is all that can be checked
        // before he turns toward the second. For the others, 2 s at speed 1 take him 2 of the 5
        // units up or down.
        rig.Host.RunFor(dy == 0 ? 0.02 : 2);
        var expected = dy == 0 ? first : Start + new Vector3(0, 2 * MathF.Sign(dy), 0);
        Assert.True(Vector3.Distance(expected, rig.Actor.Transform.Position) < 1e-4f, $"at {rig.Actor.Transform.Position}");
        Assert.Equal(70f, Yaw(rig.Actor.Transform), 3);
        // Pitch stays level too: he rises or sinks without tipping toward the point.
        Assert.Equal(0f, Rotation.ToEuler(rig.Actor.Transform.Rotation).X, 3);
    }

    [Fact]
    public void A_route_that_does_not_loop_ends_at_its_last_point_once_with_its_log_line()
    {
        var route = new[] { new Vector3(3, 0, 1), new Vector3(3, 0, 3), new Vector3(1, 0, 3) };
        var rig = ActorRig.Walking(Start, route, m => { m.loop = false; m.speed = 2f; m.canMove = true; });
        rig.Host.RunFor(1);
        Assert.False(rig.Mover.HasReachedEnd()); // under way
        // The route is three legs of 2 units, about 3 s in all. The remaining seconds would expose
        // a last line logged more than once.
        rig.Host.RunFor(9);

        var line = Assert.Single(rig.Log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal(ReachedLast, line.Text);
        Assert.True(Vector3.Distance(route[2], rig.Actor.Transform.Position) < 0.1f);
        Assert.False(rig.Mover.canMove);
        // The index runs one past the last entry, while targetWaypoint stays on the last point.
        Assert.Equal(3, rig.Mover.currentWaypointIndex);
        Assert.Same(rig.Point(2), rig.Mover.targetWaypoint);
        Assert.True(rig.Mover.HasReachedEnd());
        Assert.True(rig.Animator.GetBool("IsIdle"));
        Assert.False(rig.Animator.GetBool("IsMoving"));

        // Released again he does not start over: he is at the end already, says so again and stops.
        rig.Mover.StartMoving();
        // Being released is enough to make this false, even though the index is still past the
        // end.
        Assert.False(rig.Mover.HasReachedEnd());
        rig.Host.Step();
        Assert.Equal(new[] { ReachedLast, ReachedLast }, rig.Log.Lines.Select(l => l.Text));
        // Each arrival at the end adds one more to the index, so it is not held at the route's
        // length.
        Assert.Equal(4, rig.Mover.currentWaypointIndex);
        Assert.True(Vector3.Distance(route[2], rig.Actor.Transform.Position) < 0.1f);
        Assert.True(rig.Mover.HasReachedEnd());
        // A looping route has no end, and the answer changes at once, without a step.
        rig.Mover.loop = true;
        Assert.False(rig.Mover.HasReachedEnd());
    }

    [Fact]
    public void A_looping_route_goes_from_its_last_point_straight_back_to_the_first_forever()
    {
        var route = new[] { new Vector3(5, 0, 1), new Vector3(5, 0, 5), new Vector3(1, 0, 5) };
        // Starting on the last point makes the very first leg a closing leg as well, from route[2]
        // to route[0].
        var rig = ActorRig.Walking(route[2], route, m => { m.speed = 4f; m.canMove = true; });
        var visited = new List<int>();
        float farthestOff = 0f;
        var legStart = route[2];
        for (int i = 0; i < 500; i++) // 10 s: (4 + 4 + 4 × 1.414) ÷ 4 ≈ 3.4 s a round
        {
            int before = rig.Mover.currentWaypointIndex;
            rig.Host.Step();
            var p = rig.Actor.Transform.Position;
            if (rig.Mover.currentWaypointIndex != before)
            {
                visited.Add(rig.Mover.currentWaypointIndex);
                legStart = p;
            }
            Assert.False(rig.Mover.HasReachedEnd());
            // The leg back runs straight from where the last point was reached (within 0.1 of it) to the first.
            if (before == 0 && rig.Mover.currentWaypointIndex == 0)
            {
                var along = Vector3.Normalize(route[0] - legStart);
                // Taking away the part that lies along the leg leaves the sideways distance from
                // the straight line.
                var off = p - legStart - along * Vector3.Dot(p - legStart, along);
                farthestOff = MathF.Max(farthestOff, off.Length());
            }
        }
        // Arrivals come at roughly 1.4, 2.4, 3.4, 4.8, 5.8, 6.8, 8.2 and 9.2 s, so eight fit into
        // the 10 s; a shorter run or a slower walker would yield fewer.
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1, 2 }, visited.Take(8));
        Assert.True(farthestOff < 1e-3f, $"strayed {farthestOff} off the straight leg back");
        Assert.Empty(rig.Log.Lines);
    }
}
