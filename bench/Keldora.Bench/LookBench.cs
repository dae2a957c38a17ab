using BenchmarkDotNet.Attributes;
using Keldora.Desktop.Rendering;
using Raylib_cs;

namespace Keldora.Bench;

/// <summary>
/// One drawn frame of the village at 1280×720 at each graphics quality, from the square and from the mosque's
/// portal, in a real window (Mesa's software renderer under Xvfb here). Low is the plain look and the baseline.
/// Edge smoothing is left out (the window is not multisampled); `-- probe look smooth` weighs it. Needs a display.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LookBench
{
    private Keldora.Engine.World _world = null!;
    private SceneRenderer _renderer = null!;
    private RenderView _view;

    [Params(GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High)]
    public GraphicsQuality Quality { get; set; }

    [Params("square", "portal")]
    public string View { get; set; } = "square";

    [GlobalSetup]
    public void Setup()
    {
        Village.OpenWindow(1280, 720, "look bench");
        _world = Village.Open(out _);
        Village.StartPlay(_world);
        _renderer = new SceneRenderer(null) { Profile = QualityProfile.For(Quality) };
        _renderer.Bind(_world.Scene);
        var (_, eye, target) = ProbeLook.Places.Single(p => p.Name == View);
        _view = RenderView.Looking(eye, target - eye, 1280f / 720) with { FovY = 65f };
    }

    [Benchmark]
    public void Frame()
    {
        _world.Step(Village.Frame);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderer.Draw(_view, 1280, 720, _world.Time.Now);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Quality} {View}: {_renderer.DrawCalls} draw calls ({_renderer.ShadowDrawCalls} in the shadow pass), {_renderer.TrianglesDrawn} triangles in the last frame");
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
