using BenchmarkDotNet.Attributes;
using Keldora.Bench.Runs;
using Keldora.Engine;

namespace Keldora.Bench;

/// <summary>
/// One frame of the real village's logic in play (a stored game resumed: the dog barks, the villagers
/// walk, the player stands in the square), against the engine's own yardstick of a plain scene of 1,000
/// objects measured in the same run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VillageBench
{
    private readonly FrameBench _yardstick = new();
    private HeadlessHost _host = null!;
    private Scratch _scratch = null!;

    [GlobalSetup]
    public void Setup()
    {
        _yardstick.Setup();
        _scratch = new Scratch("village-bench");
        StoredPreferences.Store(_scratch.Path, ("talk_pir", 1), ("showLogo", 1));
        _host = Playthrough.NewHost(Playthrough.LoadVillage(), _scratch.Path, 1f / 60f);
        new Playthrough(_host).StartFromMenu();
        // Past the start screen and the first bark, into steady play.
        _host.RunFor(20);
    }

    [GlobalCleanup]
    public void Cleanup() => _scratch.Dispose();

    [Benchmark(Baseline = true, Description = "engine: 1,000 objects")]
    public void EngineFrame() => _yardstick.Frame();

    [Benchmark(Description = "village in play")]
    public void VillageFrame() => _host.Step();

    private long _frame;
    private Action<Input>? _walk;

    /// <summary>The same, the player walking to and fro and turning: the frame a playthrough's speed follows from.</summary>
    [Benchmark(Description = "village in play, walking")]
    public void WalkingFrame() => _host.Step(_walk ??= i => Village.Walk(i, _frame++));
}
