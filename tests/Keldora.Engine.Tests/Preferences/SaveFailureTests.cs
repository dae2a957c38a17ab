using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Engine.Tests;

/// <summary>A disk that fails while the progress is being saved: nothing is lost, and the player is told once per change.</summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly Scratch _scratch = new("keldora-savefail-");
    private string? _disk;
    private string FilePath => Path.Combine(_disk!, "preferences.json");
    public void Dispose() => _scratch.Dispose();

    [SkippableFact]
    public void A_save_that_cannot_be_written_keeps_the_old_file_warns_once_per_change_and_is_made_whole_later()
    {
        _disk = _scratch.SmallDisk(64);
        var first = new Preferences(FilePath);
        first.SetInt("intMony", 100);
        first.Flush();
        var before = File.ReadAllBytes(FilePath);

        var log = new MemoryLogSink();
        var world = TestWorld.Create(_ => { }, new Preferences(FilePath), log: log);
        // The disk fills up: the new store cannot be written beside the old one.
        Scratch.Fill(_disk!);
        world.Prefs.SetInt("intMony", 200);
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        world.Prefs.SetInt("talk_pir", 1);
        for (int i = 0; i < 5; i++) world.Step(0.1f);

        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith($"Could not save preferences to {FilePath}", w));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // The game goes on with what it knows.
        Assert.Equal(200, world.Prefs.GetInt("intMony"));

        // The disk is back: the next change writes the whole store, the earlier changes with it.
        foreach (var filler in Directory.GetFiles(_disk!, "filler*")) File.Delete(filler);
        world.Prefs.SetInt("talk_bahram", 2);
        world.Step(0.1f);
        var again = new Preferences(FilePath);
        Assert.Equal((200, 1, 2), (again.GetInt("intMony"), again.GetInt("talk_pir"), again.GetInt("talk_bahram")));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
