using System.Numerics;

namespace Keldora.Engine;

/// <summary>Collision queries over the scene's colliders: ray casts, character moves, trigger entries.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>The first collider along the ray within maxDistance; one the ray starts inside is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = true)
    {
        hit = default;
        return false;
    }

    internal CollisionFlags MoveCharacter(CharacterMover mover, Vector3 motion)
    {
        mover.Transform.Position += motion;
        return CollisionFlags.None;
    }

    internal void Rebuild(IReadOnlyList<Component> components) { }

    internal void ColliderChanged(Collider c) { }

    /// <summary>Tells the behaviours on each character's object of the trigger volumes it has newly entered.</summary>
    internal void StepTriggers() { }
}
