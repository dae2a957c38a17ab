/*
 * Times the game's renderer against one merged mesh of the same scene's triangles. Setup opens the
 * window, takes a world from RenderScenes, binds the renderer to its scene and merges the
 * renderer's batches, and later steps rely on the earlier ones. GameFrame and MergedFrame step the
 * world by a sixtieth of a second and draw a frame from the view fixed in Setup. Cleanup prints
 * the last counters, then releases the graphics objects. RenderScenes loads a scene file when it
 * finds one and otherwise builds a village in code.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Bench;

/// <summary>
/// One drawn frame of the village at 1280×720 in a real window (run under Xvfb here: Mesa's software
/// renderer), drawn as the game draws it (merged static chunks, gathered moving things, culling), against
/// the same triangles drawn as one merged mesh with the same shader. Needs a display.
/// The scene is content/village.scene.json, or KELDORA_BENCH_SCENE, or a generated village of the same kind.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class RenderBench
{
    private World _world = null!;
    private SceneRenderer _renderer = null!;
    private GpuMesh _merged = null!;
    private TextTextures _text = null!;
    private RenderView _view;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first: raylib has no graphics context for textures, shaders or meshes
        // until one is open.
        Village.OpenWindow(1280, 720, "render bench");
        _world = RenderScenes.Open(out var where);
        _text = new TextTextures(new TextCache(TextFonts.LoadDefault()));
        _renderer = new SceneRenderer(_text);
        _renderer.Bind(_world.Scene);
        var cam = _world.Scene.LiveCamera;
        // Without a live camera the view stands at the same point as the camera of the generated
        // village.
        _view = cam is not null ? RenderView.From(cam, 1280f / 720f) : RenderView.Looking(new Vector3(0, 1.7f, -30), Vector3.UnitZ, 1280f / 720f);
        _merged = new GpuMesh(false);
        // Merged once, after Bind has filled Batches; MergedFrame does not rebuild it, so this
        // mesh is not updated as the world steps.
        _merged.Set(_renderer.Batches!.MergeAll());
        Console.WriteLine($"// scene: {where}; {_renderer.Batches.Chunks.Count} chunks, {_renderer.Batches.DynamicCount} moving renderers, {_merged.VertexCount / 3} triangles in all");
    }

    [Benchmark(Description = "game renderer (chunks + moving batch + culling)")]
    public void GameFrame()
    {
        // A step keeps animators moving, so the moving batch is gathered as in play.
        _world.Step(1f / 60f);
        Raylib.BeginDrawing();
        _renderer.Draw(_view, 1280, 720, _world.Time.Now);
        Raylib.EndDrawing();
        _frames++;
    }

    [Benchmark(Baseline = true, Description = "all triangles as one merged mesh, same shader")]
    public void MergedFrame()
    {
        // The same step as in GameFrame, so simulation costs both methods alike and the difference
        // between them comes from drawing.
        _world.Step(1f / 60f);
        Raylib.BeginDrawing();
        _renderer.DrawWithWorldShader(_view, 1280, 720, _merged);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// last frame: {_renderer.DrawCalls} draw calls, {_renderer.TrianglesDrawn} triangles drawn; text shaped {_text.Cache.ShapeCount} times for {_text.Cache.LayoutCount} layouts; resident memory {Process.GetCurrentProcess().WorkingSet64 / (1 << 20)} MB");
        // Graphics objects go while the window's context still exists, so CloseWindow has to stay
        // last.
        _merged.Dispose();
        _renderer.Dispose();
        _text.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The scene the render benchmark draws.</summary>
public static class RenderScenes
{
    public static World Open(out string where)
    {
        // The default scene is looked up only when the variable is unset. A variable naming a file
        // that does not exist leads to the generated village, not to the default scene.
        var path = Environment.GetEnvironmentVariable("KELDORA_BENCH_SCENE") ?? Keldora.Desktop.Hosting.ContentLocator.FindDefaultScene();
        if (path is not null && File.Exists(path))
        {
            where = path;
            // The scene may use component types from the engine and from the game, so the registry
            // needs both assemblies.
            var doc = SceneDocument.Load(path, new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly));
            return new World(w => doc.Build(w), new Preferences());
        }
        where = "a generated village (no village scene found)";
        return new World(Generated, new Preferences());
    }

    /// <summary>About 1,500 renderers: houses with roofs and domes, walls, trees, and 40 figures whose parts move.</summary>
    public static Scene Generated(World w)
    {
        var s = new Scene(w);
        // The fixed seed repeats the same village from run to run. Every draw shares this one
        // sequence, so adding, removing or reordering a Next call moves whatever is built after it
        // and makes timings incomparable.
        var rng = new Random(7);
        // Adds one renderer on an object of its own. Position and scale are local to the parent;
        // with a null parent they are world values.
        MeshRenderer Part(GameObject? parent, string name, Shape shape, Vector3 pos, Vector3 scale, ColorRgba color, bool dynamic = false, string mesh = "")
        {
            var go = s.Create(name, parent);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.shape = shape; r.color = color; r.dynamic = dynamic; r.mesh = mesh;
            return r;
        }
        // One unit thick and centred at -0.5, so its top lies at y = 0, where the houses, trees
        // and figures are placed.
        Part(null, "Ground", Shape.Box, new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300), new ColorRgba(185, 160, 115));
        for (int i = 0; i < 160; i++)
        {
            var at = new Vector3(rng.Next(-120, 120), 0, rng.Next(-120, 120));
            // Next excludes its upper bound: width and depth are 4 to 7, height is 3 or 4.
            var size = new Vector3(4 + rng.Next(4), 3 + rng.Next(2), 4 + rng.Next(4));
            var house = s.Create("House" + i);
            house.Transform.LocalPosition = at;
            Part(house, "Walls", Shape.Box, new Vector3(0, size.Y / 2, 0), size, new ColorRgba(200, 160, 105));
            // Centred half its thickness above the walls: for height 3 it spans 3.0 to 3.3, and
            // the dome is placed at 3.3. It overhangs by 0.2 on each side.
            Part(house, "Roof", Shape.Box, new Vector3(0, size.Y + 0.15f, 0), new Vector3(size.X + 0.4f, 0.3f, size.Z + 0.4f), new ColorRgba(150, 115, 80));
            if (i % 4 == 0) Part(house, "Dome", Shape.Mesh, new Vector3(0, size.Y + 0.3f, 0), new Vector3(3, 3, 3), new ColorRgba(205, 180, 140), mesh: "dome");
            // Sits just outside the front wall, its back touching the wall's face. Every fifth
            // door is dynamic, 32 of 160, so moving renderers are also spread among the houses.
            Part(house, "Door", Shape.Box, new Vector3(0, 1, -size.Z / 2 - 0.05f), new Vector3(1, 2, 0.1f), new ColorRgba(110, 70, 40), dynamic: i % 5 == 0);
            // A quarter of the width off centre keeps it clear of the door: at the least width, 4,
            // it spans x 0.6 to 1.4 while the door ends at 0.5.
            Part(house, "Window", Shape.Box, new Vector3(size.X / 4, 1.8f, -size.Z / 2 - 0.05f), new Vector3(0.8f, 0.8f, 0.1f), new ColorRgba(60, 50, 40));
        }
        for (int i = 0; i < 300; i++)
        {
            var tree = s.Create("Tree" + i);
            tree.Transform.LocalPosition = new Vector3(rng.Next(-140, 140), 0, rng.Next(-140, 140));
            Part(tree, "Trunk", Shape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.4f, 3, 0.4f), new ColorRgba(105, 75, 45));
            Part(tree, "Crown", Shape.Sphere, new Vector3(0, 4, 0), new Vector3(3, 3.5f, 3), new ColorRgba(80, 120, 55));
        }
        for (int i = 0; i < 120; i++)
            Part(null, "Wall" + i, Shape.Box, new Vector3(rng.Next(-120, 120), 0.6f, rng.Next(-120, 120)), new Vector3(rng.Next(3, 12), 1.2f, 0.5f), new ColorRgba(175, 145, 100));
        for (int i = 0; i < 40; i++)
        {
            var fig = s.Create("Villager" + i);
            // A tighter area than the houses get, with z from -20 to 59, beyond the camera's -30.
            fig.Transform.LocalPosition = new Vector3(rng.Next(-40, 40), 0, rng.Next(-20, 60));
            var c = new ColorRgba((byte)rng.Next(60, 220), (byte)rng.Next(60, 220), (byte)rng.Next(60, 220));
            Part(fig, "Body", Shape.Capsule, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 0.45f, 0.35f), c, true);
            Part(fig, "Head", Shape.Sphere, new Vector3(0, 1.75f, 0), new Vector3(0.3f, 0.32f, 0.3f), new ColorRgba(220, 180, 150), true);
            Part(fig, "ArmL", Shape.Capsule, new Vector3(-0.35f, 1.2f, 0), new Vector3(0.14f, 0.3f, 0.14f), c, true);
            Part(fig, "ArmR", Shape.Capsule, new Vector3(0.35f, 1.2f, 0), new Vector3(0.14f, 0.3f, 0.14f), c, true);
            Part(fig, "LegL", Shape.Capsule, new Vector3(-0.12f, 0.4f, 0), new Vector3(0.17f, 0.4f, 0.17f), new ColorRgba(60, 50, 45), true);
            Part(fig, "LegR", Shape.Capsule, new Vector3(0.12f, 0.4f, 0), new Vector3(0.17f, 0.4f, 0.17f), new ColorRgba(60, 50, 45), true);
        }
        var cam = s.Create("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 1.7f, -30);
        cam.AddComponent<Camera>().isMain = true;
        return s;
    }
}
