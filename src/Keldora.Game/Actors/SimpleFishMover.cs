using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Swims an object to and fro between where it starts and a second point.</summary>
/// <remarks>Private state is internal so the headless tests can read it; the scene sets only the public fields.</remarks>
public sealed class SimpleFishMover : Behaviour
{
    /// <summary>The far end of the run.</summary>
    public GameObject? pointB;
    public float speed = 1f;
    internal Vector3 pointA;
    internal Vector3 target;

    protected override void Start()
    {
        pointA = Transform.Position;
        // Without a far end there is no run; left alone it would swim off toward the origin.
        if (pointB is null)
        {
            enabled = false;
            return;
        }
        target = pointB.Transform.Position;
        Transform.LookAt(target);
    }

    protected override void Update()
    {
        var position = ObjectMover.MoveTowards(Transform.Position, target, speed * DeltaTime);
        Transform.Position = position;
        if (Vector3.Distance(position, target) < 0.05f) SwitchTarget();
    }

    private void SwitchTarget()
    {
        // B is read anew at each turn, so a moved B is where the fish goes next, even from B's old place.
        var b = pointB!.Transform.Position;
        target = (target - b).LengthSquared() < 1e-10f ? pointA : b;
        Transform.LookAt(target);
    }
}
