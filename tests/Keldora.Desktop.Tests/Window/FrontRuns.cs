using System.Diagnostics;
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

    /// <summary>Real time after launch at which the mouse is used, when the menu (up at 7 s of game time) is on screen.</summary>
    public const int MouseAfterMs = 12_000;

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

        var runs = new Dictionary<string, (double At, string[] Args, Func<Process, Task>? Mouse)>
        {
            ["intro"] = (15, ["--click", $"{start}@8"], null),
            // The first hint is spoken 5 s into play, which begins at the skip.
            ["pause"] = (20.5, ["--click", $"{start}@8", "--click", $"{skip}@14", "--key", "P@19.6"], null),
            ["about-beside"] = (22, ["--click", $"{PathOf("btn_about", 1)}@8"], Mouse.Available ? p => Press(p, beside.Center, quick: false, MouseAfterMs) : null),
            // Later than the other run's presses, so the two never race for the pointer.
            ["quick-click"] = (30, [], Mouse.Available ? p => Press(p, StartButton.Center, quick: true, MouseAfterMs + 7_000) : null),
            // A tap on the screen in play, as a touch player's first touch.
            ["touch"] = (36, ["--click", $"{start}@8", "--click", $"{skip}@14"], Mouse.Available ? p => Press(p, new System.Numerics.Vector2(W / 2f, H / 3f), quick: true, MouseAfterMs + 14_000) : null),
        };
        var tasks = new Dictionary<string, Task<GameRun>>();
        foreach (var (name, (at, args, mouse)) in runs)
        {
            var data = _scratch.PathOf("data-" + name);
            Directory.CreateDirectory(data);
            var png = _scratch.PathOf(name + ".png");
            tasks[name] = Launch(
                ["--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
                 "--screenshot", png, "--after", at.ToString(CultureInfo.InvariantCulture), .. args],
                png, new Dictionary<string, string> { [GameHost.LayersVariable] = _scratch.PathOf(name + ".layers") }, mouse);
        }
        await Task.WhenAll(tasks.Values);
        foreach (var (name, t) in tasks)
        {
            var file = _scratch.PathOf(name + ".layers");
            var layers = File.Exists(file) ? File.ReadAllLines(file).Select(Parse).ToList() : [];
            Runs[name] = (t.Result, layers);
        }
    }

    /// <summary>A run, started again (at most twice more) when a busy virtual screen refused the window.</summary>
    private static async Task<GameRun> Launch(string[] args, string png, Dictionary<string, string> env, Func<Process, Task>? mouse)
    {
        for (int attempt = 1; ; attempt++)
        {
            var run = await GameRun.StartAsync(args, png, TimeSpan.FromSeconds(240), env, mouse);
            bool refused = run.StdErr.Contains("Failed to open display", StringComparison.Ordinal) || run.StdErr.Contains("Could not open a window", StringComparison.Ordinal);
            if (!refused || attempt == 3) return run;
        }
    }

    private static Drawn Parse(string line)
    {
        var f = line.Split('\t');
        float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new Drawn(f[0], new ScreenRect(N(1), N(2), N(3), N(4)));
    }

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

    /// <summary>
    /// Presses the left button on the game's window, three times two seconds apart so a slow machine's late
    /// menu still gets one; a quick press lets go at once, in the same burst of events, inside one frame.
    /// </summary>
    private static async Task Press(Process game, System.Numerics.Vector2 at, bool quick, int afterMs)
    {
        await Task.Delay(afterMs);
        string? window = null;
        for (int i = 0; i < 100 && window is null && !game.HasExited; i++)
        {
            var ids = (await Xdotool("search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture))).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) window = ids[^1];
            else await Task.Delay(200);
        }
        if (window is null) throw new InvalidOperationException("the game's window was not found");
        for (int i = 0; i < 3 && !game.HasExited; i++)
        {
            // Several games may share the screen: this one goes on top and takes the keyboard's focus, as a
            // player's window does, before the press.
            await Xdotool("windowraise", window);
            await Xdotool("windowfocus", window);
            string x = ((int)at.X).ToString(CultureInfo.InvariantCulture), y = ((int)at.Y).ToString(CultureInfo.InvariantCulture);
            if (quick) await Xdotool("mousemove", "--window", window, x, y, "mousedown", "1", "mouseup", "1");
            else
            {
                await Xdotool("mousemove", "--window", window, x, y);
                await Task.Delay(150);
                await Xdotool("mousedown", "1");
                await Task.Delay(120);
                await Xdotool("mouseup", "1");
            }
            await Task.Delay(2000);
        }
    }

    private static async Task<string> Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return o;
    }

    public Task DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("KELDORA_KEEP_SHOTS") is null) _scratch.Dispose();
        return Task.CompletedTask;
    }
}
