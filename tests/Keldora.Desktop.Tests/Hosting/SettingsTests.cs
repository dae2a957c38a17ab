using Keldora.Desktop.Hosting;
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Desktop.Tests.Hosting;

public sealed class SettingsTests : IDisposable
{
    private readonly ScratchFolder _scratch = new("settings");
    // A folder not yet made: saving must make it.
    private string _dir => _scratch.PathOf("data");
    private string PathOf => Path.Combine(_dir, DesktopSettings.FileName);
    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void Subtitles_are_on_and_Persian_until_changed_and_a_change_is_remembered()
    {
        var s = new DesktopSettings(PathOf);
        Assert.Null(s.Load());
        Assert.Equal((true, "fa"), (s.Subtitles, s.Language));
        Assert.Null(s.SetSubtitles(false));
        Assert.Null(s.SetLanguage("en"));
        var again = new DesktopSettings(PathOf);
        Assert.Null(again.Load());
        Assert.Equal((false, "en"), (again.Subtitles, again.Language));
        Assert.False(File.Exists(PathOf + ".tmp"));
    }

    [Fact]
    public void The_graphics_quality_is_unset_until_chosen_then_kept_beside_the_other_settings()
    {
        var s = new DesktopSettings(PathOf);
        Assert.Null(s.Load());
        Assert.Null(s.Quality);
        Assert.Null(s.SetSubtitles(false));
        // A file written before any quality was chosen has no such key: the next start still measures.
        Assert.DoesNotContain("quality", File.ReadAllText(PathOf));
        Assert.Null(s.SetQuality("high"));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetQuality("ultra"));
        var again = new DesktopSettings(PathOf);
        Assert.Null(again.Load());
        Assert.Equal(("high", false, "fa"), (again.Quality, again.Subtitles, again.Language));
        Assert.Contains("\"quality\": \"high\"", File.ReadAllText(PathOf));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"subtitles\": \"yes\" }")]
    [InlineData("{ \"language\": \"de\" }")]
    [InlineData("{ \"subtitles\": false, \"language\": 5 }")]
    [InlineData("{ \"subtitles\": true, \"subtitles\": false }")]
    [InlineData("{ \"subtitles\": false, \"quality\": \"ultra\" }")]
    [InlineData("{ \"quality\": 2 }")]
    public void An_unreadable_file_is_reported_in_one_line_and_the_defaults_kept_whole(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PathOf, content);
        var s = new DesktopSettings(PathOf);
        var warning = s.Load();
        Assert.NotNull(warning);
        Assert.Contains(PathOf, warning);
        Assert.DoesNotContain('\n', warning);
        // Nothing half-applied: a bad language leaves subtitles at their default too.
        Assert.Equal((true, "fa", (string?)null), (s.Subtitles, s.Language, s.Quality));
    }

    [SkippableTheory]
    [InlineData("fifo", "FIFO")]
    [InlineData("directory", "directory")]
    [InlineData("full device", "character device")]
    [InlineData("link to fifo", "FIFO")]
    public void A_settings_path_that_is_no_regular_file_is_named_and_left_as_it_is(string kind, string named)
    {
        using var scratch = new Scratch("keldora-desktop-settings-");
        var path = scratch[DesktopSettings.FileName];
        scratch.Make(kind, path);
        var s = new DesktopSettings(path);
        var warning = Scratch.Bounded(s.Load, "reading the settings");
        Assert.StartsWith($"Settings file {path} is unreadable (not a regular file but ", warning);
        Assert.Contains(named, warning);
        Assert.Equal((true, "fa"), (s.Subtitles, s.Language));
        var save = s.SetSubtitles(false);
        Assert.StartsWith($"Could not save settings to {path}: not a regular file but ", save);
        Assert.Equal(kind.StartsWith("link") ? FileKind.SymbolicLink : SafeFile.KindOf(path), SafeFile.KindOf(path, followLinks: false));
    }

    [Fact]
    public void A_second_game_on_one_data_folder_is_refused_while_the_first_holds_it()
    {
        using var scratch = new Scratch("keldora-lock-");
        var first = DataFolderLock.Acquire(scratch.Dir);
        var e = Assert.Throws<StartupException>(() => DataFolderLock.Acquire(scratch.Dir));
        Assert.Equal($"Keldora is already running with the data folder {scratch.Dir}; close that game first (or give another folder with --data-dir)", e.Message);
        first.Dispose();
        DataFolderLock.Acquire(scratch.Dir).Dispose();
    }
}
