using System.Diagnostics;
using Keldora.Engine;

namespace Keldora.Bench.Runs;

/// <summary>
/// Hours of game time headless on the real village: whole stories played one after another (every
/// conversation, errand, journey, the hunt and the closing scene), with the dog's barking chain and the
/// walkers running throughout. Once a game minute it samples memory, live sequences, delayed calls and
/// scene objects; the slopes say whether anything piles up.
/// </summary>
public static class Soak
{
    /// <summary>One story, timed: game seconds, wall seconds.</summary>
    public static int Once(string outDir)
    {
        var log = new MemoryLog();
        var clock = Stopwatch.StartNew();
        var doc = Playthrough.LoadVillage();
        Console.WriteLine($"the village read and checked in {clock.Elapsed.TotalSeconds:0.000} s");
        HeadlessHost host = null!;
        // The first story also pays for compiling the code; the second shows the steady pace.
        for (int run = 1; run <= 2; run++)
        {
            using var data = new Scratch("playthrough");
            clock.Restart();
            host = Playthrough.NewHost(doc, data.Path, sinks: [log]);
            new Playthrough(host).PlayWholeStory();
            double wall = clock.Elapsed.TotalSeconds, game = host.Now;
            Console.WriteLine($"story {run}: {game:0.0} s of game time ({host.World.Time.Frame} frames) in {wall:0.000} s of wall time: {game / wall:0} game seconds a wall second");
        }
        Console.WriteLine($"peak resident memory of this process: {ProcStatus.Kb(Environment.ProcessId, "VmHWM") / 1024} MB");
        Console.WriteLine($"log: {log.Count(LogLevel.Warning)} warnings, {log.Count(LogLevel.Error)} errors, {host.World.FaultCount} faults");
        foreach (var l in log.Lines.Where(l => l.Level != LogLevel.Info).Take(10)) Console.WriteLine("  " + l.Text);
        return host.World.FaultCount == 0 && log.Count(LogLevel.Error) == 0 ? 0 : 1;
    }

    public static int Run(double hours, string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var scratch = new Scratch("soak");
        var log = new MemoryLog(keep: 200);
        var host = Playthrough.NewHost(Playthrough.LoadVillage(), scratch.Path, sinks: [log]);
        var play = new Playthrough(host);
        var samples = new Samples();
        double next = 0, end = hours * 3600;
        var clock = Stopwatch.StartNew();
        play.AfterFrame = () =>
        {
            double t = host.Now;
            if (t < next) return;
            next = t + 60;
            var scene = host.World.Scene;
            samples.Add("sequences", t, scene.Scheduler.RunningCount);
            samples.Add("delayed calls", t, scene.Scheduler.PendingCallCount);
            samples.Add("scene objects", t, scene.AllObjects().Count());
            // The heap after a full collection: what is really kept, not what waits to be collected.
            samples.Add("managed heap MB", t, GC.GetTotalMemory(forceFullCollection: true) / 1048576.0);
            samples.Add("resident MB", t, Environment.WorkingSet / 1048576.0);
        };
        int stories = 0;
        while (host.Now < end)
        {
            play.PlayWholeStory();
            stories++;
            Console.WriteLine($"story {stories} done at {host.Now / 60:0.0} min of game time, {clock.Elapsed.TotalSeconds:0.0} s of wall time");
        }
        samples.WriteCsv(Path.Combine(outDir, "soak.csv"));
        var report = new List<string>
        {
            $"soak: {host.Now / 3600:0.00} h of game time ({stories} whole stories) in {clock.Elapsed.TotalSeconds:0} s of wall time",
            $"log: {log.Count(LogLevel.Warning)} warnings, {log.Count(LogLevel.Error)} errors, {host.World.FaultCount} faults",
        };
        report.AddRange(samples.Report(warmupSeconds: 600, "game time"));
        File.WriteAllLines(Path.Combine(outDir, "soak.txt"), report);
        foreach (var l in report) Console.WriteLine(l);
        return host.World.FaultCount == 0 && log.Count(LogLevel.Error) == 0 ? 0 : 1;
    }
}

/// <summary>The log's lines kept in memory (the last few hundred), with counts by level.</summary>
public sealed class MemoryLog(int keep = 1000) : ILogSink
{
    private readonly Queue<(LogLevel Level, string Text)> _lines = new();
    private readonly Dictionary<LogLevel, int> _counts = new();

    public IEnumerable<(LogLevel Level, string Text)> Lines => _lines;
    public int Count(LogLevel level) => _counts.GetValueOrDefault(level);

    public void Write(LogLine line)
    {
        _counts[line.Level] = Count(line.Level) + 1;
        _lines.Enqueue((line.Level, line.Text));
        if (_lines.Count > keep) _lines.Dequeue();
    }
}
