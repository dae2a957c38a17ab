/*
 * Checks how SceneBatches divides a scene between merged static chunks and the moving renderers it
 * gathers, and how a frustum narrows both. Yard builds the scene, and each test wraps it in a
 * SceneBatches of its own. Apart from the MergeAll test, results are read only after Update has
 * been given a frustum, and Update is called again after a change to the scene or the view. Counts
 * are in triangles, 12 to a box, so a difference of 12 means one object came or went.
 */
using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Rendering;

/// <summary>Merged static chunks, the gathered moving things, and what the view leaves out.</summary>
public sealed class SceneBatchesTests
{
    private sealed class Yard
    {
        public readonly World World;
        public Scene Scene => World.Scene;
        public readonly List<MeshRenderer> Houses = new();
        public MeshRenderer Door = null!;
        public MeshRenderer FarAway = null!;

        public Yard()
        {
            // The scene factory also fills Houses, Door and FarAway, which the tests use as soon
            // as the constructor returns. The houses stand from x = -7.5 to 7.5 in steps of 3, at
            // z 10 in front of the eye; FarAway is 200 behind it.
            World = new World(w =>
            {
                var s = new Scene(w);
                for (int i = 0; i < 6; i++) Houses.Add(Renderer(s, $"House{i}", new Vector3(i * 3 - 7.5f, 1, 10), false));
                Door = Renderer(s, "Door", new Vector3(0, 1, 5), true);
                FarAway = Renderer(s, "Behind", new Vector3(0, 1, -200), false);
                return s;
            }, new Preferences());
        }

        private static MeshRenderer Renderer(Scene s, string name, Vector3 at, bool dynamic)
        {
            var go = s.Create(name);
            go.Transform.LocalPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.dynamic = dynamic;
            return r;
        }
    }

    private static Frustum LookingForward() =>
        RenderView.Looking(new Vector3(0, 1.6f, 0), Vector3.UnitZ, 16f / 9f) is var v ? v.Frustum : default;

    private static int VisibleStaticTriangles(SceneBatches b)
    {
        int n = 0;
        foreach (var c in b.VisibleChunks) n += c.Opaque.TriangleCount;
        return n;
    }

    [Fact]
    public void Static_objects_are_merged_into_a_few_chunks_and_moving_ones_gathered_per_frame()
    {
        var yard = new Yard();
        var b = new SceneBatches(yard.Scene);
        b.Update(LookingForward());
        // The door alone is dynamic, so one object with 12 triangles is gathered. The houses give
        // 72 from the chunks; the box behind the eye is static too but must not count as visible.
        Assert.Equal(1, b.DynamicCount);
        Assert.True(b.Chunks.Count <= 4, $"{b.Chunks.Count} chunks for seven static boxes");
        Assert.Equal(12, b.DynamicOpaque.TriangleCount);
        Assert.Equal(6 * 12, VisibleStaticTriangles(b));
    }

    [Fact]
    public void Hiding_or_showing_a_static_object_re_merges_its_chunk()
    {
        var yard = new Yard();
        var b = new SceneBatches(yard.Scene);
        b.Update(LookingForward());
        int before = VisibleStaticTriangles(b);
        // The count goes from 72 to 60 with this house inactive, then to 48 with the next one's
        // renderer disabled: both switches must reach the chunk by the following Update.
        yard.Houses[2].GameObject.SetActive(false);
        b.Update(LookingForward());
        Assert.Equal(before - 12, VisibleStaticTriangles(b));
        yard.Houses[3].enabled = false;
        b.Update(LookingForward());
        Assert.Equal(before - 24, VisibleStaticTriangles(b));
        yard.Houses[2].GameObject.SetActive(true);
        yard.Houses[3].enabled = true;
        b.Update(LookingForward());
        Assert.Equal(before, VisibleStaticTriangles(b));
    }

    [Fact]
    public void A_static_object_that_moves_is_drawn_where_it_is_from_then_on()
    {
        var yard = new Yard();
        var b = new SceneBatches(yard.Scene);
        b.Update(LookingForward());
        int before = VisibleStaticTriangles(b);
        yard.Houses[0].Transform.LocalPosition += new Vector3(0, 0, 3);
        b.Update(LookingForward());
        // The moved house must leave the static merge, 72 - 12 = 60, as it joins the door in the
        // gathered set, or it would be drawn twice.
        Assert.Equal(before - 12, VisibleStaticTriangles(b));
        Assert.Equal(2, b.DynamicCount);
        Assert.Equal(24, b.DynamicOpaque.TriangleCount);
        // The gathered copy is at the new place: engine z 12.5..13.5, mirrored −13.5..−12.5.
        var zs = new List<float>();
        for (int i = 0; i < b.DynamicOpaque.VertexCount; i++) zs.Add(b.DynamicOpaque.Position(i).Z);
        Assert.Contains(-13.5f, zs.Select(z => MathF.Round(z, 3)));
    }

    [Fact]
    public void What_is_behind_the_camera_is_left_out()
    {
        var yard = new Yard();
        var b = new SceneBatches(yard.Scene);
        b.Update(LookingForward());
        Assert.DoesNotContain(b.VisibleChunks, c => c.Bounds.Max.Z > 150); // the box at engine z −200 lies at +200 mirrored
        // Turned round, the yard is out of view and the far box in it.
        var back = RenderView.Looking(new Vector3(0, 1.6f, 0), -Vector3.UnitZ, 16f / 9f).Frustum;
        b.Update(back);
        Assert.Equal(12, VisibleStaticTriangles(b));
        // The door at z 5 is now behind the eye, so moving things are culled by the view as well.
        Assert.Equal(0, b.DynamicOpaque.TriangleCount);
    }

    [Fact]
    public void The_merged_yardstick_holds_every_visible_triangle_once()
    {
        var yard = new Yard();
        var b = new SceneBatches(yard.Scene);
        yard.Houses[1].GameObject.SetActive(false);
        // No Update has run, so no frustum applies: five active houses, the door and the box
        // behind give 7 * 12 = 84.
        Assert.Equal((6 - 1 + 1 + 1) * 12, b.MergeAll().TriangleCount);
    }
}
