using Keldora.Desktop.Hosting;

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

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"subtitles\": \"yes\" }")]
    [InlineData("{ \"language\": \"de\" }")]
    [InlineData("{ \"subtitles\": false, \"language\": 5 }")]
    [InlineData("{ \"subtitles\": true, \"subtitles\": false }")]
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
        Assert.Equal((true, "fa"), (s.Subtitles, s.Language));
    }
}
