using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Keldora.Desktop.Tests.Window;

/// <summary>The game started as a child process in a real window, and what it left behind.</summary>
/// <param name="Output">What it wrote, both streams, line by line as it came.</param>
/// <param name="Driver">What went wrong in the code that drove the running game (null: nothing).</param>
/// <param name="Attempts">2 when the first launch was refused by the display and the game was started again.</param>
public sealed record GameRun(int ExitCode, string Output, string? Png, bool TimedOut, string? Driver = null, int Attempts = 1)
{
    /// <summary>The built game beside the tests (the project reference copies it here).</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "keldora.dll");

    /// <summary>
    /// Windows open at once across the whole test run: each game draws with the software renderer on
    /// several threads, and a crowd of them at once makes the virtual screen refuse new clients.
    /// </summary>
    public static readonly int MaxAtOnce = Math.Clamp(Environment.ProcessorCount / 2, 2, 4);
    private static readonly SemaphoreSlim Slots = new(MaxAtOnce, MaxAtOnce);

    /// <summary>What the window library or the game says when the X server did not take the connection.</summary>
    private static readonly string[] Refusals = ["Failed to open display", "Maximum number of clients", "cannot open the display"];

    /// <summary>Whether a failed run failed because the display refused the window, not because of the game.</summary>
    public static bool DisplayRefused(int exitCode, bool timedOut, string output) =>
        !timedOut && exitCode != 0 && Refusals.Any(r => output.Contains(r, StringComparison.Ordinal));

    /// <summary>
    /// Runs the game to its end (or kills it after the timeout). A launch the display refused is tried
    /// once more, unless the test means to see that refusal; a game that failed by itself is never retried.
    /// </summary>
    public static async Task<GameRun> StartAsync(IEnumerable<string> args, string? png, TimeSpan? timeout = null, IDictionary<string, string>? env = null,
        Func<RunningGame, Task>? whileRunning = null, bool retryRefusedDisplay = true)
    {
        var argv = args.ToArray();
        await Slots.WaitAsync();
        try
        {
            var run = await RunOnceAsync(argv, png, timeout ?? TimeSpan.FromSeconds(120), env, whileRunning);
            if (!retryRefusedDisplay || !DisplayRefused(run.ExitCode, run.TimedOut, run.Output)) return run;
            if (png is not null) File.Delete(png);
            await Task.Delay(500);
            var again = await RunOnceAsync(argv, png, timeout ?? TimeSpan.FromSeconds(120), env, whileRunning);
            return again with { Output = "(the display refused the first launch:)\n" + run.Output + "\n(second launch:)\n" + again.Output, Attempts = 2 };
        }
        finally { Slots.Release(); }
    }

    private static async Task<GameRun> RunOnceAsync(string[] args, string? png, TimeSpan timeout, IDictionary<string, string>? env, Func<RunningGame, Task>? whileRunning)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        var game = new RunningGame(p);
        p.OutputDataReceived += (_, e) => game.Add(e.Data);
        p.ErrorDataReceived += (_, e) => game.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        var alongside = whileRunning is null ? Task.CompletedTask : Task.Run(() => whileRunning(game));
        bool timedOut = false;
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            timedOut = true;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        // Both streams are read to their end before the exit is reported.
        p.WaitForExit();
        game.Exited();
        string? driver = null;
        try { await alongside; } catch (Exception e) { driver = e.Message; }
        return new GameRun(p.ExitCode, game.Text, png is not null && File.Exists(png) ? png : null, timedOut, driver);
    }

    public Shot Shot() => new(Png ?? throw new Xunit.Sdk.XunitException($"no screenshot was saved (exit {ExitCode}, timed out: {TimedOut}):\n{Output}"));

    /// <summary>The run's picture, after checking that the game ended well and saved a full, non-blank window.</summary>
    public Shot CheckedShot(string name, int width, int height, ITestOutputHelper output)
    {
        output.WriteLine($"{name}: exit {ExitCode}{(TimedOut ? " (timed out)" : "")}{(Attempts > 1 ? ", launched twice" : "")}\n{Output}");
        Assert.False(TimedOut, $"{name}: the game did not exit after its screenshot");
        Assert.Equal(0, ExitCode);
        var shot = Shot();
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.True(shot.StdDev() > 12, $"{name}: the picture is nearly uniform (spread {shot.StdDev():0.0})");
        return shot;
    }

    /// <summary>The lines that start with "error:".</summary>
    public List<string> Errors() => Output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
}

/// <summary>A game while it runs: its process, and its output so far, to wait on.</summary>
public sealed class RunningGame
{
    private readonly List<string> _lines = new();
    private readonly System.Text.StringBuilder _text = new();
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _exited;

    internal RunningGame(Process process) => Process = process;

    public Process Process { get; }

    internal string Text { get { lock (_lines) return _text.ToString(); } }

    internal void Add(string? line)
    {
        if (line is null) return;
        TaskCompletionSource changed;
        lock (_lines)
        {
            _lines.Add(line);
            _text.Append(line).Append('\n');
            changed = _changed;
            _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        changed.TrySetResult();
    }

    internal void Exited()
    {
        TaskCompletionSource changed;
        lock (_lines) { _exited = true; changed = _changed; }
        changed.TrySetResult();
    }

    /// <summary>The first line (from the start of the run) that matches, or null when none came in time or the game ended.</summary>
    public async Task<string?> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout, int from = 0)
    {
        using var cts = new CancellationTokenSource(timeout);
        int seen = from;
        while (true)
        {
            Task changed;
            lock (_lines)
            {
                for (; seen < _lines.Count; seen++) if (match(_lines[seen])) return _lines[seen];
                if (_exited) return null;
                changed = _changed.Task;
            }
            try { await changed.WaitAsync(cts.Token); }
            catch (OperationCanceledException) { return null; }
        }
    }

    /// <summary>How many lines have come so far (to wait only for later ones).</summary>
    public int LineCount { get { lock (_lines) return _lines.Count; } }
}

/// <summary>A decoded screenshot with the few measures the window tests need.</summary>
public sealed class Shot
{
    private readonly SKBitmap _bmp;

    public Shot(string path)
    {
        Path = path;
        _bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a PNG");
    }

    public string Path { get; }
    public int Width => _bmp.Width;
    public int Height => _bmp.Height;

    private static float Luma(SKColor c) => 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;

    /// <summary>Spread of brightness over a region (0 for a uniform one).</summary>
    public float StdDev(int x, int y, int w, int h)
    {
        double sum = 0, sq = 0; int n = 0;
        for (int j = y; j < y + h; j += 2)
            for (int i = x; i < x + w; i += 2)
            {
                float l = Luma(_bmp.GetPixel(i, j));
                sum += l; sq += l * l; n++;
            }
        double mean = sum / n;
        return (float)Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    public float StdDev() => StdDev(0, 0, Width, Height);

    /// <summary>How many different colours a region holds (coarsely quantised).</summary>
    public int Colours(int x, int y, int w, int h)
    {
        var set = new HashSet<int>();
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var c = _bmp.GetPixel(i, j);
                set.Add((c.Red >> 3) << 10 | (c.Green >> 3) << 5 | (c.Blue >> 3));
            }
        return set.Count;
    }

    /// <summary>Mean difference per channel (0..255) between two shots over a region.</summary>
    public float Difference(Shot other, int x, int y, int w, int h)
    {
        double d = 0; int n = 0;
        for (int j = y; j < y + h; j += 2)
            for (int i = x; i < x + w; i += 2)
            {
                var a = _bmp.GetPixel(i, j); var b = other._bmp.GetPixel(i, j);
                d += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                n += 3;
            }
        return (float)(d / n);
    }

    public SKColor Mean(int x, int y, int w, int h)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int j = y; j < y + h; j += 2)
            for (int i = x; i < x + w; i += 2) { var c = _bmp.GetPixel(i, j); r += c.Red; g += c.Green; b += c.Blue; n++; }
        return new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}

/// <summary>Whether a display can be had for a real window: the one given, or a virtual screen on this machine.</summary>
public static class Display
{
    public static string? Reason()
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(d)) return "no DISPLAY is set (start Xvfb, as .ci/run does, to run the window tests)";
        var n = d.TrimStart(':').Split('.')[0];
        if (d.StartsWith(':') && !File.Exists($"/tmp/.X11-unix/X{n}")) return $"DISPLAY={d} but no X server listens there";
        return null;
    }
}

/// <summary>
/// What the window tests need from the machine. Without it a test skips and says why; in CI (CI=true)
/// it fails instead, so a missing piece can never turn the run green by skipping.
/// </summary>
public static class Need
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <param name="missing">Why the test cannot run here, or null when it can.</param>
    public static void Have(string? missing)
    {
        if (missing is null) return;
        if (InCi) throw new Xunit.Sdk.XunitException("CI has everything the tests need, but here: " + missing);
        Skip.If(true, missing);
    }
}

/// <summary>A real mouse on the virtual screen, through xdotool: raise the game's window and click in it.</summary>
public static class Mouse
{
    /// <summary>xdotool as found on the PATH, or null.</summary>
    public static string? Tool { get; } = FindOnPath("xdotool");

    public static string? Missing => Tool is null ? "xdotool is not on the PATH (.ci/run installs it)" : null;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Presses and lets go of the left button at a point of the game's window (window pixels).</summary>
    public static async Task ClickAsync(Process game, int x, int y)
    {
        string? window = null;
        // The window appears once the game has loaded; it is found by the game's process id.
        for (int i = 0; i < 100 && window is null && !game.HasExited; i++)
        {
            var ids = (await Run("search", "--pid", game.Id.ToString())).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) window = ids[^1];
            else await Task.Delay(200);
        }
        if (window is null) throw new InvalidOperationException("the game's window was not found");
        // Several games may share the screen: this one goes on top before the click.
        await Run("windowraise", window);
        await Run("mousemove", "--window", window, x.ToString(), y.ToString());
        await Task.Delay(200);
        await Run("mousedown", "1");
        // Held long enough for a slow frame to see it down.
        await Task.Delay(400);
        await Run("mouseup", "1");
    }

    private static async Task<string> Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Tool ?? throw new InvalidOperationException(Missing)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await e;
        return await o;
    }
}
