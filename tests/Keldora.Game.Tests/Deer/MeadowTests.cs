using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Content;

namespace Keldora.Game.Tests.Deer;

/// <summary>The four deer on the real village's walkable grid: where they stand, where they run, what stops them.</summary>
public class MeadowTests
{
    // The meadow's walls stand at 38.5 m either side of its middle; their inner faces are a metre closer... by half.
    private const float MidX = 400, MidZ = 0, Inner = 38f;

    private static List<Dear> AllDeer(World w) => w.Scene.AllComponents.OfType<Dear>().OrderBy(d => d.GameObject.Name).ToList();

    [Fact]
    public void Every_deer_stands_on_walkable_ground_and_reaches_every_point_of_its_loop()
    {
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
            foreach (var p in d.waypoints.Append(d.waypoints[0]))
            {
                var to = p.Transform.Position;
                if (!grid.FindPath(from, to, agent.radius, corners, agent.height)) { problems.Add($"{d.GameObject.Name}: no path to {p.Path}"); continue; }
                Assert.True(Vector3.Distance(corners[^1], to) < 0.01f, $"{p.Path}: the path ends at {corners[^1]}");
                from = to;
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
