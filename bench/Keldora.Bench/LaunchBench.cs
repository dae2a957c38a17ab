using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Keldora.Bench.Runs;

namespace Keldora.Bench;

/// <summary>
/// The real program started in a window on a virtual screen, from its start to the first frame of the
/// menu, with the logo skipped (the "showLogo" preference set, as after the first launch); against the
/// same program asked only for its help text, which pays for the runtime's start and nothing of the game.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class LaunchBench
{
    private VirtualScreen _screen = null!;
    private Scratch _data = null!;
    private GameProcess? _game;

    [GlobalSetup]
    public void Setup()
    {
        _screen = VirtualScreen.Start();
        _data = new Scratch("launch");
        StoredPreferences.Store(_data.Path, ("showLogo", 1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _screen.Dispose();
        _data.Dispose();
    }

    [IterationCleanup]
    public void End()
    {
        _game?.Dispose();
        _game = null;
    }

    [Benchmark(Baseline = true, Description = "help text only")]
    public void Help()
    {
        _game = GameProcess.Start(_screen.Display, _data.Path, ["--help"]);
        if (!_game.WaitForExit(TimeSpan.FromSeconds(60)) || _game.ExitCode != 0) throw new InvalidOperationException("--help failed");
    }

    [Benchmark(Description = "to the menu's first frame")]
    public void Menu()
    {
        _game = GameProcess.Start(_screen.Display, _data.Path, ["--quit-after", "30"]);
        if (_game.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60)) is null)
            throw new InvalidOperationException($"the game drew no frame (the virtual screen {_screen.Display} {(_screen.Running ? "runs" : "has ended")}):\n" + string.Join('\n', _game.Lines()));
    }
}
