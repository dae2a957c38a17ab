/*
 * Walks one agent over a NavYard and checks the path it plans, the destinations it accepts and its
 * motion frame by frame. The tests set a destination first, then step the world at NavYard.Dt
 * until remainingDistance reaches zero or a frame limit runs out. The expected numbers follow from
 * the yard's agent: speed 3, acceleration 6, angular speed 360 and radius 0.4.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Navigation;

/// <summary>An agent on the yard: finding its way, refusing what it cannot reach, walking, stopping and arriving.</summary>
public class AgentTests
{
    /// <summary>Plan distance from a point to the wall's footprint (x from -0.5 to 0.5, z from -5 to 5).</summary>
    private static float FromWall(Vector3 p)
    {
        // Each axis counts only what lies outside the footprint, so a point within it gives 0. For
        // (2, 0, 6) dx is 1.5 and dz is 1, about 1.80 m.
        float dx = MathF.Max(MathF.Abs(p.X) - 0.5f, 0), dz = MathF.Max(MathF.Abs(p.Z) - 5f, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void A_path_goes_around_a_wall_close_to_the_shortest_way_and_the_walk_keeps_clear_of_it()
    {
        var yard = NavYard.Create(new Vector3(-5, 0, 0), NavYard.Wall);
        Assert.True(yard.Agent.SetDestination(new Vector3(5, 0, 0)));
        var corners = yard.Agent.path;
        // Around either end of the wall, keeping the agent's radius: about 15 m; a zigzag or a cut through would show.
        float length = NavYard.PathLength(corners);
        // Grazing the wall's bare corners would take 2 × √(4.5² + 5²) + 1, about 14.45 m, so the
        // lower bound already rejects a path that ignores the radius.
        Assert.InRange(length, 14.6f, 16.0f);
        // Start, two turns at the wall's end and the goal make four points, which leaves one to
        // spare.
        Assert.True(corners.Count <= 5, $"{corners.Count} corners: the path was not straightened");
        var track = yard.WalkToEnd();
        Assert.True(Vector3.Distance(track[^1], new Vector3(5, 0, 0)) < 1e-3f, $"ended at {track[^1]}");
        float closest = track.Min(FromWall);
        Assert.True(closest >= yard.Agent.radius - 0.1f, $"came within {closest:0.00} m of the wall");
        // Fine enough to see the wall being crossed between two frames.
        for (int i = 1; i < track.Count; i++)
            Assert.False(MathF.Sign(track[i - 1].X) != MathF.Sign(track[i].X) && MathF.Abs(track[i].Z) < 5.4f, $"crossed the wall at {track[i]}");
    }

    /// <summary>
    /// The crate's top is at y 3, so that target lies right on it. The pen's four walls enclose 3
    /// by 3 m of level ground with room for the agent, so it is refused for want of a way in. The
    /// target at x 0.7 is 0.2 m from the wall's face, nearer than the radius of 0.4, yet it is
    /// accepted and the agent may end a little to the side.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Destinations => new()
    {
        { "beyond the edge of the ground", new Vector3(20, 0, 0), false },
        { "inside the wall", new Vector3(0, 1, 0), false },
        { "on top of a crate too high to climb", new Vector3(8, 3, 8), false },
        { "inside a closed pen", new Vector3(-8, 0, -8), false },
        { "high above the ground", new Vector3(5, 5, 5), false },
        { "not a number", new Vector3(float.NaN, 0, 0), false },
        { "on the ground, closer to the wall than the agent's radius", new Vector3(0.7f, 0, 3), true },
        { "on open ground", new Vector3(10, 0, -10), true },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void A_destination_off_the_walkable_area_or_out_of_reach_is_refused_and_the_old_path_kept(string where, Vector3 target, bool accepted)
    {
        var yard = NavYard.Create(new Vector3(-5, 0, 0), s =>
        {
            NavYard.Wall(s);
            NavYard.Box(s, "Crate", new Vector3(8, 1.5f, 8), new Vector3(3, 3, 3));
            NavYard.Box(s, "PenN", new Vector3(-8, 1, -6), new Vector3(5, 2, 1));
            NavYard.Box(s, "PenS", new Vector3(-8, 1, -10), new Vector3(5, 2, 1));
            NavYard.Box(s, "PenE", new Vector3(-6, 1, -8), new Vector3(1, 2, 5));
            NavYard.Box(s, "PenW", new Vector3(-10, 1, -8), new Vector3(1, 2, 5));
        });
        // A first destination on the near side of the wall gives the agent a path that a refusal
        // could wrongly clear or replace.
        var home = new Vector3(-5, 0, 10);
        Assert.True(yard.Agent.SetDestination(home));
        // Copied, so that the later comparison is with the corners as they were and not with a
        // list the agent may have changed.
        var before = yard.Agent.path.ToArray();
        Assert.True(accepted == yard.Agent.SetDestination(target), where);
        if (accepted)
            Assert.True(Vector3.Distance(yard.Agent.destination, target) <= yard.Agent.radius + 0.25f, $"{where}: ends at {yard.Agent.destination}");
        else
            Assert.Equal(before, yard.Agent.path);
    }

    [Fact]
    public void Remaining_distance_follows_the_bent_path_down_to_zero()
    {
        var yard = NavYard.Create(new Vector3(-5, 0, 0), NavYard.Wall);
        var agent = yard.Agent;
        Assert.Equal(0f, agent.remainingDistance);
        Assert.False(agent.hasPath);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        float total = NavYard.PathLength(agent.path);
        Assert.Equal(total, agent.remainingDistance, 3);
        // The straight line is 10 m, so a total above 14 shows that the distance is measured along
        // the corners.
        Assert.True(total > 14, $"the path of {total} m does not bend round the wall");
        float last = total;
        for (int i = 0; i < 2000 && last > 0; i++)
        {
            var at = yard.Body.Position;
            yard.Step();
            float now = agent.remainingDistance;
            // The straight move is a lower bound because a frame that rounds a corner walks
            // further along the path than its end points are apart.
            float moved = Vector3.Distance(at, yard.Body.Position);
            // What is left shrinks by what was walked: at least the straight move, at most a frame at top speed.
            Assert.InRange(last - now, moved - 1e-3f, agent.speed * NavYard.Dt + 1e-3f);
            last = now;
        }
        // The loop also ends after 2000 frames (40 s), so arrival has to be checked separately.
        Assert.Equal(0f, last);
    }

    [Fact]
    public void A_stopped_agent_stands_still_keeping_its_destination_and_walks_on_when_released()
    {
        var yard = NavYard.Create(new Vector3(-5, 0, 0), NavYard.Wall);
        var agent = yard.Agent;
        var goal = new Vector3(5, 0, 0);
        Assert.True(agent.SetDestination(goal));
        // At 6 m/s² the agent reaches its top speed of 3 in 0.5 s, so after 40 frames (0.8 s) it
        // is stopped from full speed. The loop below allows no braking distance: position and
        // velocity must hold from the first frame.
        for (int i = 0; i < 40; i++) yard.Step();
        agent.isStopped = true;
        var at = yard.Body.Position;
        float left = agent.remainingDistance;
        var path = agent.path.ToArray();
        for (int i = 0; i < 25; i++)
        {
            yard.Step();
            Assert.Equal(at, yard.Body.Position);
            Assert.Equal(Vector3.Zero, agent.velocity);
        }
        Assert.Equal(left, agent.remainingDistance);
        Assert.Equal(path, agent.path);
        // Guards the test itself: an agent that had nearly arrived would stand still anyway.
        Assert.True(left > 5);

        agent.isStopped = false;
        var track = yard.WalkToEnd();
        Assert.True(Vector3.Distance(track[^1], goal) < 1e-3f, $"ended at {track[^1]}");
        // Released from rest, it speeds up again rather than jumping to full speed.
        Assert.True(Vector3.Distance(track[0], track[1]) <= agent.acceleration * NavYard.Dt * NavYard.Dt + 1e-4f);
    }

    [Fact]
    public void An_agent_reaches_a_waypoint_on_a_kerb_within_its_speed_turning_to_face_it()
    {
        var yard = NavYard.Create(new Vector3(-5, 0, -10), s => NavYard.Box(s, "Kerb", new Vector3(5, 0.15f, -10), new Vector3(4, 0.3f, 4)));
        var agent = yard.Agent;
        var goal = new Vector3(5, 0.3f, -10);
        Assert.True(agent.SetDestination(goal));
        // Both lists start with the state before the first step, so index i means the same frame
        // in each.
        var yaws = new List<float> { Yaw(yard.Body) };
        var track = new List<Vector3> { yard.Body.Position };
        for (int i = 0; i < 1000 && agent.remainingDistance > 0; i++)
        {
            yard.Step();
            track.Add(yard.Body.Position);
            yaws.Add(Yaw(yard.Body));
        }
        Assert.True(Vector3.Distance(track[^1], goal) < 1e-3f, $"ended at {track[^1]}");
        Assert.Equal(0f, agent.remainingDistance);
        // From rest the first frame covers acceleration × Dt², which is 6 × 0.02² = 0.0024 m.
        Assert.Equal(0.0024f, Vector3.Distance(track[0], track[1]), 4);
        for (int i = 1; i < track.Count; i++)
        {
            // In plan: stepping up the kerb lifts it 0.3 m at once.
            var move = track[i] - track[i - 1];
            Assert.True(new Vector2(move.X, move.Z).Length() <= agent.speed * NavYard.Dt + 1e-4f, $"frame {i} too fast");
            // On the floor all the way: the ground, then the kerb's top.
            Assert.True(track[i].Y == 0f || MathF.Abs(track[i].Y - 0.3f) < 1e-5f, $"frame {i} at height {track[i].Y}");
            // Wraps the difference into -180 to 180 before taking its size, as Yaw jumps at ±180.
            // From 170 to -170 the difference is -340; adding 540 gives 200, and less 180 that is
            // a turn of 20°. Without this, such a turn would break the limit of 7.2° a frame.
            float turn = MathF.Abs(((yaws[i] - yaws[i - 1]) % 360 + 540) % 360 - 180);
            Assert.True(turn <= agent.angularSpeed * NavYard.Dt + 0.01f, $"frame {i} turned {turn}°");
        }
        // It brakes into the goal and faces the way it walked (east).
        Assert.True(Vector3.Distance(track[^2], track[^1]) < 0.02f);
        Assert.Equal(90f, yaws[^1], 1);
        // One more step after arrival shows that the agent neither overshoots nor drifts.
        yard.Step();
        Assert.Equal(goal.X, yard.Body.Position.X, 3);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    /// <summary>
    /// Heading in degrees, with 0 along +z and 90 along +x, which is why X comes first in Atan2.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Rotation.Rad2Deg;
}
