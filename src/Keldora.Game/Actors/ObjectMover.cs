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
}
