using System.ComponentModel.DataAnnotations;
using System.Numerics;

namespace Keldora.Engine;

/// <summary>
/// Walks its object over the scene's walkable grid to a destination: speeds up and brakes within its
/// acceleration, turns to face where it goes at its angular speed, and keeps the object on the floor.
/// Paths are found at once, so a path is never pending.
/// </summary>
public sealed class NavAgent : Component
{
    public bool enabled = true;
    /// <summary>Top speed, metres per second.</summary>
    [Range(0, double.PositiveInfinity)]
    public float speed = 3.5f;
    /// <summary>Metres per second gained (and, braking, lost) per second.</summary>
    [Range(0, double.PositiveInfinity)]
    public float acceleration = 8f;
    /// <summary>Degrees per second the object turns toward where it goes.</summary>
    [Range(0, double.PositiveInfinity)]
    public float angularSpeed = 120f;
    /// <summary>The agent holds this far short of its destination.</summary>
    [Range(0, double.PositiveInfinity)]
    public float stoppingDistance;
    /// <summary>Slows down so as to come to rest at the destination instead of arriving at full speed.</summary>
    public bool autoBraking = true;
    /// <summary>The agent keeps this far from walls and edges.</summary>
    [Range(0, double.PositiveInfinity)]
    public float radius = 0.5f;
    /// <summary>Room the agent needs above its floor; also how far above or below the floor a destination may lie.</summary>
    [Range(0.01, double.PositiveInfinity)]
    public float height = 2f;

    private List<Vector3> _corners = new();
    private List<Vector3> _scratch = new();
    private int _next;
    private float _speed;
    private bool _stopped;

    /// <summary>Halts the agent where it is; the destination and path stay, and clearing it walks on.</summary>
    public bool isStopped
    {
        get => _stopped;
        set
        {
            _stopped = value;
            if (value) { _speed = 0; velocity = Vector3.Zero; }
        }
    }

    /// <summary>Always false: the path is found within <see cref="SetDestination"/>.</summary>
    public bool pathPending => false;

    public bool hasPath => _corners.Count > 0;

    /// <summary>Where the path ends (the destination on the floor); the object's own position without a path.</summary>
    public Vector3 destination => _corners.Count > 0 ? _corners[^1] : (IsAttached ? Transform.Position : Vector3.Zero);

    /// <summary>The corners of the path, from where it was set to its end.</summary>
    public IReadOnlyList<Vector3> path => _corners;

    /// <summary>The motion of the last frame, per second.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Distance still to walk along the path; 0 without one.</summary>
    public float remainingDistance => _next < _corners.Count ? RemainingFrom(Transform.Position) : 0f;

    /// <summary>
    /// Finds a path from where the object stands to <paramref name="target"/> and follows it (unless stopped).
    /// False, with the current path kept, when the target has no floor the agent fits on nearby or cannot
    /// be reached from here.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!enabled || !IsAttached || GameObject.Scene is not { } scene || !GameObject.ActiveInHierarchy) return false;
        if (!scene.Navigation.Grid.FindPath(Transform.Position, target, radius, _scratch, vertical: height)) return false;
        (_corners, _scratch) = (_scratch, _corners);
        _next = _corners.Count > 1 ? 1 : _corners.Count;
        return true;
    }

    /// <summary>Forgets the destination.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        _speed = 0;
        velocity = Vector3.Zero;
    }

    private float RemainingFrom(Vector3 p)
    {
        float d = Vector3.Distance(p, _corners[_next]);
        for (int i = _next; i < _corners.Count - 1; i++) d += Vector3.Distance(_corners[i], _corners[i + 1]);
        return d;
    }

    /// <summary>One frame of walking.</summary>
    internal void Advance(float dt)
    {
        if (!enabled || _stopped || _next >= _corners.Count || !(dt > 0) || !GameObject.ActiveInHierarchy)
        {
            velocity = Vector3.Zero;
            if (_next >= _corners.Count) _speed = 0;
            return;
        }
        var t = Transform;
        var pos = t.Position;
        float left = RemainingFrom(pos) - stoppingDistance;
        if (left <= 0)
        {
            _speed = 0;
            velocity = Vector3.Zero;
            return;
        }
        float accel = MathF.Max(acceleration, 0);
        _speed = MathF.Min(MathF.Max(speed, 0), _speed + accel * dt);
        float step = _speed * dt;
        if (autoBraking)
        {
            // Never faster than what still stops in time, and never past the stopping point.
            _speed = MathF.Min(_speed, MathF.Sqrt(2 * accel * left));
            step = MathF.Min(_speed * dt, left);
        }
        var start = pos;
        while (step > 0 && _next < _corners.Count)
        {
            var to = _corners[_next] - pos;
            float len = to.Length();
            if (len <= step) { pos = _corners[_next]; step -= len; _next++; }
            else { pos += to * (step / len); step = 0; }
        }
        if (Scene.Navigation.Grid.TryFloor(pos, out float floor)) pos.Y = floor;
        t.Position = pos;
        velocity = (pos - start) / dt;
        Face(pos - start, dt);
    }

    /// <summary>Turns about the vertical toward the motion, no faster than the angular speed.</summary>
    private void Face(Vector3 motion, float dt)
    {
        if (motion.X * motion.X + motion.Z * motion.Z < 1e-10f) return;
        float want = MathF.Atan2(motion.X, motion.Z) * Rotation.Rad2Deg;
        var f = Transform.Forward;
        float have = MathF.Atan2(f.X, f.Z) * Rotation.Rad2Deg;
        float delta = want - have;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float turn = MathF.Max(angularSpeed, 0) * dt;
        Transform.Rotation = Rotation.Euler(0, have + Math.Clamp(delta, -turn, turn), 0);
    }
}
