/*
 * Picks a quick measurement by its name on the command line and either runs it here or hands it to
 * one of the other Probe classes. Headless steps the village without drawing and divides time and
 * allocated bytes by the number of frames. Render opens a window and goes through the menu first
 * and play second; its local FrameOf makes one whole frame, and Measure either times many of them
 * or saves one as a picture. The path of that picture travels from Measure to FrameOf in the
 * static _capture.
 */
using System.Diagnostics;
using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Bench;

/// <summary>
/// Quick figures without BenchmarkDotNet's rigour, for looking while working: `-- probe headless` and
/// `-- probe render` (needs a display). Each prints a mean over many frames after a warm-up.
/// </summary>
public static class Probe
{
    /// <summary>
    /// args[0] is not read; args[1] names the probe, with headless as the default. An unknown name
    /// returns 2, a finished probe 0. The diff probe needs all three of its folders, whereas the
    /// optional numbers and the shots folder have defaults.
    /// </summary>
    public static int Run(string[] args)
    {
        var what = args.Length > 1 ? args[1] : "headless";
        if (what == "headless") Headless(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60_000);
        else if (what == "render") Render(null);
        else if (what == "shots") Render(args.Length > 2 ? args[2] : ".");
        else if (what == "parts") ProbeParts.Run(args.Length > 2 && args[2] == "menu");
        else if (what == "look") ProbeLook.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60, args.Contains("smooth"));
        else if (what == "compare") ProbeCompare.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 100);
        else if (what == "diff") ProbeDiff.Run(args[2], args[3], args[4]);
        else if (what == "subtitles")
        {
            // What the subtitle tracker costs a frame on the menu, where the music plays.
            var world = Village.Open(out var where);
            var host = new HeadlessHost(world, Village.Frame);
            host.RunFor(9);
            var script = Keldora.Desktop.Subtitles.DialogueScript.Load(Path.Combine(Path.GetDirectoryName(where)!, Keldora.Desktop.Subtitles.DialogueScript.RelativePath));
            var tracker = new Keldora.Desktop.Subtitles.SubtitleTracker(script);
            for (int i = 0; i < 100; i++) { host.Step(); tracker.Update(world.Scene.AudioSources); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The world is not stepped in this loop, so the figure holds the tracker's allocations
            // without those of a step. The hundred rounds above have already taken it past its
            // first updates.
            for (int i = 0; i < 1000; i++) tracker.Update(world.Scene.AudioSources);
            Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0} B an update; playing: {string.Join(", ", world.Scene.AudioSources.Where(a => a.isPlaying).Select(a => a.clip?.File))}");
        }
        else if (what == "buttons")
        {
            // The objects to click for a scripted run of the game (--click PATH@SECONDS).
            foreach (var b in Village.Open(out _).Scene.AllComponents.OfType<UiButton>()) Console.WriteLine($"{b.method} {b.GameObject.Path}");
        }
        else { Console.Error.WriteLine("probe headless | probe render"); return 2; }
        return 0;
    }

    private static void Headless(int n)
    {
        var world = Village.Open(out var where);
        Village.StartPlay(world);
        var host = new HeadlessHost(world, Village.Frame);
        long frame = 0;
        // Warm-up and measurement share this counter, so the scripted walk goes on where the
        // warm-up left it instead of starting over.
        Action<Input> walk = i => Village.Walk(i, frame++);
        for (int i = 0; i < 3000; i++) host.Step(walk);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) host.Step(walk);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Total milliseconds become µs per frame: 300 ms over 60,000 frames is 5 µs. Village.Frame
        // is in seconds, so its length in µs divided by this tells how many times faster than real
        // time the world runs.
        double us = sw.Elapsed.TotalMilliseconds * 1000 / n;
        Console.WriteLine($"{where}: headless frame {us:0.00} µs ({Village.Frame * 1e6 / us:0}× real time), {bytes / (double)n:0.0} B allocated a frame");
    }

    /// <summary>Frame times of the menu and of three views at two sizes; with a folder, a PNG of each instead.</summary>
    private static void Render(string? shots)
    {
        Village.OpenWindow(1280, 720, "probe");
        var world = Village.Open(out var where);
        var text = new TextTextures(new TextCache(TextFonts.LoadDefault()));
        var uiTex = new UiTextures();
        var renderer = new SceneRenderer(text);
        renderer.Bind(world.Scene);
        // A newly loaded scene has to be bound in its turn, or the renderer would keep to the one
        // bound above.
        world.SceneLoaded += s => renderer.Bind(s);
        var ui = new UiRenderer(text, uiTex);
        var nodes = new List<UiNode>();
        var interaction = new UiInteraction();
        var tree = new UiTree(world.Scene);
        Console.WriteLine($"{where}");

        // Steps the world once and draws scene and UI over it, so simulation and drawing are both
        // in the measured time. It reads tree, nodes and the renderer as captured variables, and
        // therefore sees a tree assigned later.
        void FrameOf(int w, int h, RenderView view)
        {
            world.Step(Village.Frame);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            renderer.Draw(view, w, h, world.Time.Now);
            tree.Build(w, h, nodes);
            ui.Draw(nodes, interaction, UiLayout.ScaleFor(w, h));
            if (_capture is not null)
            {
                // Raylib gathers draw calls in a batch; flushing it here puts the last of the UI
                // into the framebuffer before the pixels are read. The reading must also come
                // before EndDrawing, which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, _capture);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }

        // The menu, as drawn before play starts.
        for (int k = 0; k < 540; k++) FrameOf(1280, 720, ViewOf(world, null, 1280f / 720));
        Measure("menu", 1280, 720, () => FrameOf(1280, 720, ViewOf(world, null, 1280f / 720)));
        if (Environment.GetEnvironmentVariable("KELDORA_PROBE_LONG_MENU") is not null)
            for (int stretch = 0; stretch < 20; stretch++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int k = 0; k < 300; k++) FrameOf(1280, 720, ViewOf(world, null, 1280f / 720));
                Console.WriteLine($"menu stretch {stretch}: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 300.0:0.0} B a frame");
            }

        Village.StartPlay(world);
        // The tree gets its scene on construction and has no handler like the renderer's, so it is
        // made anew from the scene now in play.
        tree = new UiTree(world.Scene);
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Raylib.SetWindowSize(w, h);
            // EndDrawing also polls window events, so these empty frames give the new size time to
            // take effect before anything is measured.
            for (int k = 0; k < 10; k++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            foreach (var v in Enum.GetValues<Village.View>())
            {
                // Taken once for each view and size, so the eye stays put during the measurement
                // even if the live camera moves; the menu instead asks for its view on every
                // frame.
                var view = ViewOf(world, v, (float)w / h);
                Measure($"{v} {w}x{h}", w, h, () => FrameOf(w, h, view));
            }
        }
        // Textures go before the window that owns their context.
        renderer.Dispose();
        uiTex.Dispose();
        text.Dispose();
        Raylib.CloseWindow();

        // With a shots folder it runs three frames, then a fourth with _capture set, and prints no
        // times; spaces in the name become hyphens in the file name. Otherwise 20 frames warm up
        // and 120 count. The triangles and draw calls are read once, after the loop, and are not
        // means.
        void Measure(string name, int w, int h, Action frame)
        {
            if (shots is not null)
            {
                for (int k = 0; k < 3; k++) frame();
                _capture = Path.Combine(shots, name.Replace(' ', '-') + ".png");
                frame();
                _capture = null;
                return;
            }
            for (int k = 0; k < 20; k++) frame();
            const int n = 120;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int k = 0; k < n; k++) frame();
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Bytes are divided as whole numbers, so 1,000 bytes over 120 frames print as 8.
            Console.WriteLine($"{name,-22} {sw.Elapsed.TotalMilliseconds / n,7:0.00} ms  {renderer.TrianglesDrawn,6} triangles  {renderer.DrawCalls,3} draw calls  {bytes / n,6} B a frame");
        }
    }

    /// <summary>
    /// While this is not null, FrameOf exports its frame to that path; Measure sets it for a single
    /// frame and clears it again.
    /// </summary>
    private static string? _capture;

    private static RenderView ViewOf(World world, Village.View? v, float aspect)
    {
        // A view with a fixed place wins over the camera. A null view, as the menu passes, or one
        // without a place falls to the live camera, and with no live camera to an eye 1.6 up and
        // 10 behind the origin, looking along +Z.
        if (v is { } fixedView && Village.Place(fixedView) is { } p) return RenderView.Looking(p.Eye, p.Target - p.Eye, aspect) with { FovY = 65f, Near = 0.05f, Far = 400f };
        var cam = world.Scene.LiveCamera;
        return cam is not null ? RenderView.From(cam, aspect) : RenderView.Looking(new Vector3(0, 1.6f, -10), Vector3.UnitZ, aspect);
    }
}
