/*
 * Exercises DesktopSettings through its file: defaults, single changes, the panel's choices and
 * numbers, and files or paths that cannot be used. Tests that check storage write with one object
 * and load with a second on the same path, so nothing passes merely because it stayed in memory.
 * Load and the saving methods answer null on success and a message otherwise. The lock that keeps
 * a data folder to one game is tested here as well.
 */
using Keldora.Desktop.Hosting;
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Desktop.Tests.Hosting;

/// <summary>
/// Each test gets its own scratch folder, since xUnit makes a new instance of the class per test,
/// and Dispose clears up after it.
/// </summary>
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
        // Each setter saves by itself: no Save call follows, yet the second object finds both
        // changes.
        Assert.Null(s.SetSubtitles(false));
        Assert.Null(s.SetLanguage("en"));
        var again = new DesktopSettings(PathOf);
        Assert.Null(again.Load());
        Assert.Equal((false, "en"), (again.Subtitles, again.Language));
        // No temporary file may stay beside the settings once a save has ended.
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
        // SetQuality throws on an unknown name, while Choose with the same "ultra" returns a
        // message. The value set before must survive the throw, as the reload below shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetQuality("ultra"));
        var again = new DesktopSettings(PathOf);
        Assert.Null(again.Load());
        Assert.Equal(("high", false, "fa"), (again.Quality, again.Subtitles, again.Language));
        Assert.Contains("\"quality\": \"high\"", File.ReadAllText(PathOf));
    }

    /// <summary>
    /// The cases cover broken JSON, a root that is no object, wrong types, unknown names, a key
    /// given twice and numbers out of range. A number in the file is refused rather than clamped: a
    /// musicVolume of -0.1 rejects the whole file, though SetNumber turns a voiceVolume of -2 into
    /// 0. Cases that pair "subtitles": false with a bad value show that the good value is dropped
    /// too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"subtitles\": \"yes\" }")]
    [InlineData("{ \"language\": \"de\" }")]
    [InlineData("{ \"subtitles\": false, \"language\": 5 }")]
    [InlineData("{ \"subtitles\": true, \"subtitles\": false }")]
    [InlineData("{ \"subtitleSize\": \"huge\" }")]
    [InlineData("{ \"quality\": 2 }")]
    [InlineData("{ \"invertLook\": \"on\" }")]
    [InlineData("{ \"voiceVolume\": 1.5 }")]
    [InlineData("{ \"lookSensitivity\": \"fast\" }")]
    [InlineData("{ \"subtitles\": false, \"musicVolume\": -0.1 }")]
    [InlineData("{ \"subtitles\": false, \"quality\": \"ultra\" }")]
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

    /// <summary>
    /// Skippable because not every system can make these kinds of path.
    /// </summary>
    [SkippableTheory]
    [InlineData("fifo", "FIFO")]
    [InlineData("directory", "directory")]
    [InlineData("full device", "character device")]
    [InlineData("link to fifo", "FIFO")]
    public void A_settings_path_that_is_no_regular_file_is_named_and_left_as_it_is(string kind, string named)
    {
        using var scratch = new ScratchFolder("desktop-settings");
        var path = scratch.PathOf(DesktopSettings.FileName);
        scratch.Make(kind, path);
        var s = new DesktopSettings(path);
        // Opening a FIFO for reading can block until something writes to it, so the load runs
        // under a time limit and a hang becomes a failure.
        var warning = ScratchFolder.Bounded(s.Load, "reading the settings");
        Assert.StartsWith($"Settings file {path} is unreadable (not a regular file but ", warning);
        Assert.Contains(named, warning);
        Assert.Equal((true, "fa"), (s.Subtitles, s.Language));
        // Saving must refuse as well, and the message is returned, not thrown.
        var save = s.SetSubtitles(false);
        Assert.StartsWith($"Could not save settings to {path}: not a regular file but ", save);
        // For "link to fifo" the path itself must still be a symbolic link after the refused save,
        // so the save has not put a plain file in its place.
        Assert.Equal(kind.StartsWith("link") ? FileKind.SymbolicLink : SafeFile.KindOf(path), SafeFile.KindOf(path, followLinks: false));
    }

    [Fact]
    public void A_second_game_on_one_data_folder_is_refused_while_the_first_holds_it()
    {
        using var scratch = new ScratchFolder("lock");
        var first = DataFolderLock.Acquire(scratch.Path);
        // The lock holds even within one process: the second Acquire fails while the first object
        // is undisposed. Once that is disposed, the folder can be taken again.
        var e = Assert.Throws<StartupException>(() => DataFolderLock.Acquire(scratch.Path));
        Assert.Equal($"Keldora is already running with the data folder {scratch.Path}; close that game first (or give another folder with --data-dir)", e.Message);
        first.Dispose();
        DataFolderLock.Acquire(scratch.Path).Dispose();
    }

    [Fact]
    public void Every_setting_of_the_panel_is_kept_and_read_back()
    {
        var s = new DesktopSettings(PathOf);
        foreach (var (setting, value) in new[] { ("subtitles", "off"), ("language", "en"), ("subtitleSize", "large"), ("invertLook", "on"), ("fullscreen", "on"), ("quality", "low") })
            Assert.Null(s.Choose(setting, value));
        // SetNumber answers only whether the value was accepted, so the Save below is what reports
        // on the writing. None of the values is a default taken for granted: each is compared
        // again after the reload.
        foreach (var (setting, value) in new[] { ("subtitleBackground", 0.25f), ("lookSensitivity", 180f), ("musicVolume", 0.3f), ("voiceVolume", 0.8f) })
            Assert.True(s.SetNumber(setting, value));
        Assert.Null(s.Save());
        var again = new DesktopSettings(PathOf);
        Assert.Null(again.Load());
        Assert.Equal((false, "en", "large", true, true, "low"), (again.Subtitles, again.Language, again.SubtitleSize, again.InvertLook, again.Fullscreen, again.Quality));
        Assert.Equal((0.25f, 180f, 0.3f, 0.8f), (again.SubtitleBackground, again.LookSensitivity, again.MusicVolume, again.VoiceVolume));
        Assert.Equal(62f, DesktopSettings.SubtitlePixels(again.SubtitleSize));
    }

    [Fact]
    public void An_unknown_choice_changes_nothing_and_says_so_and_numbers_keep_to_their_range()
    {
        var s = new DesktopSettings(PathOf);
        // Two ways to be wrong: a known setting with an unknown value, and an unknown setting.
        // Neither may create the file.
        Assert.NotNull(s.Choose("quality", "ultra"));
        Assert.NotNull(s.Choose("volume", "on"));
        Assert.Null(s.Quality);
        Assert.False(File.Exists(PathOf));
        // An out-of-range number is accepted and moved to the nearest limit, -2 becoming 0. NaN
        // has no nearest limit, so it is refused.
        Assert.True(s.SetNumber("voiceVolume", -2f));
        Assert.Equal(0f, s.VoiceVolume);
        Assert.False(s.SetNumber("voiceVolume", float.NaN));
        // Look sensitivity and music follow the scene until the player moves them.
        Assert.Null(s.LookSensitivity);
        Assert.Null(s.MusicVolume);
    }
}
