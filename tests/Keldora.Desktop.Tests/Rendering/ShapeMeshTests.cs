/*
 * Checks the geometry ShapeMeshes hands out (winding, normals, size and levels of detail) and the
 * way RenderView projects the engine's axes. Meshes are read as plain triangle lists, so vertices
 * t, t + 1 and t + 2 make one triangle. Tests of winding first pass the mesh through
 * AppendTransformed, which puts it in the mirrored drawing axes, while sizes are read from the
 * local mesh. The sign of a dot product decides most of these checks, with the cross product of
 * two edges giving the side a triangle is wound towards.
 */
using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Rendering;

public sealed class ShapeMeshTests
{
    public static TheoryData<Shape, string> Shapes()
    {
        var d = new TheoryData<Shape, string>();
        // Named meshes are taken from ShapeMeshes, so a new one is tested without a change here,
        // but a new Shape value has to be added to this list by hand.
        foreach (var s in new[] { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Cone, Shape.Capsule, Shape.Plane }) d.Add(s, "");
        foreach (var m in ShapeMeshes.NamedMeshes) d.Add(Shape.Mesh, m);
        return d;
    }

    /// <summary>
    /// The meshes are drawn mirrored (z negated) with back faces culled and counter-clockwise fronts, so
    /// every triangle must, after the mirror, wind counter-clockwise seen along its normal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_along_its_normal_after_the_mirror(Shape shape, string mesh)
    {
        var local = ShapeMeshes.For(shape, mesh);
        var placed = new MeshData();
        // Identity leaves size and place alone, so the test sees just the mirror and the winding
        // that goes with it.
        placed.AppendTransformed(local, Matrix4x4.Identity, ColorRgbaBytes.White);
        Assert.True(placed.TriangleCount > 0);
        for (int t = 0; t < placed.VertexCount; t += 3)
        {
            var a = placed.Position(t); var b = placed.Position(t + 1); var c = placed.Position(t + 2);
            // Corner normals can differ on a round shape, so their sum stands for the triangle;
            // its length does not matter. The strict comparison below also fails a triangle
            // without area, whose cross product is zero.
            var n = placed.Normal(t) + placed.Normal(t + 1) + placed.Normal(t + 2);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"{shape} {mesh}: triangle {t / 3} is wound inside out");
        }
    }

    [Theory]
    [InlineData(Shape.Box, "")]
    [InlineData(Shape.Sphere, "")]
    [InlineData(Shape.Cylinder, "")]
    [InlineData(Shape.Cone, "")]
    [InlineData(Shape.Capsule, "")]
    [InlineData(Shape.Mesh, "dome")]
    [InlineData(Shape.Mesh, "wedge")]
    [InlineData(Shape.Mesh, "prism")]
    [InlineData(Shape.Mesh, "pyramid")]
    [InlineData(Shape.Mesh, "taper")]
    public void Closed_convex_shapes_point_their_faces_away_from_the_centre(Shape shape, string mesh)
    {
        var m = ShapeMeshes.For(shape, mesh);
        // The average of the corners lies inside a convex shape, however often a corner is
        // repeated, so it can serve as the point that faces must look away from.
        var center = Vector3.Zero;
        for (int i = 0; i < m.VertexCount; i++) center += m.Position(i);
        center /= m.VertexCount;
        for (int t = 0; t < m.VertexCount; t += 3)
        {
            var mid = (m.Position(t) + m.Position(t + 1) + m.Position(t + 2)) / 3;
            var n = m.Normal(t) + m.Normal(t + 1) + m.Normal(t + 2);
            // A dot product a hair below zero passes as rounding error.
            Assert.True(Vector3.Dot(mid - center, n) > -1e-4f, $"{shape} {mesh}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(Shape.Box, 0.5f, 0.5f)]
    [InlineData(Shape.Sphere, 0.5f, 0.5f)]
    [InlineData(Shape.Cylinder, 0.5f, 0.5f)]
    [InlineData(Shape.Cone, 0.5f, 0.5f)]
    [InlineData(Shape.Capsule, 0.5f, 1f)]
    public void Unit_shapes_have_the_sizes_their_colliders_assume(Shape shape, float halfWidth, float halfHeight)
    {
        var m = ShapeMeshes.For(shape);
        // Starting from Empty lets the vertices alone decide the bounds. The capsule is expected
        // to be 1 wide and 2 high, the other shapes 1 by 1.
        var b = Bounds.Empty;
        for (int i = 0; i < m.VertexCount; i++) b.Encapsulate(m.Position(i));
        Assert.Equal(halfWidth, b.Max.X, 3);
        Assert.Equal(-halfWidth, b.Min.X, 3);
        Assert.Equal(halfHeight, b.Max.Y, 3);
        Assert.Equal(-halfHeight, b.Min.Y, 3);
    }

    [Fact]
    public void A_mirroring_scale_keeps_the_faces_outward()
    {
        var box = ShapeMeshes.For(Shape.Box);
        var placed = new MeshData();
        // A scale with one negative axis reverses the winding, which AppendTransformed has to make
        // up for. System.Numerics multiplies row vectors, so the scale comes before the move: x
        // from -0.5 to 0.5 ends up between 4 and 6.
        placed.AppendTransformed(box, Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), ColorRgbaBytes.White);
        // The placed vertices are in the drawing axes, so the centre they are compared with has to
        // be converted too.
        var center = RenderView.ToGl(new Vector3(5, 0, 0));
        for (int t = 0; t < placed.VertexCount; t += 3)
        {
            var a = placed.Position(t); var b = placed.Position(t + 1); var c = placed.Position(t + 2);
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(cross, (a + b + c) / 3 - center) > 0, $"triangle {t / 3} turned inside out");
            Assert.True(Vector3.Dot(cross, placed.Normal(t)) > 0, $"triangle {t / 3}'s normal disagrees with its winding");
        }
    }

    /// <summary>The engine is left-handed (z forward): facing +z, +x must be on the viewer's right, and up up.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, "right")]     // facing +z: +x is right
    [InlineData(0f, -1f, 0f, 0f, "left")]
    [InlineData(90f, 0f, 0f, -1f, "right")]   // turned right to face +x: −z is right
    [InlineData(90f, 0f, 0f, 1f, "left")]
    [InlineData(0f, 0f, 1f, 0f, "up")]
    public void The_view_keeps_the_engine_axes(float yaw, float dx, float dy, float dz, string expected)
    {
        var world = new World(w => { var s = new Scene(w); return s; }, new Preferences());
        var go = new GameObject("Cam");
        world.Scene.Add(go);
        go.Transform.LocalRotation = Rotation.Euler(0, yaw, 0);
        var cam = go.AddComponent<Camera>();
        var view = RenderView.From(cam, 16f / 9f);
        // The point is 10 ahead and 1 to the side. At yaw 90 Forward is about +x, so an offset of
        // -1 in z gives (10, 0, -1), which must land right of the centre. The target has the
        // view's 16:9 shape, with its centre at 800, 450.
        var p = view.Project(go.Transform.Forward * 10 + new Vector3(dx, dy, dz), 1600, 900);
        Assert.NotNull(p);
        var (x, y) = (p!.Value.X - 800, p.Value.Y - 450);
        // The larger offset names the side; pixel y grows downwards, so a negative y means up.
        var side = MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? "right" : "left") : (y < 0 ? "up" : "down");
        Assert.Equal(expected, side);
    }
    /// <summary>
    /// The coarser levels of the round shapes are the same shapes with fewer triangles: wound outwards after
    /// the mirror, facing away from the centre, at the unit size, and each level lighter than the one before.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 0.5f, 0.5f)]
    [InlineData(Shape.Cylinder, 0.5f, 0.5f)]
    [InlineData(Shape.Cone, 0.5f, 0.5f)]
    [InlineData(Shape.Capsule, 0.5f, 1f)]
    public void Every_level_of_a_round_shape_is_the_same_shape_with_fewer_triangles(Shape shape, float halfWidth, float halfHeight)
    {
        // The largest int lets level 0 pass; from then on each level needs strictly fewer
        // triangles than the last.
        int previous = int.MaxValue;
        for (int level = 0; level < ShapeMeshes.Levels; level++)
        {
            var m = ShapeMeshes.For(shape, "", level);
            Assert.True(m.TriangleCount < previous, $"{shape} level {level}: {m.TriangleCount} triangles, not fewer than {previous}");
            previous = m.TriangleCount;
            var placed = new MeshData();
            placed.AppendTransformed(m, Matrix4x4.Identity, ColorRgbaBytes.White);
            var b = Bounds.Empty;
            for (int i = 0; i < m.VertexCount; i++) b.Encapsulate(m.Position(i));
            Assert.Equal(halfWidth, b.Max.X, 3);
            Assert.Equal(-halfHeight, b.Min.Y, 3);
            Assert.Equal(halfHeight, b.Max.Y, 3);
            for (int t = 0; t < placed.VertexCount; t += 3)
            {
                var (p0, p1, p2) = (placed.Position(t), placed.Position(t + 1), placed.Position(t + 2));
                var n = placed.Normal(t) + placed.Normal(t + 1) + placed.Normal(t + 2);
                Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) > 0, $"{shape} level {level}: triangle {t / 3} is wound inside out");
                // The origin serves as the centre: the bounds checked above are even about it in
                // height, and negating z leaves it in place.
                Assert.True(Vector3.Dot((p0 + p1 + p2) / 3, n) > -1e-4f, $"{shape} level {level}: triangle {t / 3} faces inwards");
            }
        }
        // Shapes without levels give their one mesh for any level asked.
        Assert.Same(ShapeMeshes.For(Shape.Box), ShapeMeshes.For(Shape.Box, "", 2));
    }
}
