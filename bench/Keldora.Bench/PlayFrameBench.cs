using BenchmarkDotNet.Attributes;
using Keldora.Desktop.Rendering;
using Raylib_cs;

namespace Keldora.Bench;

/// <summary>
/// The desktop frame in play at 1280×720 from the player's own camera (the world's step, the scene, the UI,
/// the subtitles) against the same visible triangles drawn as one merged mesh with the same shader and step:
/// frames per second, the ratio between them, and the garbage a frame makes. Needs a display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class PlayFrameBench
{
    private readonly HostFrameBench _host = new() { Screen = "play" };
    private GpuMesh _merged = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host.Setup();
        _merged = new GpuMesh(false);
        _merged.Set(_host.Renderer.Batches!.MergeAll());
    }

    [Benchmark(Description = "desktop frame in play")]
    public void Frame() => _host.Frame();

    [Benchmark(Baseline = true, Description = "its triangles as one merged mesh")]
    public void MergedFrame()
    {
        var world = _host.World;
        world.Step(Village.Frame);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _host.Renderer.DrawWithWorldShader(RenderView.From(world.Scene.LiveCamera!, 1280f / 720f), 1280, 720, _merged);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // One game frame last, so the renderer's counters are its own, not the merged mesh's.
        _host.Frame();
        Console.WriteLine($"// play frame: {_host.Renderer.TrianglesDrawn} triangles in {_host.Renderer.DrawCalls} draw calls; merged mesh: {_merged.VertexCount / 3} triangles in 1 draw call");
        _merged.Dispose();
        _host.Cleanup();
    }
}
