using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Keldora.Engine;

/// <summary>
/// A collider as the broad phase sees it: a Jitter shape sized by the collider and the object's scale,
/// placed at the object's world pose. Kept in step with the transform through its version number.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IRayCastable
{
    // Jitter refuses empty shapes; a collider scaled to nothing becomes a speck instead.
    private const float MinExtent = 1e-4f;

    private int _version;
    private Vector3 _center;
    private Vector3 _dims;
    private bool _placed;

    private ColliderProxy(PhysicsWorld owner, Collider collider, RigidBodyShape shape)
    {
        Owner = owner;
        Collider = collider;
        Transform = collider.Transform;
        Shape = shape;
    }

    public PhysicsWorld Owner { get; }
    public Collider Collider { get; }
    public Transform Transform { get; }
    public RigidBodyShape Shape { get; }
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;

    /// <summary>Rebuild pass that last saw the collider in the scene.</summary>
    public int Stamp;
    /// <summary>On the list of colliders checked before every query, because it moved lately.</summary>
    public bool Moving;
    public long LastChangeFrame;

    public int NodePtr { get; set; }
    int IPartitionedSetIndex.SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    public static ColliderProxy? Create(PhysicsWorld owner, Collider c) => c switch
    {
        BoxCollider => new ColliderProxy(owner, c, new BoxShape(1f)),
        SphereCollider => new ColliderProxy(owner, c, new SphereShape(0.5f)),
        CapsuleCollider => new ColliderProxy(owner, c, new CapsuleShape(0.5f, 1f)),
        _ => null,
    };

    private bool SameDims() => Shape switch
    {
        BoxShape => ((BoxCollider)Collider).size == _dims,
        SphereShape => ((SphereCollider)Collider).radius == _dims.X,
        CapsuleShape => Collider is CapsuleCollider k && k.radius == _dims.X && k.height == _dims.Y,
        _ => true,
    };

    private Vector3 Dims => Collider switch
    {
        BoxCollider b => b.size,
        SphereCollider s => new Vector3(s.radius, 0f, 0f),
        CapsuleCollider k => new Vector3(k.radius, k.height, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>Re-reads pose and size if either changed; true when the proxy moved or changed shape.</summary>
    public bool Sync()
    {
        var t = Transform;
        // Every collider is checked every frame: the common case, nothing changed, reads only plain fields.
        if (_placed && t.Version == _version && Collider.center == _center && SameDims()) return false;
        var dims = Dims;
        var center = Collider.center;
        _placed = true;
        _version = t.Version;
        _dims = dims;
        _center = center;

        Vector3 worldCenter = Vector3.Transform(center, t.WorldMatrix);
        Quaternion rotation = t.Rotation;
        Vector3 s = Vector3.Abs(t.LossyScale);
        switch (Shape)
        {
            case BoxShape box:
                box.Size = Vector3.Max(dims * s, new Vector3(MinExtent));
                break;
            case SphereShape sphere:
                sphere.Radius = MathF.Max(MathF.Abs(dims.X) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
                break;
            case CapsuleShape capsule:
            {
                float r = MathF.Max(MathF.Abs(dims.X) * MathF.Max(s.X, s.Z), MinExtent);
                float h = MathF.Abs(dims.Y) * s.Y;
                capsule.Radius = r;
                capsule.Length = MathF.Max(h - 2f * r, 0f);
                break;
            }
        }
        if (!IsFinite(worldCenter) || !IsFinite(rotation)) { worldCenter = Vector3.Zero; rotation = Quaternion.Identity; }
        Position = worldCenter;
        Orientation = rotation;
        Shape.CalculateBoundingBox(Orientation, Position, out var bounds);
        WorldBoundingBox = bounds;
        return true;
    }

    /// <summary>Ray against the shape in its own frame, where boxes and spheres have exact tests.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JVector localOrigin = JVector.ConjugatedTransform(origin - Position, Orientation);
        JVector localDirection = JVector.ConjugatedTransform(direction, Orientation);
        bool hit = Shape.LocalRayCast(localOrigin, localDirection, out var localNormal, out lambda);
        normal = JVector.Transform(localNormal, Orientation);
        return hit;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
