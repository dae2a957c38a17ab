using System.Globalization;
using Keldora.Desktop.Hosting;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Window;

/// <summary>One layer the game drew in its screenshot frame: an element's path (or a host layer in brackets) and its rectangle.</summary>
public readonly record struct Drawn(string What, ScreenRect Rect);

/// <summary>
/// The village's front end in the real window, each run with the list of what its last frame drew in order,
/// so a test reads the screen's state: the intro over the menu, pause over the subtitles, a press beside a
/// dialog and a click quicker than a frame, with a real mouse through the X server.
/// </summary>
public sealed class FrontRuns : IAsyncLifetime
{
    public const int W = 1280, H = 720;
    private readonly ScratchFolder _scratch = new("front");
    public string? SkipReason { get; private set; } = Display.Reason();
    public Dictionary<string, (GameRun Run, List<Drawn> Layers)> Runs { get; } = new();
    public ScreenRect StartButton { get; private set; }
    public ScreenRect HelpButton { get; private set; }
    public ScreenRect AboutPanel { get; private set; }

    public async Task InitializeAsync()
    {
        var scene = ContentLocator.FindDefaultScene();
        if (SkipReason is null && scene is null) SkipReason = "no village scene";
        if (SkipReason is not null) return;
        var doc = SceneDocument.Load(scene!, new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly));
        var world = new World(w => doc.Build(w), new Preferences());
        string PathOf(string method, int? argument = null) => world.Scene.AllComponents.OfType<UiButton>()
            .First(b => b.method == method && (argument is null || b.argument == argument)).GameObject.Path;
        var start = PathOf("btn_start");
        var skip = PathOf("btn_skip_intro");
        StartButton = RectOf(world.Scene.Find(start)!);
        HelpButton = RectOf(world.Scene.Find(PathOf("btn_hlpw", 1))!);
        AboutPanel = RectOf(world.Scene.Find(PathOf("btn_about", 0))!.Transform.Parent!.GameObject);
        // A point on the help button that the about panel does not cover.
        var beside = new ScreenRect(MathF.Max(HelpButton.X, AboutPanel.Right + 4), HelpButton.Y, HelpButton.Right - MathF.Max(HelpButton.X, AboutPanel.Right + 4), HelpButton.H);

        // Each press waits for the game to say that the control it aims at (or beside) can be pressed.
        var runs = new Dictionary<string, (double At, string[] Args, Func<RunningGame, Task>? Mouse)>
        {
            ["intro"] = (15, ["--click", $"{start}@8"], null),
            // The first hint is spoken 5 s into play, which begins at the skip.
            ["pause"] = (20.5, ["--click", $"{start}@8", "--click", $"{skip}@14", "--key", "P@19.6"], null),
            ["about-beside"] = (22, ["--click", $"{PathOf("btn_about", 1)}@8"],
                Mouse.Tool is not null ? g => Press(g, "Button ready: " + PathOf("btn_about", 0), beside.Center, quick: false) : null),
            ["quick-click"] = (30, [], Mouse.Tool is not null ? g => Press(g, "Button ready: " + start, StartButton.Center, quick: true) : null),
            // A tap on the screen in play, as a touch player's first touch.
            ["touch"] = (36, ["--click", $"{start}@8", "--click", $"{skip}@14"],
                Mouse.Tool is not null ? g => Press(g, "Button clicked: " + skip, new System.Numerics.Vector2(W / 2f, H / 3f), quick: true) : null),
        };
        var tasks = new Dictionary<string, Task<GameRun>>();
        foreach (var (name, (at, args, mouse)) in runs)
        {
            var data = _scratch.PathOf("data-" + name);
            Directory.CreateDirectory(data);
            var png = _scratch.PathOf(name + ".png");
            tasks[name] = GameRun.StartAsync(
                ["--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
                 "--screenshot", png, "--after", at.ToString(CultureInfo.InvariantCulture), .. args],
                png, TimeSpan.FromSeconds(240), new Dictionary<string, string> { [GameHost.LayersVariable] = _scratch.PathOf(name + ".layers") }, mouse);
        }
        await Task.WhenAll(tasks.Values);
        foreach (var (name, t) in tasks)
        {
            var file = _scratch.PathOf(name + ".layers");
            var layers = File.Exists(file) ? File.ReadAllLines(file).Select(Parse).ToList() : [];
            Runs[name] = (t.Result, layers);
        }
    }

    private static Drawn Parse(string line)
    {
        var f = line.Split('\t');
        float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new Drawn(f[0], new ScreenRect(N(1), N(2), N(3), N(4)));
    }

    // Both fixtures open the same window size, so one placement serves.
    private static ScreenRect RectOf(GameObject go) => VillageRuns.RectOf(go);

    /// <summary>
    /// Once the game has logged <paramref name="ready"/>, presses the left button on its window, three times two
    /// seconds apart in case a slow frame missed one; a quick press lets go at once, in the same burst of events,
    /// inside one frame.
    /// </summary>
    private static async Task Press(RunningGame game, string ready, System.Numerics.Vector2 at, bool quick)
    {
        if (await game.WaitForLineAsync(l => l.Contains(ready, StringComparison.Ordinal), TimeSpan.FromSeconds(120)) is null) return;
        var window = await Mouse.WindowOfAsync(game.Process);
        for (int i = 0; i < 3 && !game.Process.HasExited; i++)
        {
            // Several games may share the screen: this one goes on top and takes the keyboard's focus, as a
            // player's window does, before the press.
            await Mouse.Run("windowraise", window);
            await Mouse.Run("windowfocus", window);
            string x = ((int)at.X).ToString(CultureInfo.InvariantCulture), y = ((int)at.Y).ToString(CultureInfo.InvariantCulture);
            if (quick) await Mouse.Run("mousemove", "--window", window, x, y, "mousedown", "1", "mouseup", "1");
            else
            {
                await Mouse.Run("mousemove", "--window", window, x, y);
                await Task.Delay(150);
                await Mouse.Run("mousedown", "1");
                await Task.Delay(120);
                await Mouse.Run("mouseup", "1");
            }
            await Task.Delay(2000);
        }
    }

    public Task DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("KELDORA_KEEP_SHOTS") is null) _scratch.Dispose();
        return Task.CompletedTask;
    }
}
