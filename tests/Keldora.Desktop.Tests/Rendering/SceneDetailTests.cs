using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Rendering;

/// <summary>Detail by size on screen, objects left out one by one, and the order chunks are drawn in.</summary>
public sealed class SceneDetailTests
{
    private const float Height = 720f;

    private static (World World, List<MeshRenderer> Renderers) Scene(params (Shape Shape, Vector3 At, float Scale, bool Dynamic)[] things)
    {
        var list = new List<MeshRenderer>();
        var world = new World(w =>
        {
            var s = new Scene(w);
            foreach (var (shape, at, scale, dynamic) in things)
            {
                var go = s.Create(shape + "@" + at);
                go.Transform.LocalPosition = at;
                go.Transform.LocalScale = new Vector3(scale);
                var r = go.AddComponent<MeshRenderer>();
                r.shape = shape;
                r.dynamic = dynamic;
                list.Add(r);
            }
            return s;
        }, new Preferences());
        return (world, list);
    }

    private static RenderView From(Vector3 eye, float yaw = 0f) =>
        RenderView.Looking(eye, new Vector3(MathF.Sin(yaw * Rotation.Deg2Rad), 0, MathF.Cos(yaw * Rotation.Deg2Rad)), 16f / 9f);

    private static int Drawn(SceneBatches b, RenderView view)
    {
        b.Update(view.Frustum, new DetailView(view, Height));
        int n = b.DynamicOpaque.TriangleCount;
        foreach (var c in b.VisibleChunks) n += c.Opaque.TriangleCount;
        return n;
    }

    public static TheoryData<Shape, float, float, bool, int> Sizes() => new()
    {
        // A sphere 1 across: full near, coarser as it shrinks on screen; 168, 80 and 36 triangles by level.
        { Shape.Sphere, 10f, 1f, false, 168 },
        { Shape.Sphere, 110f, 1f, false, 80 },
        { Shape.Sphere, 300f, 1f, false, 36 },
        // Under a pixel across it is not drawn at all; a box has no coarser level but is left out as well.
        { Shape.Sphere, 20f, 0.01f, false, 0 },
        { Shape.Box, 300f, 1f, false, 12 },
        { Shape.Box, 20f, 0.01f, false, 0 },
        // Moving things get the same choice, made every frame.
        { Shape.Sphere, 10f, 1f, true, 168 },
        { Shape.Sphere, 300f, 1f, true, 36 },
        { Shape.Sphere, 20f, 0.01f, true, 0 },
        { Shape.Cylinder, 300f, 1f, true, ShapeMeshes.For(Shape.Cylinder, "", 2).TriangleCount },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Detail_follows_the_size_on_screen(Shape shape, float distance, float scale, bool dynamic, int triangles)
    {
        var (world, _) = Scene((shape, new Vector3(0, 1.6f, distance), scale, dynamic));
        var b = new SceneBatches(world.Scene);
        Assert.Equal(triangles, Drawn(b, From(new Vector3(0, 1.6f, 0))));
        // Without a detail view everything in view is drawn in full, as before there were levels.
        b.Update(From(new Vector3(0, 1.6f, 0)).Frustum);
        int full = b.DynamicOpaque.TriangleCount + b.VisibleChunks.Sum(c => c.Opaque.TriangleCount);
        Assert.Equal(ShapeMeshes.For(shape).TriangleCount, full);
    }

    /// <summary>
    /// A box beside another in the same chunk, 63° to the right: out of a straight view, it is left out while its
    /// neighbour is drawn; once drawn, it stays while the view turns only a little past it, and goes further on.
    /// </summary>
    [Fact]
    public void An_object_out_of_view_is_left_out_of_its_chunk_and_kept_a_little_past_the_edge()
    {
        var (world, _) = Scene((Shape.Box, new Vector3(2, 1.6f, 10), 1f, false), (Shape.Box, new Vector3(20, 1.6f, 10), 1f, false));
        var b = new SceneBatches(world.Scene);
        Assert.Single(b.Chunks);
        var eye = new Vector3(0, 1.6f, 0);
        Assert.Equal(12, Drawn(b, From(eye)));
        Assert.Equal(24, Drawn(b, From(eye, 50f)));
        // 50° off the axis: past the edge of the view (about 46°) but within the wider frustum that keeps it.
        Assert.Equal(24, Drawn(b, From(eye, 13.4f)));
        Assert.Equal(12, Drawn(b, From(eye, 0f)));
        // Coming back it is drawn as soon as it touches the view again.
        Assert.Equal(24, Drawn(b, From(eye, 30f)));
    }

    /// <summary>A sphere just past a threshold keeps its detail until it is clearly smaller, and gets it back at once.</summary>
    [Fact]
    public void A_shape_on_a_threshold_does_not_flicker_between_levels()
    {
        var (world, _) = Scene((Shape.Sphere, new Vector3(0, 1.6f, 0), 1f, false));
        var b = new SceneBatches(world.Scene);
        int At(float distance) => Drawn(b, From(new Vector3(0, 1.6f, -distance)));
        Assert.Equal(168, At(80));
        Assert.Equal(168, At(88));   // 12.4 pixels across: under the full level's 13, within the margin
        Assert.Equal(80, At(100));
        Assert.Equal(80, At(88));    // the same size from the other side stays coarse
        Assert.Equal(168, At(80));
    }

    [Fact]
    public void Opaque_chunks_are_drawn_nearest_first_and_the_ground_last()
    {
        var (world, _) = Scene(
            (Shape.Plane, new Vector3(0, 0, 0), 300f, false),
            (Shape.Box, new Vector3(0, 1, 80), 1f, false),
            (Shape.Box, new Vector3(0, 1, 10), 1f, false),
            (Shape.Box, new Vector3(0, 1, 40), 1f, false));
        var b = new SceneBatches(world.Scene);
        var view = From(new Vector3(0, 1.6f, 0));
        b.Update(view.Frustum);
        var order = new List<SceneBatches.Chunk>();
        SceneRenderer.DrawOrder(b.VisibleChunks, view.Eye, true, order, new List<float>());
        // Mirrored into the drawing axes, engine z 10 lies at −10.
        Assert.Equal(new[] { -10f, -40f, -80f }, order.Take(3).Select(c => MathF.Round(c.Bounds.Center.Z)));
        Assert.True(order[^1].Large);
        SceneRenderer.DrawOrder(b.VisibleChunks, view.Eye, false, order, new List<float>());
        Assert.Equal(b.VisibleChunks, order);
    }
}
