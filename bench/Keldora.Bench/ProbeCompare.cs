/*
 * Draws the same moment of the village with several renderers in turn and prints how their frame
 * times compare. Run binds one renderer per entry of Ways to a single scene, then for each window
 * size and view steps the world once a round and lets every renderer draw that state. Views
 * supplies the eye, either a fixed place or the live camera.
 */
using System.Diagnostics;
using Keldora.Desktop.Rendering;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Bench;

/// <summary>
/// The plain drawing against the game's, frame by frame in turn in one process, so that a busy machine slows
/// both alike: the village in play from three views at two sizes, with and without the sky.
/// </summary>
public static class ProbeCompare
{
    /// <summary>
    /// The order is part of the contract: Run reads 0 as plain, 1 as plain without sky, 2 as game
    /// and 3 as game without sky. A new way belongs at the end.
    /// </summary>
    public static readonly (string Name, RenderOptions Options)[] Ways =
    [
        ("plain", new RenderOptions { Detail = false, SkyAfterScene = false, FrontToBack = false }),
        ("plain, no sky", new RenderOptions { Detail = false, SkyAfterScene = false, FrontToBack = false, Sky = false }),
        ("game", new RenderOptions()),
        ("game, no sky", new RenderOptions { Sky = false }),
    ];

    public static void Run(int rounds)
    {
        Village.OpenWindow(1280, 720, "compare");
        var world = Village.Open(out var where);
        Village.StartPlay(world);
        var renderers = Ways.Select(w => { var r = new SceneRenderer(null) { Options = w.Options }; r.Bind(world.Scene); return r; }).ToArray();
        Console.WriteLine($"{where}: {rounds} frames of each way, in turn");
        Console.WriteLine($"{"view",-22} {"plain ms",9} {"game ms",8} {"ratio",6}  {"sky share plain",15} {"game",5}   triangles plain → game   draw calls");
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Raylib.SetWindowSize(w, h);
            for (int k = 0; k < 10; k++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            foreach (var v in Enum.GetValues<Village.View>())
            {
                var view = Views.Of(world, v, (float)w / h);
                var ticks = new long[renderers.Length];
                // Rounds -10 to -1 draw like the others but are not added to ticks, which is why
                // Ms divides by rounds alone.
                for (int round = -10; round < rounds; round++)
                {
                    world.Step(Village.Frame);
                    for (int i = 0; i < renderers.Length; i++)
                    {
                        // The clock starts after the world's step, so only drawing and the buffer
                        // swap are counted.
                        long t0 = Stopwatch.GetTimestamp();
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Color.Black);
                        renderers[i].Draw(view, w, h, world.Time.Now);
                        Raylib.EndDrawing();
                        if (round >= 0) ticks[i] += Stopwatch.GetTimestamp() - t0;
                    }
                }
                double Ms(int i) => ticks[i] * 1000.0 / Stopwatch.Frequency / rounds;
                // The sky's share is what its absence saves: 4 ms with it and 3 ms without give 1
                // - 3/4 = 25%. A ratio below 1 means the game's way is the faster.
                Console.WriteLine($"{v + " " + w + "x" + h,-22} {Ms(0),9:0.00} {Ms(2),8:0.00} {Ms(2) / Ms(0),6:0.00}  {1 - Ms(1) / Ms(0),15:0%} {1 - Ms(3) / Ms(2),5:0%}   {renderers[0].TrianglesDrawn,6} → {renderers[2].TrianglesDrawn,6}   {renderers[0].DrawCalls} → {renderers[2].DrawCalls}");
            }
        }
        foreach (var r in renderers) r.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The views the measures use, as the drawing sees them.</summary>
public static class Views
{
    public static RenderView Of(World world, Village.View v, float aspect)
    {
        // The camera is only a fallback for views without a fixed place, and for those the scene
        // must have a live one.
        if (Village.Place(v) is { } p) return RenderView.Looking(p.Eye, p.Target - p.Eye, aspect) with { FovY = 65f };
        var cam = world.Scene.LiveCamera!;
        return RenderView.From(cam, aspect);
    }
}
