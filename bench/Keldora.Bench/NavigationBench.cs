using System.Numerics;
using BenchmarkDotNet.Attributes;
using Keldora.Engine;
using Keldora.Game;

namespace Keldora.Bench;

/// <summary>
/// The walkable grid of the real village: its bake, one path across the deer's meadow, and one frame of
/// walking for the four deer's agents (each taking its next waypoint on arrival, as the deer do).
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private World _world = null!;
    private NavigationWorld _navigation = null!;
    private NavGrid _grid = null!;
    private readonly List<Vector3> _corners = new();
    private (NavAgent Agent, Vector3[] Loop)[] _deer = null!;
    private readonly int[] _next = new int[4];

    [GlobalSetup]
    public void Setup()
    {
        var path = Keldora.Desktop.Hosting.ContentLocator.FindDefaultScene() ?? throw new FileNotFoundException("no village scene");
        var doc = SceneDocument.Load(path, new ComponentRegistry(typeof(FPS).Assembly));
        _world = new World(w => doc.Build(w), new Preferences());
        _navigation = _world.Scene.Navigation;
        _grid = _navigation.Grid;
        _deer = _world.Scene.AllComponents.OfType<Dear>()
            .Select(d => (d.GetComponent<NavAgent>()!, d.waypoints.Select(p => p.Transform.Position).ToArray()))
            .ToArray();
        // Warm the search and the reachability of the deer's size.
        MeadowPath();
        foreach (var (agent, loop) in _deer) agent.SetDestination(loop[0]);
    }

    [Benchmark]
    public NavGrid BakeVillage() => _navigation.Bake(reuse: false);

    [Benchmark]
    public int MeadowPath()
    {
        if (!_grid.FindPath(new Vector3(363, 0, -36), new Vector3(437, 0, 36), 0.4f, _corners, 1.5f))
            throw new InvalidOperationException("no path across the meadow");
        return _corners.Count;
    }

    [Benchmark]
    public void FourAgentsFrame()
    {
        for (int i = 0; i < _deer.Length; i++)
        {
            var (agent, loop) = _deer[i];
            if (agent.remainingDistance < 0.5f)
            {
                agent.SetDestination(loop[_next[i]]);
                _next[i] = (_next[i] + 1) % loop.Length;
            }
        }
        _navigation.Advance(1f / 60f);
    }
}
