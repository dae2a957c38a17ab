/*
 * Runs the game as a child process with a timed list of clicks and key presses, and records how
 * its resource use moves over the run. Script works out that list before launch, from a scene
 * built in this process. While the game runs, samples come from two places: the resource lines it
 * prints, and a poll of the process every 15 s. Both stamp their samples from one wall clock and
 * add them under the lock on samples. Once the game has ended, Run writes the log, the CSV and the
 * slope report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Keldora.Engine;

namespace Keldora.Bench.Runs;

/// <summary>
/// The real game in a window for a long while: a new game started from the menu, the intro heard out,
/// then the player walks back and forth and pauses now and then while the dog barks and the villagers
/// walk. Memory, handles, live sequences and textures are sampled; their slopes say whether anything piles up.
/// </summary>
public static partial class WindowSoak
{
    /// <summary>
    /// The order of the groups must match the names array in Run, which reads them by position.
    /// </summary>
    [GeneratedRegex(@"Resources: sequences (\d+), delayed calls (\d+), text textures (\d+), UI textures (\d+), managed heap (\d+) MB, resident memory (\d+) MB")]
    private static partial Regex ResourceLine();

    public static int Run(double minutes, string outDir)
    {
        Directory.CreateDirectory(outDir);
        // Disposal runs in reverse: the game ends first, then its display, then the data folder it
        // writes to.
        using var scratch = new Scratch("window-soak");
        using var screen = VirtualScreen.StartUnlessPresent();
        string display = screen?.Display ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        double seconds = minutes * 60;
        var args = new List<string> { "--width", "1280", "--height", "720", "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(Script(seconds));
        GameProcess.StorePreferences(scratch.Path, ("showLogo", 1));

        var samples = new Samples();
        var clock = Stopwatch.StartNew();
        using var game = GameProcess.Start(display, scratch.Path, args, line =>
        {
            var m = ResourceLine().Match(line);
            if (!m.Success) return;
            double t = clock.Elapsed.TotalSeconds;
            string[] names = { "sequences", "delayed calls", "text textures", "UI textures", "managed heap MB" };
            // Group 0 is the whole match, hence i + 1. The sixth group, resident memory, is left
            // out because the polling loop samples that figure itself.
            lock (samples)
                for (int i = 0; i < names.Length; i++) samples.Add(names[i], t, int.Parse(m.Groups[i + 1].Value, CultureInfo.InvariantCulture));
        });
        Console.WriteLine($"window soak: pid {game.Id} on {display} for {minutes} min of game time; data in {scratch.Path}");
        while (!game.WaitForExit(TimeSpan.FromSeconds(15)))
        {
            double t = clock.Elapsed.TotalSeconds;
            var rss = game.StatusKb("VmRSS");
            var fds = game.OpenHandles();
            lock (samples)
            {
                if (rss is { } r) samples.Add("resident MB", t, r / 1024.0);
                if (fds is { } f) samples.Add("open handles", t, f);
            }
            // For 10 minutes the limit is 600 * 3 + 300 = 2100 s of wall time. A stopped run still
            // gets its report.
            if (clock.Elapsed.TotalSeconds > seconds * 3 + 300) { Console.WriteLine("the game overran its time; stopped"); game.Kill(); break; }
        }
        var lines = game.Lines();
        File.WriteAllLines(Path.Combine(outDir, "window-soak.log"), lines);
        samples.WriteCsv(Path.Combine(outDir, "window-soak.csv"));
        var report = new List<string>
        {
            $"window soak: {minutes} min of game time in {clock.Elapsed.TotalMinutes:0.0} min of wall time, exit code {game.ExitCode}",
            "warnings and errors: " + lines.Count(l => l.Contains("warning", StringComparison.OrdinalIgnoreCase) || l.Contains("error", StringComparison.OrdinalIgnoreCase)),
        };
        // A 12-minute run drops its first 120 s; from 30 minutes up it is 300 s.
        report.AddRange(samples.Report(warmupSeconds: Math.Min(300, seconds / 6), "wall time"));
        report.Add(lines.LastOrDefault(l => l.Contains("Drew ", StringComparison.Ordinal)) ?? "(no frame summary)");
        File.WriteAllLines(Path.Combine(outDir, "window-soak.txt"), report);
        foreach (var l in report) Console.WriteLine(l);
        return game.ExitCode;
    }

    /// <summary>Start, then the intro heard out; every 20 s a few steps forward or back, and every five minutes a pause of 10 s.</summary>
    private static IEnumerable<string> Script(double seconds)
    {
        var doc = SceneDocument.Load(Content.ScenePath, new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly));
        var scene = new World(w => doc.Build(w), new Preferences()).Scene;
        string start = scene.AllComponents.OfType<UiButton>().First(b => b.method == "btn_start").GameObject.Path;
        yield return "--click";
        yield return $"{start}@2";
        bool forward = true;
        // Stopping 30 s early leaves room for a last 10 s pause before the game quits. Runs of 90
        // s or less get no moves.
        for (double t = 60; t < seconds - 30; t += 20)
        {
            // t steps 60, 80, 100 and so lands exactly on 300, 600 and so on. P goes down at 300
            // and again at 310, before the next move at 320.
            if ((int)t % 300 == 0)
            {
                yield return "--key"; yield return F($"P@{t}");
                yield return "--key"; yield return F($"P@{t + 10}");
                continue;
            }
            yield return "--key";
            yield return F($"{(forward ? "Forward" : "Back")}@{t}-{t + 1.5}");
            forward = !forward;
        }
    }

    /// <summary>
    /// Keeps the decimal point in times such as 61.5 under any system culture.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
