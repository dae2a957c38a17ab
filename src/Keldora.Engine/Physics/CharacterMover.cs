using System.ComponentModel.DataAnnotations;
using System.Numerics;

namespace Keldora.Engine;

/// <summary>
/// Moves a capsule body by a displacement, sliding along what it meets, climbing small ledges up to
/// the step offset, and telling whether the last move ended on ground. Not pushed by anything else.
/// </summary>
public sealed class CharacterMover : Component
{
    [Range(0, double.PositiveInfinity)]
    public float radius = 0.35f;
    [Range(0, double.PositiveInfinity)]
    public float height = 1.8f;
    /// <summary>Capsule centre in the object's local space (feet at the object's origin by default).</summary>
    public Vector3 center = new(0f, 0.9f, 0f);
    [Range(0, double.PositiveInfinity)]
    public float stepOffset = 0.35f;
    /// <summary>Steepest walkable slope in degrees; steeper faces count as walls.</summary>
    [Range(0, 90)]
    public float slopeLimit = 50f;
    [Range(0, double.PositiveInfinity)]
    public float skinWidth = 0.02f;

    public bool isGrounded { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }
    /// <summary>Velocity of the last move (displacement actually made over the frame time).</summary>
    public Vector3 velocity { get; internal set; }

    public CollisionFlags Move(Vector3 motion) => Scene.Physics.MoveCharacter(this, motion);

    /// <summary>The physics' own record of this mover: its capsule shape and the triggers it is inside.</summary>
    internal MoverState? State;
}
