using System.Diagnostics;
using System.Numerics;
using Keldora.Desktop.Rendering;
using Raylib_cs;

namespace Keldora.Bench;

/// <summary>
/// The graphics qualities side by side in one window at 1280×720, frame by frame in turn so a busy machine
/// slows all alike: low (the plain look), medium and high, medium without shadows (the shadow pass's share) and
/// medium high; in a window without multisampling, or with it (`smooth`); from the square and from the mosque's portal. `-- probe look [ROUNDS] [smooth]`.
/// </summary>
public static class ProbeLook
{
    private sealed record Way(string Name, GraphicsQuality Quality, bool Shadows = true, bool? Surfaces = null, int? ShadowEvery = null);

    private static readonly Way[] Ways =
    [
        new("low", GraphicsQuality.Low),
        new("medium", GraphicsQuality.Medium),
        new("medium, no shadows", GraphicsQuality.Medium, Shadows: false),
        new("medium, no surfaces", GraphicsQuality.Medium, Surfaces: false),
        new("medium, neither", GraphicsQuality.Medium, Shadows: false, Surfaces: false),
        new("medium, map drawn once", GraphicsQuality.Medium, ShadowEvery: int.MaxValue),
        new("high", GraphicsQuality.High),
    ];

    /// <summary>Views of the measure, eye and target in engine axes.</summary>
    public static readonly (string Name, Vector3 Eye, Vector3 Target)[] Places =
    [
        ("square", new Vector3(0f, 1.6f, -4f), new Vector3(0f, 1.6f, 10f)),
        ("portal", new Vector3(-3f, 1.6f, -10f), new Vector3(0.9f, 3f, 4.5f)),
    ];

    /// <param name="smooth">Open the window multisampled (as the game does for high); each way then switches smoothing as its quality says.</param>
    public static void Run(int rounds, bool smooth)
    {
        const int w = 1280, h = 720;
        if (smooth) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Village.OpenWindow(w, h, "look");
        var world = Village.Open(out var where);
        Village.StartPlay(world);
        var renderers = Ways.Select(x =>
        {
            var profile = QualityProfile.For(x.Quality);
            var r = new SceneRenderer(null) { Profile = profile with { Surfaces = x.Surfaces ?? profile.Surfaces, ShadowEvery = x.ShadowEvery ?? profile.ShadowEvery } };
            r.Options = r.Options with { Shadows = x.Shadows };
            r.Bind(world.Scene);
            return r;
        }).ToArray();
        Console.WriteLine($"{where}: {rounds} frames of each way, in turn, {w}x{h}; {(smooth ? "a multisampled window (each way smooths as its quality says)" : "a window without multisampling (high drawn unsmoothed)")}");
        Console.WriteLine($"{"view",-8} {"way",-22} {"ms",7} {"fps",6} {"× low",6} {"draw calls",10} {"shadow calls",12} {"triangles",9} {"B a frame",9}");
        foreach (var (name, eye, target) in Places)
        {
            var view = RenderView.Looking(eye, target - eye, (float)w / h) with { FovY = 65f };
            var ticks = new long[renderers.Length];
            var bytes = new long[renderers.Length];
            for (int round = -10; round < rounds; round++)
            {
                world.Step(Village.Frame);
                for (int i = 0; i < renderers.Length; i++)
                {
                    GlState.SetMultisample(renderers[i].Profile.Multisample);
                    long t0 = Stopwatch.GetTimestamp();
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    renderers[i].Draw(view, w, h, world.Time.Now);
                    Raylib.EndDrawing();
                    if (round >= 0) { ticks[i] += Stopwatch.GetTimestamp() - t0; bytes[i] += GC.GetAllocatedBytesForCurrentThread() - b0; }
                }
            }
            double Ms(int i) => ticks[i] * 1000.0 / Stopwatch.Frequency / rounds;
            for (int i = 0; i < renderers.Length; i++)
                Console.WriteLine($"{name,-8} {Ways[i].Name,-22} {Ms(i),7:0.00} {1000 / Ms(i),6:0} {Ms(i) / Ms(0),6:0.00} {renderers[i].DrawCalls,10} {renderers[i].ShadowDrawCalls,12} {renderers[i].TrianglesDrawn,9} {bytes[i] / rounds,9}");
            Console.WriteLine($"{name,-8} shadow pass share of medium: {1 - Ms(2) / Ms(1):0%}");
        }
        foreach (var r in renderers) r.Dispose();
        Raylib.CloseWindow();
    }
}
