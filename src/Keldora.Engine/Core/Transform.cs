/*
 * Stores position, rotation and scale relative to a parent and computes world values from them on
 * each read by walking up the chain. World setters convert back to local values, so the local
 * fields remain the only stored state. Changes to those values or to the parent go through Touch,
 * which raises the version of this transform and its descendants. SetParent keeps both sides of
 * the parent and child link in step and reports the new structure to the scene.
 */
using System.Numerics;

namespace Keldora.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Bumped on every change here or above; renderers use it to see what moved.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>
    /// Normalized on the way in, so that repeated turns do not let rounding errors build up in its
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }
    public Vector3 LocalEulerAngles { get => Engine.Rotation.ToEuler(_localRotation); set => LocalRotation = Engine.Rotation.Euler(value); }

    public Vector3 Position
    {
        // With a parent at (10, 0, 0) scaled by 2, local (1, 0, 0) reads as world (12, 0, 0).
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            // Undoes the parent's full matrix, scale included, which requires that no scale up the
            // chain is zero.
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter appends the parent's inverse, which cancels when the value is read back.
        get => _parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles { get => Engine.Rotation.ToEuler(Rotation); set => Rotation = Engine.Rotation.Euler(value); }

    /// <summary>Product of the scales up the chain (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>
    /// Vectors multiply from the left, so the order is scale, rotate, move. With scale 2, yaw 90
    /// and position (5, 0, 0), the point (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), then (7, 0,
    /// 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns about the object's own up axis; positive degrees turn right.</summary>
    public void RotateAboutUp(float degrees) =>
        LocalRotation = Quaternion.Concatenate(Engine.Rotation.AngleAxis(degrees, Vector3.UnitY), _localRotation);

    /// <summary>Turns about an axis given in the object's own space.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.Concatenate(Engine.Rotation.AngleAxis(degrees, axis), _localRotation);

    /// <summary>Points forward at a world point, keeping world up as up.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        // A target at practically the same point gives no direction, so the rotation is left as it
        // was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(dir, Vector3.UnitY);
    }

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to self is refused as well as to a
        // descendant; a loop would make the walks up the chain endless.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be its own ancestor.");
        // Taken before relinking, because both are computed through the current parent.
        var pos = Position; var rot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Restores position and rotation only; the local scale stays, so the world scale may
        // change. Without keepWorld the local values stay and the object may move in the world.
        if (keepWorld) { Position = pos; Rotation = rot; }
        GameObject.Scene?.StructureChanged();
        Touch();
    }

    /// <summary>Finds a descendant by a slash-separated path of names, relative to this transform.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform, and doubled slashes are ignored. Each step commits
        // to the first child of that name, without trying later ones of the same name.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    private void Touch()
    {
        Version++;
        // World values depend on the ancestors, so a change here counts as a move for the whole
        // subtree.
        foreach (var c in _children) c.Touch();
    }
}
