/*
 * Checks the village's navigation grid against its physics colliders, then a deer's live run
 * against both. The first two tests build a world and never step it: they ask the grid for paths
 * and, in the second, cast rays along the corners it returns. The last test plays 40 seconds
 * through HuntingGround, with the player following one deer, and judges position, crossings and
 * log lines frame by frame. Each test builds its own world, so nothing carries over between them.
 */
using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Content;

namespace Keldora.Game.Tests.Deer;

/// <summary>The four deer on the real village's walkable grid: where they stand, where they run, what stops them.</summary>
public class MeadowTests
{
    // The meadow's walls are 1 m thick, centred 38.5 m either side of its middle.
    private const float MidX = 400, MidZ = 0, Inner = 38f;

    /// <summary>
    /// Sorted by name so that index 0 and the order of reported problems do not depend on scene
    /// order.
    /// </summary>
    private static List<Dear> AllDeer(World w) => w.Scene.AllComponents.OfType<Dear>().OrderBy(d => d.GameObject.Name).ToList();

    [Fact]
    public void Every_deer_stands_on_walkable_ground_and_reaches_every_point_of_its_loop()
    {
        // Failures are gathered and asserted at the end, so one run names every deer and waypoint
        // at fault.
        var w = Village.NewWorld();
        var grid = w.Scene.Navigation.Grid;
        var deer = AllDeer(w);
        Assert.Equal(4, deer.Count);
        var problems = new List<string>();
        foreach (var d in deer)
        {
            var agent = d.GetComponent<NavAgent>()!;
            if (!grid.IsWalkable(d.Transform.Position, agent.radius, 0.05f)) problems.Add($"{d.GameObject.Name} does not stand on walkable ground");
            Assert.Equal(4, d.waypoints.Length);
            var corners = new List<Vector3>();
            var from = d.Transform.Position;
            // The first waypoint is appended to close the loop: with four waypoints the legs are
            // start to 0, 0 to 1, 1 to 2, 2 to 3 and 3 to 0.
            foreach (var p in d.waypoints.Append(d.waypoints[0]))
            {
                var to = p.Transform.Position;
                // After a failed leg, from stays at the last point reached, so the next leg is
                // tried from there and not from the unreachable point.
                if (!grid.FindPath(from, to, agent.radius, corners, agent.height)) { problems.Add($"{d.GameObject.Name}: no path to {p.Path}"); continue; }
                Assert.True(Vector3.Distance(corners[^1], to) < 0.01f, $"{p.Path}: the path ends at {corners[^1]}");
                from = to;
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_walls_close_the_meadow_and_its_paths_bend_round_its_trees_and_rocks()
    {
        var w = Village.NewWorld();
        var grid = w.Scene.Navigation.Grid;
        var agent = AllDeer(w)[0].GetComponent<NavAgent>()!;
        var corners = new List<Vector3>();
        var inside = new Vector3(410, 0, 0);
        // The same grass goes on outside the walls, but not for a deer.
        foreach (var outside in new[] { new Vector3(445, 0, 0), new Vector3(355, 0, 0), new Vector3(400, 0, 44), new Vector3(400, 0, -44) })
        {
            // Flat ground at height 0 must exist out there; otherwise the missing path would prove
            // nothing about the walls.
            Assert.True(grid.TryFloor(outside, out float y) && y == 0, $"no ground at {outside}");
            Assert.False(grid.FindPath(inside, outside, agent.radius, corners, agent.height), $"a path out to {outside}");
        }
        // Every waypoint to every other, and past the poplar, the wild tree and the rock that stand between these.
        var ends = w.Scene.AllComponents.OfType<Dear>().SelectMany(d => d.waypoints).Select(p => p.Transform.Position).ToList();
        // Both directions of each pair are kept and equal positions dropped: sixteen distinct
        // points give 16 × 16 − 16 = 240 legs.
        var legs = ends.SelectMany(a => ends.Select(b => (a, b))).Where(l => l.a != l.b).ToList();
        legs.Add((new Vector3(366, 0, 6), new Vector3(366, 0, 14)));
        legs.Add((new Vector3(392, 0, 4), new Vector3(400, 0, 4)));
        legs.Add((new Vector3(380, 0, 12), new Vector3(380, 0, 20)));
        var knee = new Vector3(0, 0.5f, 0);
        int bent = 0;
        foreach (var (a, b) in legs)
        {
            Assert.True(grid.FindPath(a, b, agent.radius, corners, agent.height), $"no path from {a} to {b}");
            // The corners include both ends, so a straight path has two and a third means a bend.
            if (corners.Count > 2) bent++;
            for (int i = 1; i < corners.Count; i++)
            {
                var d = corners[i] - corners[i - 1];
                // The ray runs half a metre up, clear of the ground surface. A hit on a deer is
                // not counted, since deer may stand on a leg and are no fixed obstacle.
                bool blocked = w.Scene.Physics.Raycast(corners[i - 1] + knee, d, d.Length(), out var hit, hitTriggers: false)
                    && hit.gameObject!.GetComponent<Dear>() is null;
                Assert.False(blocked, $"{a} to {b} runs through {hit.gameObject?.Path}");
            }
        }
        Assert.True(bent >= 3, $"only {bent} paths bend");
    }

    [Theory]
    [InlineData("Dear1")]
    [InlineData("Dear2")]
    [InlineData("Dear3")]
    [InlineData("Dear4")]
    public void A_chased_deer_runs_its_loop_in_order_inside_the_meadow_and_through_no_solid(string name)
    {
        // Only the named deer stays active, so the route lines read below are its own.
        var g = new HuntingGround(name);
        var deer = g.Deer(name);
        float r = deer.agent!.radius;
        var points = deer.waypoints.Select(p => p.Transform.Position).ToArray();
        var reached = new bool[points.Length];
        var crossings = new List<string>();
        var prev = deer.Transform.Position;
        for (int i = 0; i < 40 * 30; i++)
        {
            // The hunter keeps three metres behind it, inside the walls.
            var behind = deer.Transform.Position - deer.Transform.Forward * 3;
            // Three metres is well within the range at which a deer runs. The clamp keeps x
            // between 363 and 437, a metre short of the walls' inner faces.
            g.Step(new Vector3(Math.Clamp(behind.X, MidX - 37, MidX + 37), 0, Math.Clamp(behind.Z, MidZ - 37, MidZ + 37)));
            var at = deer.Transform.Position;
            // The walls' inner faces are 38 m from the middle, and the deer's centre must stay its
            // own radius short of them: a radius of 0.5 would allow 37.5.
            Assert.True(MathF.Abs(at.X - MidX) <= Inner - r && MathF.Abs(at.Z - MidZ) <= Inner - r && at.Y == 0, $"frame {i}: the deer is at {at}");
            var knee = new Vector3(0, 0.5f, 0);
            // The ray covers the whole movement of the frame, so a thin solid passed between two
            // positions is still noticed.
            if (g.Scene.Physics.Raycast(prev + knee, at - prev, Vector3.Distance(prev, at), out var hit, hitTriggers: false))
                crossings.Add($"frame {i}: through {hit.gameObject!.Path}");
            for (int k = 0; k < points.Length; k++) reached[k] |= Vector3.Distance(at, points[k]) < 0.5f;
            prev = at;
        }
        Assert.True(crossings.Count == 0, string.Join("\n", crossings));
        Assert.All(reached, Assert.True);
        var lines = g.RouteLines();
        // Two full loops are needed, eight lines for four waypoints, so the wrap from the last
        // point back to 0 is exercised.
        Assert.True(lines.Count >= 2 * points.Length, $"only {lines.Count} waypoints taken in 40 s");
        // With four points the indices must read 0, 1, 2, 3, 0 and so on; a skipped, repeated or
        // refused waypoint breaks the match.
        Assert.Equal(lines.Select((_, i) => "info: Moving to point: " + i % points.Length), lines);
    }
}
