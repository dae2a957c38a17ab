using System.ComponentModel.DataAnnotations;
using System.Numerics;

namespace Keldora.Engine;

/// <summary>A solid or trigger shape on an object, placed by the object's transform.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>A trigger volume does not block; it reports a character's entry.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (GameObject.Scene is { } s) s.Physics.ColliderChanged(this);
        }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject.Scene is { } s) s.Physics.ColliderChanged(this);
        }
    }

    /// <summary>Takes part in queries: enabled on an active object.</summary>
    public bool IsLive => _enabled && IsAttached && GameObject.ActiveInHierarchy;

    /// <summary>The shape the scene's physics placed for this collider, once it has seen it.</summary>
    internal ColliderProxy? Proxy;
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local units (scaled by the transform).</summary>
    [Range(0, double.PositiveInfinity)]
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    [Range(0, double.PositiveInfinity)]
    public float radius = 0.5f;
}

/// <summary>A capsule along the object's local up axis.</summary>
public sealed class CapsuleCollider : Collider
{
    [Range(0, double.PositiveInfinity)]
    public float radius = 0.5f;
    /// <summary>Total height, end caps included.</summary>
    [Range(0, double.PositiveInfinity)]
    public float height = 2f;
}

/// <summary>What a ray cast found: the collider, its transform and object, and where.</summary>
public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform? transform => collider?.Transform;
    public readonly GameObject? gameObject => collider?.GameObject;
    public readonly bool IsEmpty => collider is null;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
