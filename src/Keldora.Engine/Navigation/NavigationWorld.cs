namespace Keldora.Engine;

/// <summary>
/// A scene's navigation: its walkable grid, baked from the solid colliders when the scene is complete,
/// and its agents, which walk once a frame beside the other movers.
/// </summary>
public sealed class NavigationWorld
{
    private readonly Scene _scene;
    private readonly List<NavAgent> _agents = new();
    private NavGrid? _grid;

    internal NavigationWorld(Scene scene) => _scene = scene;

    public NavigationSettings Settings { get; } = new();
    public IReadOnlyList<NavAgent> Agents => _agents;
    public bool IsBaked => _grid is not null;

    /// <summary>The walkable grid, baked now if it was not yet.</summary>
    public NavGrid Grid => _grid ?? Bake();

    /// <summary>
    /// Bakes the grid from the solid colliders on active objects as they stand now, leaving out the agents'
    /// own bodies; the headroom is the tallest agent's height. Unless <paramref name="reuse"/> is false, a
    /// grid baked lately from the very same colliders is taken instead.
    /// </summary>
    public NavGrid Bake(bool reuse = true)
    {
        float headroom = 0;
        foreach (var a in _agents) headroom = MathF.Max(headroom, a.height);
        if (headroom <= 0) headroom = 2f;
        var grid = NavGrid.Bake(_scene.AllComponents.OfType<Collider>().Where(Blocks), Settings, headroom, reuse);
        foreach (var a in _agents) grid.Prepare(a.radius);
        _grid = grid;
        return grid;
    }

    private static bool Blocks(Collider c)
    {
        if (c.isTrigger || !c.IsLive) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<NavAgent>() is not null) return false;
        return true;
    }

    internal void Rebuild(IReadOnlyList<Component> all)
    {
        _agents.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is NavAgent a) _agents.Add(a);
    }

    /// <summary>The scene is complete: a scene with agents gets its grid now rather than in its first frame of play.</summary>
    internal void Ready()
    {
        if (_agents.Count > 0) Bake();
    }

    internal void Advance(float dt)
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            try { a.Advance(dt); }
            catch (Exception e) { _scene.World.ReportFault(a, "Advance", e); }
        }
    }
}
