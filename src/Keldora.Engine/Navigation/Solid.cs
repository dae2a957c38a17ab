using System.Numerics;

namespace Keldora.Engine;

/// <summary>
/// A solid collider in world space, as the walkable-grid bake sees it: how far up and down it reaches
/// inside one vertical column of the grid.
/// </summary>
internal readonly struct Solid : IEquatable<Solid>
{
    private enum Kind { Box, Sphere, Capsule }

    // Below this a local axis counts as lying flat (its world Y component is noise).
    private const float Flat = 1e-5f;

    private readonly Kind _kind;
    private readonly Vector3 _center;
    // Box: the unit local axes in world space and the half extents along them.
    private readonly Vector3 _ax, _ay, _az, _half;
    // Box standing upright: the index of the local axis that points up, else -1.
    private readonly int _upAxis;
    // Sphere and capsule: radius; capsule: the ends of its core segment.
    private readonly float _radius;
    private readonly Vector3 _a, _b;

    public readonly Vector3 Min, Max;

    private Solid(Kind kind, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, float radius, Vector3 a, Vector3 b)
    {
        _kind = kind; _center = center; _ax = ax; _ay = ay; _az = az; _half = half; _radius = radius; _a = a; _b = b;
        _upAxis = -1;
        switch (kind)
        {
            case Kind.Box:
            {
                var ext = new Vector3(
                    MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z,
                    MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
                    MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z);
                Min = center - ext; Max = center + ext;
                if (MathF.Abs(ax.Y) < Flat && MathF.Abs(az.Y) < Flat) _upAxis = 1;
                else if (MathF.Abs(ay.Y) < Flat && MathF.Abs(az.Y) < Flat) _upAxis = 0;
                else if (MathF.Abs(ax.Y) < Flat && MathF.Abs(ay.Y) < Flat) _upAxis = 2;
                break;
            }
            case Kind.Sphere:
                Min = center - new Vector3(radius); Max = center + new Vector3(radius);
                break;
            default:
                Min = Vector3.Min(a, b) - new Vector3(radius); Max = Vector3.Max(a, b) + new Vector3(radius);
                break;
        }
    }

    /// <summary>The collider's shape where the physics places it; null for a shape the grid cannot use.</summary>
    public static Solid? Of(Collider c)
    {
        var t = c.Transform;
        var world = t.WorldMatrix;
        var center = Vector3.Transform(c.center, world);
        var rot = t.Rotation;
        var s = Vector3.Abs(t.LossyScale);
        Solid solid;
        switch (c)
        {
            case BoxCollider b:
                solid = new Solid(Kind.Box, center, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot),
                    Vector3.Transform(Vector3.UnitZ, rot), Vector3.Abs(b.size * s) * 0.5f, 0, default, default);
                break;
            case SphereCollider sp:
                solid = new Solid(Kind.Sphere, center, default, default, default, default, MathF.Abs(sp.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), default, default);
                break;
            case CapsuleCollider k:
            {
                float r = MathF.Abs(k.radius) * MathF.Max(s.X, s.Z);
                float core = MathF.Max(MathF.Abs(k.height) * s.Y - 2 * r, 0) * 0.5f;
                var up = Vector3.Transform(Vector3.UnitY, rot);
                solid = new Solid(Kind.Capsule, center, default, default, default, default, r, center - up * core, center + up * core);
                break;
            }
            default:
                return null;
        }
        return Finite(solid.Min) && Finite(solid.Max) ? solid : null;
    }

    public bool Equals(Solid o) =>
        _kind == o._kind && _center == o._center && _ax == o._ax && _ay == o._ay && _az == o._az && _half == o._half
        && _radius == o._radius && _a == o._a && _b == o._b;

    public override bool Equals(object? obj) => obj is Solid s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(_kind, _center, _half, _radius);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The lowest and highest point of the solid inside the column over the square of half size
    /// <paramref name="h"/> around (x, z); false when the solid does not reach into the column.
    /// </summary>
    public bool Column(float x, float z, float h, out float bottom, out float top)
    {
        switch (_kind)
        {
            case Kind.Box when _upAxis >= 0:
                return UprightBox(x, z, h, out bottom, out top);
            case Kind.Box:
                return TiltedBox(x, z, h, out bottom, out top);
            case Kind.Sphere:
                return Ball(_center, x, z, h, out bottom, out top);
            default:
                return Capsule(x, z, h, out bottom, out top);
        }
    }

    private bool UprightBox(float x, float z, float h, out float bottom, out float top)
    {
        bottom = Min.Y; top = Max.Y;
        // Separating axes of a rectangle and a square on the ground: the world's two and the box's two.
        // Merely touching is not reaching in: a box that ends on a cell border leaves the next cell free.
        float dx = _center.X - x, dz = _center.Z - z;
        Vector3 u, v; float eu, ev;
        switch (_upAxis)
        {
            case 0: u = _ay; eu = _half.Y; v = _az; ev = _half.Z; break;
            case 1: u = _ax; eu = _half.X; v = _az; ev = _half.Z; break;
            default: u = _ax; eu = _half.X; v = _ay; ev = _half.Y; break;
        }
        if (MathF.Abs(dx) >= h + MathF.Abs(u.X) * eu + MathF.Abs(v.X) * ev) return false;
        if (MathF.Abs(dz) >= h + MathF.Abs(u.Z) * eu + MathF.Abs(v.Z) * ev) return false;
        if (MathF.Abs(dx * u.X + dz * u.Z) >= eu + h * (MathF.Abs(u.X) + MathF.Abs(u.Z))) return false;
        if (MathF.Abs(dx * v.X + dz * v.Z) >= ev + h * (MathF.Abs(v.X) + MathF.Abs(v.Z))) return false;
        return true;
    }

    private bool TiltedBox(float x, float z, float h, out float bottom, out float top)
    {
        // A slanted box (a ramp, a leaning board): the union of five vertical lines through the column.
        bottom = float.PositiveInfinity; top = float.NegativeInfinity;
        float inset = h * 0.98f;
        Line(x, z, ref bottom, ref top);
        Line(x - inset, z - inset, ref bottom, ref top);
        Line(x + inset, z - inset, ref bottom, ref top);
        Line(x - inset, z + inset, ref bottom, ref top);
        Line(x + inset, z + inset, ref bottom, ref top);
        return bottom <= top;
    }

    /// <summary>Where the vertical line through (x, z) is inside the box, widened into the running range.</summary>
    private void Line(float x, float z, ref float bottom, ref float top)
    {
        var o = new Vector3(x, 0, z) - _center;
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
        if (!Slab(Vector3.Dot(o, _ax), _ax.Y, _half.X, ref lo, ref hi)) return;
        if (!Slab(Vector3.Dot(o, _ay), _ay.Y, _half.Y, ref lo, ref hi)) return;
        if (!Slab(Vector3.Dot(o, _az), _az.Y, _half.Z, ref lo, ref hi)) return;
        bottom = MathF.Min(bottom, lo); top = MathF.Max(top, hi);
    }

    private static bool Slab(float offset, float rate, float half, ref float lo, ref float hi)
    {
        if (MathF.Abs(rate) < 1e-9f) return MathF.Abs(offset) <= half;
        float t0 = (-half - offset) / rate, t1 = (half - offset) / rate;
        if (t0 > t1) (t0, t1) = (t1, t0);
        lo = MathF.Max(lo, t0); hi = MathF.Min(hi, t1);
        return lo <= hi;
    }

    private bool Ball(Vector3 c, float x, float z, float h, out float bottom, out float top) => Ball(c, _radius, x, z, h, out bottom, out top);

    private static bool Ball(Vector3 c, float r, float x, float z, float h, out float bottom, out float top)
    {
        // The column's point nearest the centre is where the ball reaches highest and lowest.
        float dx = MathF.Max(MathF.Abs(c.X - x) - h, 0), dz = MathF.Max(MathF.Abs(c.Z - z) - h, 0);
        float d2 = dx * dx + dz * dz;
        if (d2 >= r * r) { bottom = top = 0; return false; }
        float k = MathF.Sqrt(r * r - d2);
        bottom = c.Y - k; top = c.Y + k;
        return true;
    }

    private bool Capsule(float x, float z, float h, out float bottom, out float top)
    {
        var axis = _b - _a;
        float length = axis.Length();
        if (length < 1e-6f || (MathF.Abs(axis.X) < Flat * length && MathF.Abs(axis.Z) < Flat * length))
        {
            // Upright: a ball stretched along its height.
            if (!Ball(_a.Y <= _b.Y ? _a : _b, x, z, h, out bottom, out top)) return false;
            top += MathF.Abs(_b.Y - _a.Y);
            return true;
        }
        // Lying or leaning: balls along the core, close enough to leave no gap.
        bottom = float.PositiveInfinity; top = float.NegativeInfinity;
        int n = Math.Max(2, (int)MathF.Ceiling(length / MathF.Max(_radius * 0.5f, 1e-3f)) + 1);
        n = Math.Min(n, 256);
        for (int i = 0; i < n; i++)
        {
            var c = Vector3.Lerp(_a, _b, i / (float)(n - 1));
            if (Ball(c, _radius, x, z, h, out var lo, out var hi)) { bottom = MathF.Min(bottom, lo); top = MathF.Max(top, hi); }
        }
        return bottom <= top;
    }
}
