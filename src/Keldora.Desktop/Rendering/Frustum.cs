using System.Numerics;

namespace Keldora.Desktop.Rendering;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;

    public static Bounds Empty => new() { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
    public readonly bool IsEmpty => Min.X > Max.X;
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;

    public void Encapsulate(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }
    public void Encapsulate(Bounds b) { if (b.IsEmpty) return; Min = Vector3.Min(Min, b.Min); Max = Vector3.Max(Max, b.Max); }

    /// <summary>The box around a unit shape's extents (half sizes) placed by a world matrix.</summary>
    public static Bounds Of(in Matrix4x4 world, Vector3 halfExtents)
    {
        var center = world.Translation;
        // Each world axis' reach is the sum of the absolute matrix rows scaled by the local half extents.
        var e = new Vector3(
            MathF.Abs(world.M11) * halfExtents.X + MathF.Abs(world.M21) * halfExtents.Y + MathF.Abs(world.M31) * halfExtents.Z,
            MathF.Abs(world.M12) * halfExtents.X + MathF.Abs(world.M22) * halfExtents.Y + MathF.Abs(world.M32) * halfExtents.Z,
            MathF.Abs(world.M13) * halfExtents.X + MathF.Abs(world.M23) * halfExtents.Y + MathF.Abs(world.M33) * halfExtents.Z);
        return new Bounds { Min = center - e, Max = center + e };
    }
}

/// <summary>The six planes of a view, for throwing away what the camera cannot see.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>From a view-projection matrix in System.Numerics' row-vector convention (clip = v × M), depth 0..w.</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = c4 + c1; _r = c4 - c1; _b = c4 + c2; _t = c4 - c2; _n = c3; _f = c4 - c3;
    }

    public bool Intersects(in Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        // The box corner farthest along the plane's normal.
        float x = p.X >= 0 ? b.Max.X : b.Min.X;
        float y = p.Y >= 0 ? b.Max.Y : b.Min.Y;
        float z = p.Z >= 0 ? b.Max.Z : b.Min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0;
    }
}
