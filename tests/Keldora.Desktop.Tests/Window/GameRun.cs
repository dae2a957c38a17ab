using System.Diagnostics;
using SkiaSharp;

namespace Keldora.Desktop.Tests.Window;

/// <summary>The game started as a child process in a real window, and what it left behind.</summary>
public sealed record GameRun(int ExitCode, string StdErr, string? Png, bool TimedOut)
{
    /// <summary>The built game beside the tests (the project reference copies it here).</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "keldora.dll");

    public static async Task<GameRun> StartAsync(IEnumerable<string> args, string? png, TimeSpan? timeout = null, IDictionary<string, string>? env = null,
        Func<Process, Task>? whileRunning = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(120));
        var alongside = whileRunning?.Invoke(p) ?? Task.CompletedTask;
        bool timedOut = false;
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            timedOut = true;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        try { await alongside; } catch (Exception e) { return new GameRun(p.ExitCode, await err + await outp + "\n(driver: " + e.Message + ")", png is not null && File.Exists(png) ? png : null, timedOut); }
        return new GameRun(p.ExitCode, await err + await outp, png is not null && File.Exists(png) ? png : null, timedOut);
    }

    public Shot Shot() => new(Png ?? throw new Xunit.Sdk.XunitException($"no screenshot was saved (exit {ExitCode}, timed out: {TimedOut}):\n{StdErr}"));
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

/// <summary>A real mouse on the virtual screen, through xdotool: raise the game's window and click in it.</summary>
public static class Mouse
{
    public static bool Available => File.Exists("/usr/bin/xdotool");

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
        await Task.Delay(150);
        await Run("mousedown", "1");
        await Task.Delay(120);
        await Run("mouseup", "1");
    }

    private static async Task<string> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return o;
    }
}
