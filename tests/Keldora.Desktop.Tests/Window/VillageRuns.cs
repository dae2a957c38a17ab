using Keldora.Desktop.Hosting;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Window;

/// <summary>
/// The real game on the village, as a player starts it: the menu after the logo, the spoken intro
/// (with and without subtitles) after pressing start, and the village in play after skipping the intro.
/// The buttons are found in the scene by the handler they call, so the test follows the scene's layout.
/// </summary>
public sealed class VillageRuns : IAsyncLifetime
{
    public const int W = 1280, H = 720;
    private readonly ScratchFolder _scratch = new("village");
    public string Dir => _scratch.Path;
    public string? SkipReason { get; private set; } = Display.Reason();
    public string? Scene { get; } = ContentLocator.FindDefaultScene();
    public Dictionary<string, GameRun> Runs { get; } = new();
    public ScreenRect StartButton { get; private set; }
    /// <summary>The clip of the looping source that starts with the scene (the village music), if any.</summary>
    public string? Music { get; private set; }

    /// <summary>
    /// The real mouse clicks once the game says the start button can be pressed; the picture is taken late
    /// enough that a click which came late (a loaded machine, a retried click) still shows the intro by then.
    /// </summary>
    public const double MouseShotAt = 30;
    public const double MenuAt = 9.5, StartAt = 8, IntroShotAt = 15, SkipAt = 14, PlayShotAt = 17;
    /// <summary>How many real clicks the driver tries before it gives up on the game seeing one.</summary>
    public const int MouseTries = 3;

    public async Task InitializeAsync()
    {
        if (SkipReason is null && Scene is null) SkipReason = "no village scene (content/village.scene.json) found above the tests";
        if (SkipReason is not null) return;
        var doc = SceneDocument.Load(Scene!, new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly));
        var world = new World(w => doc.Build(w), new Preferences());
        var start = ButtonCalling(world.Scene, "btn_start");
        var skip = ButtonCalling(world.Scene, "btn_skip_intro");
        StartButton = RectOf(start.GameObject);
        Music = world.Scene.AudioSources.FirstOrDefault(a => a.playOnAwake && a.loop)?.clip?.Name;

        // A sound device that plays into nothing (ALSA's null device), so the audio path runs here too.
        var alsa = Path.Combine(Dir, "alsa-home");
        Directory.CreateDirectory(alsa);
        File.WriteAllText(Path.Combine(alsa, ".asoundrc"), "pcm.!default { type null }\n");

        var runs = new Dictionary<string, (string[] Args, string? Settings)>
        {
            ["menu"] = ([], null),
            ["intro"] = (["--click", $"{start.GameObject.Path}@{StartAt}"], null),
            ["intro-nosubs"] = (["--click", $"{start.GameObject.Path}@{StartAt}"], "{ \"subtitles\": false }"),
            ["play"] = (["--click", $"{start.GameObject.Path}@{StartAt}", "--click", $"{skip.GameObject.Path}@{SkipAt}"], null),
            ["mouse"] = ([], null),
            ["sound"] = (["--click", $"{start.GameObject.Path}@{StartAt}", "--click", $"{skip.GameObject.Path}@{SkipAt}", "--key", $"Forward@{SkipAt + 1}-{SkipAt + 2.5}"], null),
        };
        var at = new Dictionary<string, double> { ["menu"] = MenuAt, ["intro"] = IntroShotAt, ["intro-nosubs"] = IntroShotAt, ["play"] = PlayShotAt, ["sound"] = PlayShotAt + 2, ["mouse"] = MouseShotAt };
        var tasks = new Dictionary<string, Task<GameRun>>();
        foreach (var (name, (args, settings)) in runs)
        {
            var data = Path.Combine(Dir, "data-" + name);
            Directory.CreateDirectory(data);
            if (settings is not null) File.WriteAllText(Path.Combine(data, DesktopSettings.FileName), settings);
            var png = Path.Combine(Dir, name + ".png");
            tasks[name] = GameRun.StartAsync(
                ["--width", W.ToString(), "--height", H.ToString(), "--data-dir", data, "--screenshot", png, "--after", at[name].ToString(System.Globalization.CultureInfo.InvariantCulture), .. args],
                png, TimeSpan.FromSeconds(240), name == "sound" ? new Dictionary<string, string> { ["HOME"] = alsa } : null,
                name == "mouse" && Mouse.Tool is not null ? ClickStart(start.GameObject.Path) : null);
        }
        await Task.WhenAll(tasks.Values);
        foreach (var (k, t) in tasks) Runs[k] = t.Result;
    }

    /// <summary>
    /// Waits for the game to say its start button can be pressed, then clicks it with the real mouse;
    /// a click the game did not see (a press and release inside one slow frame) is made again.
    /// </summary>
    private Func<RunningGame, Task> ClickStart(string path) => async game =>
    {
        var ready = await game.WaitForLineAsync(l => l.EndsWith("Button ready: " + path, StringComparison.Ordinal), TimeSpan.FromSeconds(180));
        if (ready is null) throw new InvalidOperationException($"the game never said its start button ({path}) could be pressed");
        var c = StartButton.Center;
        for (int i = 0; i < MouseTries; i++)
        {
            int from = game.LineCount;
            await Mouse.ClickAsync(game.Process, (int)c.X, (int)c.Y);
            if (await game.WaitForLineAsync(l => l.EndsWith("Button clicked: " + path, StringComparison.Ordinal), TimeSpan.FromSeconds(5), from) is not null) return;
            if (game.Process.HasExited) break;
        }
        throw new InvalidOperationException($"the game saw none of {MouseTries} real clicks on its start button");
    };

    private static UiButton ButtonCalling(Scene scene, string method) =>
        scene.AllComponents.OfType<UiButton>().FirstOrDefault(b => b.method == method)
        ?? throw new InvalidOperationException($"the village has no button calling {method}");

    /// <summary>Where an element goes on the window, shown or not.</summary>
    private static ScreenRect RectOf(GameObject go)
    {
        var chain = new List<UiRect>();
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UiRect>() is { } r) chain.Add(r);
        chain.Reverse();
        float s = UiLayout.ScaleFor(W, H);
        var rect = new ScreenRect(0, 0, W, H);
        foreach (var r in chain) rect = UiLayout.Place(r, rect, s);
        return rect;
    }

    public Task DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("KELDORA_KEEP_SHOTS") is null)
            _scratch.Dispose();
        return Task.CompletedTask;
    }
}
