using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Window;

/// <summary>
/// Starts the game on the test yard in several ways at once (each its own window on the one virtual
/// screen) and keeps the screenshots for the tests to look at: the menu, play from the player's eyes,
/// play with subtitles turned off, and a cutscene camera shown.
/// </summary>
public sealed class YardRuns : IAsyncLifetime
{
    public const int W = 1280, H = 720;
    private readonly ScratchFolder _scratch = new("window");
    public string Dir => _scratch.Path;
    public string? SkipReason { get; } = Display.Reason();
    public Dictionary<string, GameRun> Runs { get; } = new();
    /// <summary>Where the menu's title lies on the screen, from the scene's own layout.</summary>
    public ScreenRect Title { get; private set; }
    public ScreenRect MenuPanel { get; private set; }

    public static string SourceScene => Path.Combine(AppContext.BaseDirectory, "Scenes", "yard.scene.json");

    public async Task InitializeAsync()
    {
        if (SkipReason is not null) return;
        CopyDir(Path.Combine(AppContext.BaseDirectory, "Scenes"), Path.Combine(Dir, "content"));
        var yard = File.ReadAllText(SourceScene);
        string Variant(string name, bool menu, bool cutscene)
        {
            var text = yard;
            if (!menu) text = Replace(text, "\"name\": \"Menu\", \"active\": true", "\"name\": \"Menu\", \"active\": false");
            if (cutscene) text = Replace(text, "\"name\": \"ShotCamera\", \"active\": false", "\"name\": \"ShotCamera\", \"active\": true");
            var path = Path.Combine(Dir, "content", name + ".scene.json");
            File.WriteAllText(path, text);
            return path;
        }

        var runs = new Dictionary<string, (string Scene, string? Settings)>
        {
            ["menu"] = (Variant("menu", menu: true, cutscene: false), null),
            ["play"] = (Variant("play", menu: false, cutscene: false), null),
            ["nosubs"] = (Variant("nosubs", menu: false, cutscene: false), "{ \"subtitles\": false }"),
            ["cutscene"] = (Variant("cutscene", menu: false, cutscene: true), null),
        };
        var tasks = new Dictionary<string, Task<GameRun>>();
        foreach (var (name, (scene, settings)) in runs)
        {
            var data = Path.Combine(Dir, "data-" + name);
            Directory.CreateDirectory(data);
            if (settings is not null) File.WriteAllText(Path.Combine(data, "settings.json"), settings);
            var png = Path.Combine(Dir, name + ".png");
            tasks[name] = GameRun.StartAsync(
                ["--windowed", "--width", W.ToString(), "--height", H.ToString(), "--scene", scene, "--data-dir", data, "--screenshot", png, "--after", "1.5"], png);
        }
        await Task.WhenAll(tasks.Values);
        foreach (var (k, t) in tasks) Runs[k] = t.Result;

        // The menu's layout as the game places it at this window size.
        var doc = SceneDocument.Load(SourceScene, new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly));
        var world = new World(w => doc.Build(w), new Preferences());
        var nodes = new List<UiNode>();
        UiLayout.Build(world.Scene, W, H, nodes);
        Title = nodes.Single(n => n.Object.Name == "Title").Rect;
        MenuPanel = nodes.Single(n => n.Object.Name == "Menu").Rect;
    }

    private static string Replace(string text, string from, string to) =>
        text.Contains(from) ? text.Replace(from, to) : throw new InvalidOperationException($"the yard scene no longer holds {from}");

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public Task DisposeAsync()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("KELDORA_KEEP_SHOTS") is null)
            _scratch.Dispose();
        return Task.CompletedTask;
    }
}
