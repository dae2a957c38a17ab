using BenchmarkDotNet.Attributes;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Subtitles;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Bench;

/// <summary>
/// One drawn frame of the village in play, from the start view, across the square and over the whole village,
/// at two window sizes: the game's drawing against the plain one (every object of a chunk in view at full
/// detail, the sky first over the whole window, chunks in the order they were made), each with and without
/// the sky, so the sky's share shows too. Needs a display (under Xvfb: Mesa's software renderer).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class VillageRenderBench
{
    [Params("1280x720", "1920x1080")] public string Size = "1280x720";
    [Params(Village.View.Start, Village.View.Square, Village.View.Overview)] public Village.View View;

    private World _world = null!;
    private SceneRenderer[] _renderers = null!;
    private RenderView _view;
    private int _w, _h;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        (_w, _h) = (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        Village.OpenWindow(_w, _h, "village bench");
        _world = Village.Open(out _);
        Village.StartPlay(_world);
        _renderers = ProbeCompare.Ways.Select(w => { var r = new SceneRenderer(null) { Options = w.Options }; r.Bind(_world.Scene); return r; }).ToArray();
        _view = Views.Of(_world, View, (float)_w / _h);
    }

    private void Frame(int way)
    {
        _world.Step(Village.Frame);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderers[way].Draw(_view, _w, _h, _world.Time.Now);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "plain")] public void Plain() => Frame(0);
    [Benchmark(Description = "plain, no sky")] public void PlainNoSky() => Frame(1);
    [Benchmark(Description = "game")] public void Game() => Frame(2);
    [Benchmark(Description = "game, no sky")] public void GameNoSky() => Frame(3);

    [GlobalCleanup]
    public void Cleanup()
    {
        for (int i = 0; i < _renderers.Length; i++)
            Console.WriteLine($"// {ProbeCompare.Ways[i].Name}: {_renderers[i].TrianglesDrawn} triangles in {_renderers[i].DrawCalls} draw calls");
        foreach (var r in _renderers) r.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// A whole frame of the desktop host's work on the menu and in play, at 1280×720: the world's step, the scene,
/// the UI and the subtitles. Its allocation column is the garbage a frame makes in steady play. Needs a display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class HostFrameBench
{
    [Params("menu", "play")] public string Screen = "play";

    private World _world = null!;
    private SceneRenderer _renderer = null!;
    private TextTextures _text = null!;
    private UiTextures _uiTextures = null!;
    private UiRenderer _ui = null!;
    private UiTree _tree = null!;
    private SubtitleTracker _subtitles = null!;
    private readonly List<UiNode> _nodes = new();
    private readonly UiInteraction _interaction = new();

    /// <summary>The world and scene renderer the frame draws, for measures that compare against it.</summary>
    internal World World => _world;
    internal SceneRenderer Renderer => _renderer;

    [GlobalSetup]
    public void Setup()
    {
        Village.OpenWindow(1280, 720, "host bench");
        _world = Village.Open(out var where);
        _text = new TextTextures(new TextCache(TextFonts.LoadDefault()));
        _uiTextures = new UiTextures();
        _ui = new UiRenderer(_text, _uiTextures);
        _renderer = new SceneRenderer(_text);
        _renderer.Bind(_world.Scene);
        var lines = Path.Combine(Path.GetDirectoryName(where) ?? ".", DialogueScript.RelativePath);
        _subtitles = new SubtitleTracker(File.Exists(lines) ? DialogueScript.Load(lines) : DialogueScript.Empty);
        if (Screen == "play") Village.StartPlay(_world);
        else new HeadlessHost(_world, Village.Frame).RunFor(9);
        _tree = new UiTree(_world.Scene);
    }

    [Benchmark]
    public void Frame()
    {
        _world.Step(Village.Frame);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var view = RenderView.From(_world.Scene.LiveCamera!, 1280f / 720f);
        _renderer.Draw(view, 1280, 720, _world.Time.Now);
        _tree.Build(1280, 720, _nodes);
        _ui.Draw(_nodes, _interaction, UiLayout.ScaleFor(1280, 720));
        _subtitles.Update(_world.Scene.AudioSources);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _uiTextures.Dispose();
        _text.Dispose();
        Raylib.CloseWindow();
    }
}
