using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Keldora.Engine;

/// <summary>Collision queries over the scene's colliders: ray casts, character moves, trigger entries.</summary>
/// <remarks>
/// Colliders live in a Jitter broad-phase tree as shapes with a world pose; nothing is simulated.
/// Poses are brought up to date once per frame (every collider's transform version is compared) and,
/// for colliders that moved lately, before every query, so doors and animals are seen where they are.
/// </remarks>
public sealed partial class PhysicsWorld
{
    // A collider that has not moved for this many frames is only checked once per frame again.
    private const int MovingGraceFrames = 120;

    private readonly Scene _scene;
    // The tree is used for queries only; the pair filter keeps it from collecting overlap pairs.
    private readonly DynamicTree _tree = new(static (_, _) => false);
    private readonly List<ColliderProxy> _proxies = new();
    private readonly List<ColliderProxy> _moving = new();
    private readonly List<CharacterMover> _movers = new();
    private readonly List<ColliderProxy> _candidates = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private long _syncedFrame = -1;
    private int _rebuildStamp;

    // Settings of the ray cast under way, read by the cached filter delegates.
    private bool _rayHitTriggers;
    private Transform? _rayIgnore;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayPre = RayAccepts;
        _rayPost = static r => r.Lambda > 0f;
    }

    /// <summary>The first collider along the ray within maxDistance; one the ray starts inside is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = true)
    {
        SyncForQuery();
        return CastRay(origin, direction, maxDistance, hitTriggers, null, out hit);
    }

    /// <summary>
    /// Brings every collider's pose up to date now. Queries do this on their own once a frame; call it after
    /// teleporting a collider that had been still, when a query in the same frame must already see it moved.
    /// </summary>
    public void SyncTransforms()
    {
        long frame = _scene.World.Time.Frame;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var p = _proxies[i];
            if (Refresh(p, frame) && !p.Moving)
            {
                p.Moving = true;
                _moving.Add(p);
            }
        }
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            var p = _moving[i];
            if (frame - p.LastChangeFrame <= MovingGraceFrames) continue;
            p.Moving = false;
            _moving[i] = _moving[^1];
            _moving.RemoveAt(_moving.Count - 1);
        }
        _syncedFrame = frame;
    }

    private void SyncForQuery()
    {
        long frame = _scene.World.Time.Frame;
        if (frame != _syncedFrame) { SyncTransforms(); return; }
        for (int i = 0; i < _moving.Count; i++) Refresh(_moving[i], frame);
    }

    private bool Refresh(ColliderProxy p, long frame)
    {
        if (!p.Sync()) return false;
        _tree.Update(p);
        p.LastChangeFrame = frame;
        return true;
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool hitTriggers, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        Vector3 dir = direction / length;
        _rayHitTriggers = hitTriggers;
        _rayIgnore = ignore;
        bool found = _tree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderProxy cp) return false;
        hit.collider = cp.Collider;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        return true;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderProxy p) return false;
        var c = p.Collider;
        if (!_rayHitTriggers && c.isTrigger) return false;
        if (!c.IsLive) return false;
        return _rayIgnore is null || !IsWithin(p.Transform, _rayIgnore);
    }

    internal void Rebuild(IReadOnlyList<Component> components)
    {
        int stamp = ++_rebuildStamp;
        int added = 0;
        _movers.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Collider c:
                {
                    var p = c.Proxy;
                    // A proxy from another scene's physics (an object carried over) is not this tree's.
                    if (p is null || p.Owner != this)
                    {
                        p = ColliderProxy.Create(this, c);
                        if (p is null) continue;
                        p.Sync();
                        c.Proxy = p;
                        _tree.AddProxy(p, false);
                        _proxies.Add(p);
                        added++;
                    }
                    p.Stamp = stamp;
                    break;
                }
                case CharacterMover m:
                    _movers.Add(m);
                    break;
            }
        }
        // A collider that left the scene leaves the tree too.
        for (int i = _proxies.Count - 1; i >= 0; i--)
        {
            var p = _proxies[i];
            if (p.Stamp == stamp) continue;
            _tree.RemoveProxy(p);
            p.Collider.Proxy = null;
            if (p.Moving) _moving.Remove(p);
            _proxies[i] = _proxies[^1];
            _proxies.RemoveAt(_proxies.Count - 1);
        }
        // Inserting one by one leaves a poor tree; a bulk load is worth regrouping (seeded, so runs repeat).
        if (added >= 32)
        {
            var random = new Random(17);
            _tree.Optimize(random.NextDouble, 1, 1f, false);
        }
    }

    internal void ColliderChanged(Collider c)
    {
        // Liveness and the trigger flag are read at query time; only make sure the pose is current.
        if (c.Proxy is { } p && p.Owner == this) Refresh(p, _scene.World.Time.Frame);
    }

    /// <summary>Colliders of the given kind whose bounds meet the box, into <see cref="_candidates"/>.</summary>
    private void Gather(in JBoundingBox box, bool triggers, Transform? ignore)
    {
        _candidates.Clear();
        var sink = new CandidateSink(_candidates, triggers, ignore);
        _tree.Query(ref sink, in box);
    }

    private readonly struct CandidateSink(List<ColliderProxy> into, bool triggers, Transform? ignore) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not ColliderProxy p) return;
            var c = p.Collider;
            if (c.isTrigger != triggers || !c.IsLive) return;
            if (ignore is not null && IsWithin(p.Transform, ignore)) return;
            into.Add(p);
        }
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
