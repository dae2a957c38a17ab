using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Deer;

/// <summary>One deer of the real meadow: when it runs and stands, how it takes its waypoints, and how it dies.</summary>
public class DeerTests
{
    private const string Info = "info: Moving to point: ";
    private const string Refused = "warning: Failed to set destination!";

    [Fact]
    public void The_deer_runs_while_the_player_is_nearer_than_its_range_and_stands_again_at_the_range_keeping_its_leg()
    {
        var g = new HuntingGround("Dear1");
        var deer = g.Deer("Dear1");
        var agent = deer.agent!;
        Assert.True(agent.isStopped);
        Assert.False(deer.animator!.GetBool("isRunning"));

        // Within range: a destination at once (it never had one), and off it runs.
        var start = deer.Transform.Position;
        g.Step(start + new Vector3(14.99f, 0, 0));
        Assert.False(agent.isStopped);
        Assert.True(deer.animator.GetBool("isRunning"));
        Assert.Equal([Info + "0"], g.RouteLines());
        for (int i = 0; i < 15; i++) g.Step(deer.Transform.Position + new Vector3(0, 0, -10));
        Assert.Equal([Info + "0", Info + "1"], g.RouteLines());

        // Exactly at the range counts as out of it: the deer stands, its destination kept.
        var leg = agent.destination;
        float left = agent.remainingDistance;
        var at = deer.Transform.Position;
        g.Step(at + new Vector3(0, 0, -15));
        Assert.True(agent.isStopped);
        Assert.False(deer.animator.GetBool("isRunning"));
        for (int i = 0; i < 10; i++) g.Step(at + new Vector3(0, 0, -15));
        Assert.Equal(at, deer.Transform.Position);
        Assert.Equal(leg, agent.destination);
        Assert.Equal(left, agent.remainingDistance);

        // Back within range, the same leg goes on: no new waypoint is taken.
        g.Step(at + new Vector3(0, 0, -14.9f));
        Assert.False(agent.isStopped);
        Assert.True(deer.animator.GetBool("isRunning"));
        g.Step(at + new Vector3(0, 0, -14.9f));
        Assert.NotEqual(at, deer.Transform.Position);
        Assert.Equal(leg, agent.destination);
        Assert.Equal([Info + "0", Info + "1"], g.RouteLines());
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.49f, true)]
    public void A_deer_takes_its_next_waypoint_only_once_less_than_half_a_metre_is_left(float left, bool next)
    {
        var g = new HuntingGround("Dear1");
        var deer = g.Deer("Dear1");
        var point = new Vector3(410, 0, 12);
        deer.waypoints = [g.Marker("A", point), g.Marker("B", new Vector3(410, 0, 4))];
        var player = new Vector3(404, 0, 8);
        g.Step(player);
        Assert.Equal([Info + "0"], g.RouteLines());
        // Straight across open grass, so what is left is the distance to the point.
        deer.Transform.Position = point - new Vector3(left, 0, 0);
        Assert.Equal(left, deer.agent!.remainingDistance, 4);
        g.Step(player);
        Assert.Equal(next ? [Info + "0", Info + "1"] : [Info + "0"], g.RouteLines());
    }

    [Theory]
    [InlineData("a point inside the meadow's east wall")]
    [InlineData("an empty slot in the route")]
    public void A_refused_destination_is_asked_for_again_every_frame_without_skipping_the_waypoint(string first)
    {
        var g = new HuntingGround("Dear1");
        var deer = g.Deer("Dear1");
        var bad = first.StartsWith("a point", StringComparison.Ordinal) ? g.Marker("InWall", new Vector3(438.5f, 0, 12)) : null;
        deer.waypoints = [bad!, g.Marker("Good", new Vector3(410, 0, 4))];
        var player = new Vector3(404, 0, 8);
        for (int i = 0; i < 3; i++) g.Step(player);
        Assert.Equal([Refused, Refused, Refused], g.RouteLines());
        Assert.Equal(0, deer.currentWaypoint);
        // In range it still switches to running, in place.
        Assert.True(deer.animator!.GetBool("isRunning"));
        Assert.False(deer.agent!.hasPath);

        // Once the point can be reached, it is taken, and the route goes on from there.
        if (bad is null) deer.waypoints[0] = g.Marker("Fixed", new Vector3(410, 0, 18));
        else bad.Transform.Position = new Vector3(410, 0, 18);
        g.Step(player);
        Assert.Equal([Refused, Refused, Refused, Info + "0"], g.RouteLines());
        Assert.Equal(1, deer.currentWaypoint);
    }

    [Fact]
    public void Without_waypoints_a_deer_in_range_runs_in_place()
    {
        var g = new HuntingGround("Dear1");
        var deer = g.Deer("Dear1");
        deer.waypoints = [];
        var at = deer.Transform.Position;
        for (int i = 0; i < 30; i++) g.Step(at + new Vector3(4, 0, 0));
        Assert.True(deer.animator!.GetBool("isRunning"));
        Assert.False(deer.agent!.isStopped);
        Assert.False(deer.agent.hasPath);
        Assert.Equal(at, deer.Transform.Position);
        Assert.Empty(g.RouteLines());
    }

    [Fact]
    public void With_one_waypoint_every_arrival_targets_it_again_as_point_0()
    {
        var g = new HuntingGround("Dear1");
        var deer = g.Deer("Dear1");
        var point = new Vector3(410, 0, 12);
        deer.waypoints = [g.Marker("Only", point)];
        var player = new Vector3(404, 0, 20);
        var arrivals = new List<long>();
        for (int i = 0; i < 120; i++)
        {
            int before = g.RouteLines().Count;
            bool near = deer.agent!.remainingDistance < 0.5f;
            g.Step(player);
            if (g.RouteLines().Count > before) arrivals.Add(i);
            // A new destination is taken exactly on the frames it starts within half a metre of its point.
            Assert.True(near == (g.RouteLines().Count > before) || i == 0, $"frame {i}");
        }
        var lines = g.RouteLines();
        Assert.All(lines, l => Assert.Equal(Info + "0", l));
        Assert.True(lines.Count > 20, $"{lines.Count} lines");
        // Eight metres at its pace, then standing at the point, taking it again every frame.
        Assert.InRange(arrivals[1], 50, 80);
        Assert.Equal(0, deer.currentWaypoint);
        Assert.True(Vector3.Distance(deer.Transform.Position, point) < 0.5f);
    }

    public static TheoryData<int[], bool, int> Hits => new()
    {
        { [100], true, 0 },
        { [150], true, -50 },
        { [99], false, 1 },
        { [60, 39], false, 1 },
        { [60, 40], true, 0 },
        { [20, 20, 20, 20, 20], true, 0 },
        // A hit on a dead deer changes nothing.
        { [119, 50], true, -19 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_deer_dies_once_its_health_falls_to_zero_or_below(int[] damages, bool dead, int health)
    {
        var g = new HuntingGround("Dear1");
        var deer = g.Deer("Dear1");
        foreach (var d in damages) deer.TakeDamage(d);
        Assert.Equal((dead, health, dead ? 1 : 0), (deer.isDead, deer.health, g.Fps.dearCount));
    }

    [Fact]
    public void Each_kill_is_counted_the_first_three_with_their_lines_and_each_carcass_becomes_a_trigger()
    {
        var g = new HuntingGround();
        var fps = g.Fps;
        var deer = new[] { "Dear1", "Dear2", "Dear3", "Dear4" }.Select(g.Deer).ToArray();
        string?[] lines = [fps.auc[40].Name, fps.auc[41].Name, fps.auc[42].Name, null];
        for (int k = 0; k < 4; k++)
        {
            var d = deer[k];
            // The player beside it, so it is running when shot.
            var player = d.Transform.Position + new Vector3(3, 0, 0);
            for (int i = 0; i < 5; i++) g.Step(player);
            Assert.True(d.animator!.GetBool("isRunning"), d.GameObject.Name + " is not running");
            Assert.Equal("run", d.animator.CurrentState);
            var plays = g.NarratorPlays().Count;
            d.TakeDamage(100);
            Assert.Equal(k + 1, fps.dearCount);
            var now = g.NarratorPlays();
            Assert.Equal(lines[k] is { } line ? [line] : [], now.Skip(plays).ToArray());
            Assert.True(d.isDead && d.agent!.isStopped && d.GetComponent<Collider>()!.isTrigger);
            Assert.True(d.animator!.GetBool("isDead"));
            // Shot while running, it keeps its running parameter; only "isDead" changes.
            Assert.True(d.animator.GetBool("isRunning"));

            // A dead deer ignores everything: hits, the player, its route.
            d.TakeDamage(100);
            d.Die();
            var at = d.Transform.Position;
            for (int i = 0; i < 5; i++) g.Step(player);
            Assert.Equal(k + 1, fps.dearCount);
            Assert.Equal(now.Count, g.NarratorPlays().Count);
            Assert.Equal(at, d.Transform.Position);
            Assert.Equal("dead", d.animator.CurrentState);
        }
    }
}
