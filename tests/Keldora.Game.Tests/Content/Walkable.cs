using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>
/// Where the player can actually walk: a flood over a grid of cells from a start, each step made by the
/// player's own character mover, so walls, doors, kerbs, steps and slopes count exactly as they do in play.
/// </summary>
internal sealed class Walkable
{
    public const float Cell = 0.5f;
    public const float EyeHeight = 1.6f;
    public const float Reach = 1.5f;
    public const float MaxPitch = 80f;

    private readonly Dictionary<(int X, int Z), Vector3> _reached = new();
    private readonly CharacterMover _mover;
    private readonly Scene _scene;

    private Walkable(Scene scene, CharacterMover mover)
    {
        _scene = scene;
        _mover = mover;
    }

    public int Count => _reached.Count;
    public IEnumerable<Vector3> Points => _reached.Values;

    /// <summary>Floods from <paramref name="start"/> within the box (x and z bounds); the mover is put back after.</summary>
    public static Walkable From(Scene scene, Vector3 start, float minX, float maxX, float minZ, float maxZ)
    {
        var player = scene.FindWithTag("Player") ?? throw new InvalidOperationException("no player");
        var mover = player.GetComponent<CharacterMover>() ?? throw new InvalidOperationException("no mover");
        var w = new Walkable(scene, mover);
        var home = player.Transform.Position;
        try { w.Flood(start, minX, maxX, minZ, maxZ); }
        finally { player.Transform.Position = home; }
        return w;
    }

    private static (int, int) Key(Vector3 p) => ((int)MathF.Round(p.X / Cell), (int)MathF.Round(p.Z / Cell));

    private void Flood(Vector3 start, float minX, float maxX, float minZ, float maxZ)
    {
        var first = Settle(start) ?? throw new InvalidOperationException($"the start {start} is not on walkable ground");
        var queue = new Queue<Vector3>();
        _reached[Key(first)] = first;
        queue.Enqueue(first);
        var steps = new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) };
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            var (kx, kz) = Key(p);
            foreach (var s in steps)
            {
                var cell = (kx + (int)s.X, kz + (int)s.Y);
                if (_reached.ContainsKey(cell)) continue;
                var target = new Vector3(cell.Item1 * Cell, p.Y, cell.Item2 * Cell);
                if (target.X < minX || target.X > maxX || target.Z < minZ || target.Z > maxZ) continue;
                if (TryStep(p, target) is not { } q) continue;
                // Sliding along a wall can land the walker in a neighbouring cell; it counts for the one it reached.
                var got = Key(q);
                if (got != cell || _reached.ContainsKey(got)) continue;
                _reached[got] = q;
                queue.Enqueue(q);
            }
        }
    }

    /// <summary>Drops the walker onto what is below a point; null when nothing walkable is there.</summary>
    private Vector3? Settle(Vector3 p)
    {
        _mover.Transform.Position = p + new Vector3(0, 0.3f, 0);
        _mover.Move(new Vector3(0, -0.6f, 0));
        return _mover.isGrounded ? _mover.Transform.Position : null;
    }

    /// <summary>One walk from a reached point toward a target point; where it ended, if it got there.</summary>
    private Vector3? TryStep(Vector3 from, Vector3 to)
    {
        _mover.Transform.Position = from;
        var d = to - from;
        _mover.Move(new Vector3(d.X, -0.4f, d.Z));
        var q = _mover.Transform.Position;
        if (!_mover.isGrounded) return null;
        if (MathF.Abs(q.X - to.X) > 0.2f || MathF.Abs(q.Z - to.Z) > 0.2f) return null;
        return q;
    }

    public bool Contains(Vector3 p, float tolerance = Cell)
    {
        foreach (var q in Points)
            if (MathF.Abs(q.X - p.X) <= tolerance && MathF.Abs(q.Z - p.Z) <= tolerance) return true;
        return false;
    }

    /// <summary>
    /// Whether a ray from eye height at some walkable point, within the pitch the player can look, reaches a
    /// collider of an object passing <paramref name="isTarget"/> first and within reach. Returns where from.
    /// </summary>
    public Vector3? Reaches(Collider target, Func<GameObject, bool> isTarget)
    {
        var aims = AimPoints(target);
        var centre = aims[0];
        foreach (var p in Points)
        {
            var flat = new Vector2(p.X - centre.X, p.Z - centre.Z);
            if (flat.Length() > Reach + 1.2f) continue;
            foreach (var stand in Near(p, centre))
            {
                var eye = stand + new Vector3(0, EyeHeight, 0);
                foreach (var aim in aims)
                {
                    var dir = aim - eye;
                    float len = dir.Length();
                    if (len < 1e-3f) continue;
                    float pitch = MathF.Asin(Math.Clamp(-dir.Y / len, -1, 1)) * Rotation.Rad2Deg;
                    if (MathF.Abs(pitch) > MaxPitch) continue;
                    if (_scene.Physics.Raycast(eye, dir, Reach, out var hit) && hit.gameObject is { } g && isTarget(g)) return stand;
                }
            }
        }
        return null;
    }

    /// <summary>The reached point itself, and where the walker gets stepping from it toward the thing.</summary>
    private IEnumerable<Vector3> Near(Vector3 p, Vector3 toward)
    {
        yield return p;
        var flat = new Vector3(toward.X - p.X, 0, toward.Z - p.Z);
        float len = flat.Length();
        if (len < 0.05f) yield break;
        var player = _mover.GameObject;
        var home = player.Transform.Position;
        var found = new List<Vector3>();
        foreach (var step in new[] { 0.25f, 0.5f })
        {
            if (step > len) break;
            _mover.Transform.Position = p;
            _mover.Move(flat / len * step + new Vector3(0, -0.2f, 0));
            if (_mover.isGrounded) found.Add(_mover.Transform.Position);
        }
        player.Transform.Position = home;
        foreach (var q in found) yield return q;
    }

    private static Vector3[] AimPoints(Collider c)
    {
        var t = c.Transform;
        var centre = t.TransformPoint(c.center);
        float half = c switch
        {
            BoxCollider b => b.size.Y * t.LossyScale.Y / 2,
            CapsuleCollider k => k.height * t.LossyScale.Y / 2,
            SphereCollider s => s.radius * t.LossyScale.Y,
            _ => 0,
        };
        return new[] { centre, centre + new Vector3(0, half * 0.6f, 0), centre - new Vector3(0, half * 0.6f, 0) };
    }
}
