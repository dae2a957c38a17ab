using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Walks an object along its waypoints at a steady speed, turning it toward where it goes.</summary>
/// <remarks>Private state is internal so the headless tests can read it; the scene sets only the public fields.</remarks>
public sealed class ObjectMover : Behaviour
{
    public List<GameObject> waypoints = new();
    public float speed = 5f;
    public bool loop = true;
    public float rotationSpeed = 5f;
    public bool canMove;
    public Animator? animator;
    public string movingAnimationParameter = "IsMoving";
    public string idleAnimationParameter = "IsIdle";
    internal int currentWaypointIndex;
    internal GameObject? targetWaypoint;

    protected override void Start()
    {
        if (waypoints is null || waypoints.Count < 2)
        {
            Log.Error("لطفاً حداقل دو نقطه برای حرکت گیمآبجکت مشخص کنید.");
            enabled = false;
            return;
        }
        if (animator is null)
        {
            Log.Error("کامپوننت " + nameof(Animator) + " به این گیمآبجکت متصل نشده است.");
            enabled = false;
            return;
        }
        targetWaypoint = waypoints[currentWaypointIndex];
        UpdateAnimator();
    }

    protected override void Update()
    {
        UpdateAnimator();
        // A route entry the scene left empty: stand rather than fault every frame.
        if (!canMove || targetWaypoint is null) return;

        var target = targetWaypoint.Transform.Position;
        var position = MoveTowards(Transform.Position, target, speed * DeltaTime);
        Transform.Position = position;

        var dir = target - position;
        if (dir.Length() > 1e-5f)
        {
            dir = Vector3.Normalize(dir);
            var flat = new Vector3(dir.X, 0f, dir.Z);
            // Straight above or below there is no way to face: keep the heading he has.
            if (flat.LengthSquared() > 1e-12f)
                Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(flat), DeltaTime * rotationSpeed);
        }

        if (Vector3.Distance(position, target) < 0.1f) ReachedWaypoint();
    }

    private void ReachedWaypoint()
    {
        currentWaypointIndex++;
        if (currentWaypointIndex >= waypoints.Count)
        {
            if (loop)
            {
                currentWaypointIndex = 0;
                targetWaypoint = waypoints[0];
            }
            else
            {
                canMove = false;
                Log.Info("به نقطه آخر رسید.");
            }
            return;
        }
        targetWaypoint = waypoints[currentWaypointIndex];
    }

    private void UpdateAnimator()
    {
        if (animator is null) return;
        animator.SetBool(movingAnimationParameter, canMove);
        animator.SetBool(idleAnimationParameter, !canMove);
    }

    public void StartMoving() => canMove = true;

    public void StopMoving() => canMove = false;

    public bool HasReachedEnd()
    {
        if (canMove || loop) return false;
        return currentWaypointIndex >= waypoints.Count;
    }

    /// <summary>
    /// Steps from <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="step"/>,
    /// landing exactly on it when it lies within the step, so arrival is seen in the frame it happens.
    /// </summary>
    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var offset = to - from;
        float sq = offset.LengthSquared();
        if (sq == 0f || (step >= 0f && sq <= step * step)) return to;
        return from + offset / MathF.Sqrt(sq) * step;
    }
}
