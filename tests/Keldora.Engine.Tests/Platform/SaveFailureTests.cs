using Keldora.Engine;

namespace Keldora.Engine.Tests.Platform;

/// <summary>A disk that fails while the progress is being saved: nothing is lost, and the player is told once per change.</summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keldora-savefail-").FullName;
    private string FilePath => Path.Combine(_dir, "preferences.json");
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_old_file_warns_once_per_change_and_is_made_whole_later()
    {
        var first = new Preferences(FilePath);
        first.SetInt("intMony", 100);
        first.Flush();
        var before = File.ReadAllBytes(FilePath);

        var log = new MemoryLogSink();
        var world = TestWorld.Create(_ => { }, new Preferences(FilePath), log: log);
        // The disk fails at the write: the temporary file beside the store cannot be made.
        Directory.CreateDirectory(FilePath + ".tmp");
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
        Directory.Delete(FilePath + ".tmp");
        world.Prefs.SetInt("talk_bahram", 2);
        world.Step(0.1f);
        var again = new Preferences(FilePath);
        Assert.Equal((200, 1, 2), (again.GetInt("intMony"), again.GetInt("talk_pir"), again.GetInt("talk_bahram")));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
