using Keldora.Engine;

namespace Keldora.Engine.Tests;

/// <summary>Builds small worlds in code for tests.</summary>
internal static class TestWorld
{
    public static World Create(Action<Scene> build, Preferences? prefs = null, bool rethrow = true, MemoryLogSink? log = null) =>
        new(w => { var s = new Scene(w); build(s); return s; }, prefs ?? new Preferences(),
            new WorldOptions { RethrowFaults = rethrow, TraceEnabled = true, LogSinks = log is null ? Array.Empty<ILogSink>() : new ILogSink[] { log } });
}

/// <summary>A behaviour that writes what happens to it into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "probe";
    protected override void Start() => Journal.Add($"{Label}.start@{World.Time.Frame}");
    protected override void Update() => Journal.Add($"{Label}.update@{World.Time.Frame}");
}
