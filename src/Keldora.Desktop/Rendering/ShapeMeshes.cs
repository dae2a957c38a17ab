using System.Numerics;
using Keldora.Engine;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// The unit meshes of the primitive shapes, in an object's own space (engine axes), sized by the
/// object's scale:
/// Box 1×1×1; Sphere 1 across; Cylinder 1 across and 1 high; Cone 1 across at the base (y −0.5) with its
/// tip at y +0.5; Capsule 1 across and 2 high (as its collider); Plane 1×1 in x and z, facing up, at y 0.
/// Named meshes for <see cref="Shape.Mesh"/>: "dome" (a half sphere 1 across, 0.5 high, on y 0),
/// "wedge" (a ramp in the unit box rising towards +z), "prism" (a gable roof in the unit box, ridge along x),
/// "ring" (a wheel 1 across, 0.1 thick, in the x-y plane), "arch" (a round-topped slab in the unit box,
/// face to −z), "hill" (a smooth mound 1 across, 1 high, on y 0), "pyramid" (a square pyramid in the unit box),
/// "taper" (a cylinder 1 across at y −0.5 narrowing to 0.7 across at y +0.5, capped: a sleeve, a coat's skirt, a chador).
/// Every triangle is wound so that after the mirror into the drawing library's axes it faces outwards.
/// </summary>
public static class ShapeMeshes
{
    public const int Segments = 12;
    /// <summary>Levels of detail of the round shapes: 0 is the full mesh, each further level coarser.</summary>
    public const int Levels = 3;
    // By level: the circle in this many segments, and a whole sphere from pole to pole in this many rings.
    private static readonly int[] SegmentsAt = [Segments, 8, 6];
    private static readonly int[] RingsAt = [8, 6, 4];
    private static readonly Dictionary<(Shape, string, int), MeshData> Cache = new();

    public static readonly string[] NamedMeshes = ["dome", "wedge", "prism", "ring", "arch", "hill", "pyramid", "taper"];

    public static bool IsKnown(Shape shape, string mesh) => shape != Shape.Mesh || Array.IndexOf(NamedMeshes, mesh) >= 0;

    /// <summary>The shared unit mesh of a renderer's shape (an unknown named mesh draws as a box), at a level of detail.</summary>
    public static MeshData For(Shape shape, string mesh = "", int level = 0)
    {
        level = HasLevels(shape) ? Math.Clamp(level, 0, Levels - 1) : 0;
        var key = (shape, shape == Shape.Mesh ? mesh : "", level);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = Build(shape, key.Item2, level);
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>Whether the shape is round and so has coarser meshes for when it is small on screen.</summary>
    public static bool HasLevels(Shape shape) => shape is Shape.Sphere or Shape.Cylinder or Shape.Cone or Shape.Capsule;

    /// <summary>
    /// The level for a round shape whose bounding sphere is this many pixels across: each level is used only
    /// while its polygon's edge stays within about half a pixel of the true outline, so the picture keeps its look.
    /// </summary>
    public static int LevelFor(float pixelsAcross) => pixelsAcross >= 13f ? 0 : pixelsAcross >= 7.5f ? 1 : 2;

    private static MeshData Build(Shape shape, string mesh, int level)
    {
        var b = new Builder(SegmentsAt[level]);
        int rings = RingsAt[level];
        switch (shape)
        {
            case Shape.Box: b.Box(Vector3.Zero, new Vector3(0.5f)); break;
            case Shape.Plane: b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY); break;
            case Shape.Sphere: b.Sphere(Vector3.Zero, 0.5f, -MathF.PI / 2, MathF.PI / 2, rings); break;
            case Shape.Cylinder: b.Frustum(-0.5f, 0.5f, 0.5f, 0.5f, true, true); break;
            case Shape.Cone: b.Frustum(-0.5f, 0.5f, 0.5f, 0f, true, false); break;
            case Shape.Capsule:
                b.Frustum(-0.5f, 0.5f, 0.5f, 0.5f, false, false);
                b.Sphere(new Vector3(0, 0.5f, 0), 0.5f, 0, MathF.PI / 2, rings / 2);
                b.Sphere(new Vector3(0, -0.5f, 0), 0.5f, -MathF.PI / 2, 0, rings / 2);
                break;
            case Shape.Mesh: BuildNamed(b, mesh); break;
        }
        return b.Data;
    }

    private static void BuildNamed(Builder b, string mesh)
    {
        switch (mesh)
        {
            case "dome":
                b.Sphere(Vector3.Zero, 0.5f, 0, MathF.PI / 2, 5);
                b.Disc(0f, 0.5f, down: true);
                break;
            case "wedge":
            {
                // Floor at y −0.5, high edge at +z.
                Vector3 a = new(-0.5f, -0.5f, -0.5f), c = new(0.5f, -0.5f, -0.5f), d = new(0.5f, -0.5f, 0.5f), e = new(-0.5f, -0.5f, 0.5f);
                Vector3 f = new(-0.5f, 0.5f, 0.5f), g = new(0.5f, 0.5f, 0.5f);
                b.Quad(a, e, d, c, -Vector3.UnitY);
                b.Quad(e, f, g, d, Vector3.UnitZ);
                b.Quad(a, c, g, f, Vector3.Normalize(new Vector3(0, 1, -1)));
                b.Tri(a, f, e, -Vector3.UnitX);
                b.Tri(c, d, g, Vector3.UnitX);
                break;
            }
            case "prism":
            {
                Vector3 a = new(-0.5f, -0.5f, -0.5f), c = new(0.5f, -0.5f, -0.5f), d = new(0.5f, -0.5f, 0.5f), e = new(-0.5f, -0.5f, 0.5f);
                Vector3 r0 = new(-0.5f, 0.5f, 0), r1 = new(0.5f, 0.5f, 0);
                b.Quad(a, e, d, c, -Vector3.UnitY);
                b.Quad(a, c, r1, r0, Vector3.Normalize(new Vector3(0, 1, -1)));
                b.Quad(e, r0, r1, d, Vector3.Normalize(new Vector3(0, 1, 1)));
                b.Tri(a, r0, e, -Vector3.UnitX);
                b.Tri(c, d, r1, Vector3.UnitX);
                break;
            }
            case "pyramid":
            {
                Vector3 a = new(-0.5f, -0.5f, -0.5f), c = new(0.5f, -0.5f, -0.5f), d = new(0.5f, -0.5f, 0.5f), e = new(-0.5f, -0.5f, 0.5f), top = new(0, 0.5f, 0);
                b.Quad(a, e, d, c, -Vector3.UnitY);
                b.Tri(a, c, top, Vector3.Normalize(new Vector3(0, 0.5f, -1)));
                b.Tri(c, d, top, Vector3.Normalize(new Vector3(1, 0.5f, 0)));
                b.Tri(d, e, top, Vector3.Normalize(new Vector3(0, 0.5f, 1)));
                b.Tri(e, a, top, Vector3.Normalize(new Vector3(-1, 0.5f, 0)));
                break;
            }
            case "taper": b.Frustum(-0.5f, 0.5f, 0.5f, 0.35f, true, true); break;
            case "ring": b.Ring(0.5f, 0.36f, 0.05f); break;
            case "arch": b.Arch(); break;
            case "hill": b.Hill(); break;
            default: b.Box(Vector3.Zero, new Vector3(0.5f)); break;
        }
    }

    /// <summary>Adds triangles, each wound by the face normal it is meant to have.</summary>
    private sealed class Builder(int segments = Segments)
    {
        public readonly MeshData Data = new(512);
        private static readonly ColorRgbaBytes White = ColorRgbaBytes.White;

        /// <summary>
        /// One triangle facing along <paramref name="n"/>. Mirroring one axis reverses every winding, so in
        /// engine axes the standard cross product must point inwards for the triangle to face out after it.
        /// </summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => Tri(a, b, c, n, n, n, n);

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 face, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(cross, face) > 0) { (b, c) = (c, b); (nb, nc) = (nc, nb); }
            Data.Add(a, na, White); Data.Add(b, nb, White); Data.Add(c, nc, White);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            Tri(a, b, c, n);
            Tri(a, c, d, n);
        }

        public void Box(Vector3 c, Vector3 h)
        {
            Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
            Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
            Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
            Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
            Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
            Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        }

        /// <summary>A band of a sphere between two latitudes (radians, −π/2 south pole … π/2 north pole).</summary>
        public void Sphere(Vector3 center, float r, float lat0, float lat1, int rings)
        {
            for (int i = 0; i < rings; i++)
            {
                float a0 = lat0 + (lat1 - lat0) * i / rings, a1 = lat0 + (lat1 - lat0) * (i + 1) / rings;
                for (int j = 0; j < segments; j++)
                {
                    float b0 = MathF.Tau * j / segments, b1 = MathF.Tau * (j + 1) / segments;
                    Vector3 N(float lat, float lon) => new(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    Vector3 n00 = N(a0, b0), n01 = N(a0, b1), n10 = N(a1, b0), n11 = N(a1, b1);
                    var face = Vector3.Normalize(n00 + n01 + n10 + n11);
                    Tri(center + n00 * r, center + n01 * r, center + n11 * r, face, n00, n01, n11);
                    Tri(center + n00 * r, center + n11 * r, center + n10 * r, face, n00, n11, n10);
                }
            }
        }

        /// <summary>A cylinder or cone along y, radius r0 at y0 and r1 at y1, with optional caps.</summary>
        public void Frustum(float y0, float y1, float r0, float r1, bool bottomCap, bool topCap)
        {
            float slope = (r0 - r1) / (y1 - y0);
            for (int j = 0; j < segments; j++)
            {
                float b0 = MathF.Tau * j / segments, b1 = MathF.Tau * (j + 1) / segments;
                Vector3 d0 = new(MathF.Cos(b0), 0, MathF.Sin(b0)), d1 = new(MathF.Cos(b1), 0, MathF.Sin(b1));
                Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)), n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
                Vector3 p00 = d0 * r0 + new Vector3(0, y0, 0), p01 = d1 * r0 + new Vector3(0, y0, 0);
                Vector3 p10 = d0 * r1 + new Vector3(0, y1, 0), p11 = d1 * r1 + new Vector3(0, y1, 0);
                var face = Vector3.Normalize(n0 + n1);
                Tri(p00, p01, p11, face, n0, n1, n1);
                if (r1 > 0) Tri(p00, p11, p10, face, n0, n1, n0);
            }
            if (bottomCap) Disc(y0, r0, down: true);
            if (topCap && r1 > 0) Disc(y1, r1, down: false);
        }

        public void Disc(float y, float r, bool down)
        {
            var n = down ? -Vector3.UnitY : Vector3.UnitY;
            var c = new Vector3(0, y, 0);
            for (int j = 0; j < segments; j++)
            {
                float b0 = MathF.Tau * j / segments, b1 = MathF.Tau * (j + 1) / segments;
                Tri(c, c + new Vector3(MathF.Cos(b0) * r, 0, MathF.Sin(b0) * r), c + new Vector3(MathF.Cos(b1) * r, 0, MathF.Sin(b1) * r), n);
            }
        }

        /// <summary>A flat wheel in the x-y plane: rim between two radii, half thickness t along z, with four spokes.</summary>
        public void Ring(float outer, float inner, float t)
        {
            for (int j = 0; j < Segments * 2; j++)
            {
                float b0 = MathF.Tau * j / (Segments * 2), b1 = MathF.Tau * (j + 1) / (Segments * 2);
                Vector3 o0 = new(MathF.Cos(b0) * outer, MathF.Sin(b0) * outer, 0), o1 = new(MathF.Cos(b1) * outer, MathF.Sin(b1) * outer, 0);
                Vector3 i0 = o0 * (inner / outer), i1 = o1 * (inner / outer);
                Vector3 f = new(0, 0, t), k = new(0, 0, -t);
                Quad(o0 + k, o1 + k, i1 + k, i0 + k, -Vector3.UnitZ);
                Quad(o0 + f, i0 + f, i1 + f, o1 + f, Vector3.UnitZ);
                var mid = Vector3.Normalize(new Vector3(MathF.Cos((b0 + b1) / 2), MathF.Sin((b0 + b1) / 2), 0));
                Quad(o0 + k, o0 + f, o1 + f, o1 + k, mid);
                Quad(i0 + k, i1 + k, i1 + f, i0 + f, -mid);
            }
            Box(Vector3.Zero, new Vector3(inner, 0.04f, t * 0.8f));
            Box(Vector3.Zero, new Vector3(0.04f, inner, t * 0.8f));
            Box(Vector3.Zero, new Vector3(0.09f, 0.09f, t * 1.6f));
        }

        /// <summary>A slab filling the unit box whose top is a half circle.</summary>
        public void Arch()
        {
            const float h = 0.5f;
            float rectTop = 0f; // straight sides from −0.5 to 0, a half circle of radius 0.5 above
            var outline = new List<Vector2> { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, rectTop) };
            for (int j = 1; j < Segments; j++)
            {
                float a = MathF.PI * j / Segments;
                outline.Add(new Vector2(MathF.Cos(a) * 0.5f, rectTop + MathF.Sin(a) * 0.5f));
            }
            outline.Add(new Vector2(-0.5f, rectTop));
            var center = new Vector2(0, -0.1f);
            for (int i = 0; i < outline.Count; i++)
            {
                var p = outline[i]; var q = outline[(i + 1) % outline.Count];
                Tri(new(center.X, center.Y, -h), new(p.X, p.Y, -h), new(q.X, q.Y, -h), -Vector3.UnitZ);
                Tri(new(center.X, center.Y, h), new(q.X, q.Y, h), new(p.X, p.Y, h), Vector3.UnitZ);
                var e = q - p;
                var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
                Quad(new(p.X, p.Y, -h), new(q.X, q.Y, -h), new(q.X, q.Y, h), new(p.X, p.Y, h), n);
            }
        }

        /// <summary>A smooth mound: height falls off as a cosine bell from the centre.</summary>
        public void Hill()
        {
            const int rings = 6;
            Vector3 P(float rr, float lon) => new(MathF.Cos(lon) * rr * 0.5f, 0.5f * (1 + MathF.Cos(MathF.PI * rr)), MathF.Sin(lon) * rr * 0.5f);
            Vector3 N(float rr, float lon)
            {
                float dy = -0.5f * MathF.PI * MathF.Sin(MathF.PI * rr) / 0.5f; // d height / d radius
                return Vector3.Normalize(new Vector3(-dy * MathF.Cos(lon), 1, -dy * MathF.Sin(lon)));
            }
            for (int i = 0; i < rings; i++)
            {
                float r0 = (float)i / rings, r1 = (float)(i + 1) / rings;
                for (int j = 0; j < Segments; j++)
                {
                    float b0 = MathF.Tau * j / Segments, b1 = MathF.Tau * (j + 1) / Segments;
                    var face = Vector3.Normalize(N(r0, b0) + N(r1, b1) + N(r0, b1) + N(r1, b0));
                    Tri(P(r0, b0), P(r1, b0), P(r1, b1), face, N(r0, b0), N(r1, b0), N(r1, b1));
                    Tri(P(r0, b0), P(r1, b1), P(r0, b1), face, N(r0, b0), N(r1, b1), N(r0, b1));
                }
            }
        }
    }
}
