using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Keldora.Bench.Runs;
using Keldora.Engine;

namespace Keldora.Bench;

/// <summary>
/// The whole story headless, from the logo to the next game's menu, played as a person would, against
/// the village left standing for the same game time with no one at the controls, in the same run. The
/// "game s / wall s" column is the figure: game seconds simulated per wall second.
/// </summary>
[Config(typeof(Config))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class StoryBench
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new GameSecondsColumn());
    }

    private static readonly Lazy<SceneDocument> Village = new(Playthrough.LoadVillage);

    /// <summary>Game seconds a story lasts: fixed, since the frame time and the random draws are.</summary>
    public static readonly Lazy<double> StorySeconds = new(() =>
    {
        using var data = new Scratch("story-length");
        var host = Playthrough.NewHost(Village.Value, data.Path);
        new Playthrough(host).PlayWholeStory();
        return host.Now;
    });

    private Scratch _data = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _ = StorySeconds.Value;

    [IterationSetup]
    public void Fresh()
    {
        _data = new Scratch("story-bench");
        _host = Playthrough.NewHost(Village.Value, _data.Path);
    }

    [IterationCleanup]
    public void Clean() => _data.Dispose();

    [Benchmark(Baseline = true, Description = "village left standing")]
    public void Standing() => _host.RunFor(StorySeconds.Value);

    [Benchmark(Description = "whole story")]
    public void WholeStory() => new Playthrough(_host).PlayWholeStory();

    /// <summary>Game seconds per wall second of each benchmark, from its mean time.</summary>
    private sealed class GameSecondsColumn : IColumn
    {
        public string Id => "GameSecondsPerWallSecond";
        public string ColumnName => "game s / wall s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Game seconds simulated per wall second (the story's game time over the mean)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return mean is > 0 ? (StorySeconds.Value / (mean.Value / 1e9)).ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "NA";
        }
    }
}
