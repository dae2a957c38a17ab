using System.Diagnostics.Tracing;

namespace Keldora.Bench.Runs;

/// <summary>
/// What the village's frame allocates, by type: the runtime's allocation ticks (one about every 100 KB)
/// over many frames of steady play, which name the types that make up the bytes the benchmark counts.
/// </summary>
public static class AllocationProbe
{
    private sealed class Ticks : EventListener
    {
        public readonly Dictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
            var name = e.Payload![e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    public static int Run(int frames)
    {
        using var scratch = new Scratch("allocations");
        StoredPreferences.Store(scratch.Path, ("talk_pir", 1), ("showLogo", 1));
        var host = Playthrough.NewHost(Playthrough.LoadVillage(), scratch.Path, 1f / 60f);
        new Playthrough(host).StartFromMenu();
        host.RunFor(30);
        using var ticks = new Ticks();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{frames} frames of the village in play: {bytes} B allocated, {(double)bytes / frames:0.0} B a frame");
        Thread.Sleep(500); // the listener's events arrive on their own thread
        lock (ticks.Types)
            foreach (var (type, n) in ticks.Types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{n,6} ticks  {type}");
        return 0;
    }
}
