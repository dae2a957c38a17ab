/*
 * Checks the parts of the renderer that compute plain values: where the shadow map lies, which
 * quality is chosen and what it holds, which surface an object gets, and the noise pixels. The
 * shadow tests project world points through ShadowFit with InMap and judge them in texels. The
 * surface tests build small worlds, first asking Surfaces for one object's surface, then reading
 * the marks SceneBatches puts on the vertices.
 */
using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Rendering;

/// <summary>The richer look's parts that need no window: the sun's map fit, the qualities, the surfaces objects wear, the noise.</summary>
public sealed class LookTests
{
    /// <summary>
    /// The light's direction is turned into drawing axes, because the eyes, markers and directions
    /// given to ShadowFit below are in those axes too.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(RenderView.ToGl(new Lighting().SunDirection));

    /// <summary>Where a world point (drawing axes) lands in the map, in texels from its corner, and its depth.</summary>
    private static Vector3 InMap(ShadowFit fit, Vector3 p, int size)
    {
        // There is no division by W, so this holds for a projection that leaves W at 1. Clip -1 to
        // 1 becomes 0 to size: with 1024 texels, X 0 lands at 512 and X 0.5 at 768. Z is kept as
        // it is and expected within 0 to 1.
        var clip = Vector4.Transform(new Vector4(p, 1), fit.ViewProjection);
        return new Vector3((clip.X * 0.5f + 0.5f) * size, (clip.Y * 0.5f + 0.5f) * size, clip.Z);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.6f, -0.8f)]
    public void The_shadow_map_moves_with_the_player_in_whole_texels_so_edges_do_not_crawl(float dx, float dz)
    {
        const int size = 1024;
        const float radius = 30f;
        var forward = Vector3.Normalize(new Vector3(0.3f, -0.1f, -1f));
        var marker = new Vector3(4f, 0f, -9f);
        // The marker stays put while the eye moves, so any change in its map position comes from
        // the map moving. This first position is what every later one is measured from.
        var start = InMap(ShadowFit.Around(new Vector3(0, 1.6f, 0), forward, Sun, radius, size), marker, size);
        var seen = new HashSet<float>();
        // Walking in steps far smaller than a texel (about 6 cm here): a fixed point of the world either stays on
        // its texel or jumps by whole ones, never by a part of one.
        for (int i = 1; i <= 200; i++)
        {
            // A texel is 2 * 30 / 1024, about 0.059, so one step of 0.013 is under a quarter of a
            // texel, and the 200 steps together cover 2.6, about 44 texels.
            var eye = new Vector3(dx, 0, dz) * (i * 0.013f) + new Vector3(0, 1.6f, 0);
            var at = InMap(ShadowFit.Around(eye, forward, Sun, radius, size), marker, size);
            var moved = new Vector2(at.X - start.X, at.Y - start.Y);
            // The 0.02 of a texel allows for float rounding only; a map that followed the eye
            // smoothly would be off by about 0.2 after one step along an axis.
            Assert.True(MathF.Abs(moved.X - MathF.Round(moved.X)) < 0.02f && MathF.Abs(moved.Y - MathF.Round(moved.Y)) < 0.02f,
                $"step {i}: the world moved {moved} texels across the map");
            // Packs both whole offsets into one number, so that (-3, 2) becomes -29998. Offsets
            // here stay far below 10000, so different pairs do not collide.
            seen.Add(MathF.Round(moved.X) * 10000 + MathF.Round(moved.Y));
        }
        // A map that stayed still would pass the check above, so it must also have taken several
        // positions.
        Assert.True(seen.Count > 3, "the map never followed the player");
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-0.7f, -0.7f, 0.1f)]
    [InlineData(0f, -1f, 0f)]
    public void The_shadow_map_covers_the_ground_at_the_feet_and_ahead_and_the_tall_things_there(float fx, float fy, float fz)
    {
        const int size = 1024;
        const float radius = 30f;
        var eye = new Vector3(10f, 1.6f, -20f);
        var forward = Vector3.Normalize(new Vector3(fx, fy, fz));
        var fit = ShadowFit.Around(eye, forward, Sun, radius, size);
        var flat = new Vector3(forward.X, 0, forward.Z);
        // Looking straight down leaves no direction along the ground, and normalising a zero
        // vector would give NaN. With Zero, the point ahead falls back to the one at the feet.
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        // The point ahead is 24 away, 0.8 of the radius, which requires the map to reach well
        // forward of the eye when the view is level.
        Vector3[] wanted =
        [
            new(eye.X, 0, eye.Z), (eye + flat * (radius * 0.8f)) with { Y = 0 }, new(eye.X + 3, 0, eye.Z - 3),
            // The minaret's top and a hillside below the ground, near the player.
            new(eye.X + 2, 25f, eye.Z + 2), new(eye.X - 2, -4f, eye.Z),
        ];
        foreach (var p in wanted)
        {
            var at = InMap(fit, p, size);
            Assert.InRange(at.X, 0, size);
            Assert.InRange(at.Y, 0, size);
            Assert.InRange(at.Z, 0, 1);
        }
        // The map spans twice the radius: 60 / 1024 is about 0.0586 per texel, compared to four
        // decimals.
        Assert.Equal(2 * radius / size, fit.TexelWorld, 4);
    }

    [Theory]
    [InlineData("low", GraphicsQuality.Low)]
    [InlineData("medium", GraphicsQuality.Medium)]
    [InlineData("high", GraphicsQuality.High)]
    [InlineData("High", null)]
    [InlineData("ultra", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Qualities_are_read_by_their_lower_case_names(string? text, GraphicsQuality? quality)
    {
        Assert.Equal(quality, QualityProfile.Parse(text));
        // Name must give back the very text Parse accepted, since that text is what the settings
        // store.
        if (quality is { } q) Assert.Equal(text, QualityProfile.Name(q));
    }

    /// <summary>
    /// The expected values fit a middle frame time, not an average: 10, 10, 10, 10, 250 averages 58
    /// and still gives Medium. A middle of 4 gives High, 6 and 10 give Medium, and 20 gives Low.
    /// With no times, or none that are finite, the answer is Low.
    /// </summary>
    [Theory]
    [InlineData(new double[0], GraphicsQuality.Low)]
    [InlineData(new[] { 3.0, 4.0, 4.5 }, GraphicsQuality.High)]
    [InlineData(new[] { 9.0, 10.0, 11.0 }, GraphicsQuality.Medium)]
    // One stall (a shader compiled late, another program busy) does not pull a machine down.
    [InlineData(new[] { 10.0, 10.0, 10.0, 10.0, 250.0 }, GraphicsQuality.Medium)]
    [InlineData(new[] { 4.0, 4.0, 4.0, 80.0 }, GraphicsQuality.High)]
    [InlineData(new[] { 5.0, 6.0, 6.0 }, GraphicsQuality.Medium)]
    [InlineData(new[] { 20.0, 25.0, 18.0 }, GraphicsQuality.Low)]
    [InlineData(new[] { double.NaN, double.PositiveInfinity }, GraphicsQuality.Low)]
    public void The_first_start_picks_the_quality_from_the_typical_medium_frame(double[] ms, GraphicsQuality expected) =>
        Assert.Equal(expected, QualityProfile.Choose(ms));

    [Fact]
    public void Low_is_the_plain_look_and_each_quality_up_adds_to_the_one_below()
    {
        var low = QualityProfile.For(GraphicsQuality.Low);
        var medium = QualityProfile.For(GraphicsQuality.Medium);
        var high = QualityProfile.For(GraphicsQuality.High);
        Assert.False(low.Rich || low.Shadows || low.Multisample);
        // Low must keep the default lighting exactly, while medium must differ from it.
        Assert.Equal(new Lighting(), low.Lighting);
        Assert.True(medium.Shadows && medium.Surfaces && medium.Rich);
        // Equal values pass: high may share a shadow setting with medium but never go below it.
        Assert.True(high.ShadowSize >= medium.ShadowSize && high.ShadowReach >= medium.ShadowReach && high.ShadowRadius >= medium.ShadowRadius);
        Assert.True(high.Multisample);
        Assert.NotEqual(new Lighting(), medium.Lighting);
    }

    [Theory]
    [InlineData(null, "Ground", Shape.Box, false, Surface.Earth)]
    [InlineData(null, "PavingX0", Shape.Box, false, Surface.Path)]
    [InlineData(null, "Meadow", Shape.Box, false, Surface.Grass)]
    [InlineData(null, "Water", Shape.Plane, false, Surface.Water)]
    [InlineData(null, "Channel", Shape.Box, false, Surface.Water)]
    // Names are read by their start: the bed under the river is earth, not water.
    [InlineData(null, "Riverbed", Shape.Box, false, Surface.Earth)]
    [InlineData("Shell", "Back", Shape.Box, false, Surface.Wall)]
    [InlineData("Shell", "Window0", Shape.Box, false, Surface.Plain)]
    [InlineData("HouseN1", "Plinth", Shape.Box, false, Surface.Wall)]
    [InlineData("Mosque", "Dome", Shape.Mesh, false, Surface.Tiles)]
    [InlineData("Portal", "Left", Shape.Box, false, Surface.Tiles)]
    // A door's parts swing with it and keep its wood; a villager's moving parts stay plain.
    [InlineData("dor_bahram", "Leaf", Shape.Box, true, Surface.Wood)]
    [InlineData("dor_bahram", "PanelTop", Shape.Box, true, Surface.Wood)]
    [InlineData("Bahram", "Body", Shape.Box, true, Surface.Plain)]
    [InlineData("Bahram", "Head", Shape.Sphere, true, Surface.Plain)]
    [InlineData("Tree0", "Crown", Shape.Sphere, false, Surface.Plain)]
    public void Objects_wear_the_surface_their_name_or_their_parents_calls_for(string? parent, string name, Shape shape, bool dynamic, Surface expected)
    {
        // Filled in by the callback below, which the World constructor has to run before r is
        // used.
        MeshRenderer r = null!;
        _ = new World(w =>
        {
            var s = new Scene(w);
            var go = s.Create(name, parent is null ? null : s.Create(parent));
            r = go.AddComponent<MeshRenderer>();
            r.shape = shape;
            r.dynamic = dynamic;
            return s;
        }, new Preferences());
        // The parent decides only when the object's own name does not: Back under Shell is wall,
        // yet Window0 under Shell is plain.
        Assert.Equal(expected, Surfaces.Of(r));
    }

    [Fact]
    public void Merged_and_gathered_meshes_keep_each_objects_surface_on_its_vertices()
    {
        var world = new World(w =>
        {
            var s = new Scene(w);
            // WallN and Stone are static and must merge into one chunk, while the dynamic Door is
            // gathered apart. The three stand side by side ahead of the viewer, so culling leaves
            // them in.
            s.Create("WallN").AddComponent<MeshRenderer>();
            var plain = s.Create("Stone");
            plain.Transform.LocalPosition = new Vector3(2, 0, 0);
            plain.AddComponent<MeshRenderer>();
            var door = s.Create("Door");
            door.Transform.LocalPosition = new Vector3(-2, 0, 0);
            door.AddComponent<MeshRenderer>().dynamic = true;
            return s;
        }, new Preferences());
        var batches = new SceneBatches(world.Scene);
        var view = RenderView.Looking(new Vector3(0, 1, -8), Vector3.UnitZ, 16f / 9);
        batches.Update(view.Frustum, new DetailView(view, 720));
        var chunk = Assert.Single(batches.VisibleChunks);
        // Sorting makes the comparison independent of the order in which the objects were merged.
        var marks = chunk.Opaque.Surfaces.ToArray().Distinct().Order().ToArray();
        Assert.Equal([(float)Surface.Plain, (float)Surface.Wall], marks);
        // Both static objects have the same default shape and so the same number of vertices;
        // exactly half the chunk's must be marked as wall.
        Assert.Equal(chunk.Opaque.VertexCount / 2, chunk.Opaque.Surfaces.ToArray().Count(m => m == (float)Surface.Wall));
        Assert.All(batches.DynamicOpaque.Surfaces.ToArray(), m => Assert.Equal((float)Surface.Wood, m));
    }

    [Fact]
    public void The_noise_texture_is_always_the_same_and_tiles_without_a_seam()
    {
        var a = NoiseTexture.Pixels();
        Assert.Equal(a, NoiseTexture.Pixels());
        const int n = NoiseTexture.Size;
        // The mean difference between two columns in one channel, over all rows. Four values make
        // a pixel, so channel 3 of pixel (x, y) is at (y * n + x) * 4 + 3.
        double Across(int x0, int x1, int channel)
        {
            double d = 0;
            for (int y = 0; y < n; y++) d += Math.Abs(a[(y * n + x0) * 4 + channel] - a[(y * n + x1) * 4 + channel]);
            return d / n;
        }
        foreach (int channel in new[] { 0, 1, 3 })
        {
            // From the last column to the first is no bigger a step than the biggest between two neighbours inside.
            double inside = Enumerable.Range(0, n - 1).Max(x => Across(x, x + 1, channel));
            Assert.True(Across(n - 1, 0, channel) <= inside + 0.5, $"channel {channel}: a seam at the texture's edge");
            // A flat channel would have no seam either, so the values must also range over more
            // than 60 levels.
            double spread = a.Where((_, i) => i % 4 == channel).Select(v => (double)v).Max() - a.Where((_, i) => i % 4 == channel).Min(v => (double)v);
            Assert.True(spread > 60, $"channel {channel} is nearly flat");
        }
    }
}
