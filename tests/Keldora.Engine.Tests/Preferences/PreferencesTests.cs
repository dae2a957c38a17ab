using Keldora.Engine;

namespace Keldora.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly ScratchFolder _scratch = new("prefs");
    private string _dir => _scratch.Path;
    private string FilePath => _scratch.PathOf("preferences.json");
    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void ValuesSurviveARestartAndAbsentKeysReadZero()
    {
        var p = new Preferences(FilePath);
        p.SetInt("talk_pir", 1);
        p.SetInt("intMony", -250);
        p.SetInt("gone", 5);
        p.DeleteKey("gone");
        p.Flush();
        var again = new Preferences(FilePath);
        Assert.Equal(1, again.GetInt("talk_pir"));
        Assert.Equal(-250, again.GetInt("intMony"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0, again.GetInt("never"));
        Assert.False(again.HasKey("never"));
    }

    [Fact]
    public void WritesReachTheDiskBeforeTheFrameThatMadeThemEnds()
    {
        var prefs = new Preferences(FilePath);
        var world = TestWorld.Create(_ => { }, prefs);
        world.Prefs.SetInt("showLogo", 1);
        Assert.False(File.Exists(FilePath));
        world.Step(0.1f);
        Assert.Equal(1, new Preferences(FilePath).GetInt("showLogo"));
        Assert.Contains(world.Trace.Entries, e => e.Kind == "pref-set" && e.Subject == "showLogo" && e.Detail == "1");
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileWhole()
    {
        var p = new Preferences(FilePath);
        p.SetInt("intMony", 100);
        p.Flush();
        // A crash after the temporary file was written but before the rename.
        File.WriteAllText(FilePath + ".tmp", "{\"intMony\": 2");
        Assert.Equal(100, new Preferences(FilePath).GetInt("intMony"));
        // And the next save replaces the stale temporary file.
        var q = new Preferences(FilePath);
        q.SetInt("intMony", 200);
        q.Flush();
        Assert.Equal(200, new Preferences(FilePath).GetInt("intMony"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"talk_pir\": 1,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"talk_pir\": \"one\"}")]
    [InlineData("{\"intMony\": 99999999999}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"\\ud800\": 1}")]
    public void ACorruptFileIsKeptAsideWithOneWarningAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemoryLogSink();
        var prefs = new Preferences(FilePath);
        TestWorld.Create(_ => { }, prefs, log: log);
        Assert.Empty(prefs.Values);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Preference file {FilePath} is unreadable (", warning.Text);
        var aside = Directory.GetFiles(_dir, "preferences.json.corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(Path.GetFileName(aside[0]), warning.Text);
    }

    [Theory]
    [InlineData("\uFEFF{\"intMony\": 300}", 300)]
    [InlineData("{\"intMony\": 300.0}", 300)]
    public void HandEditedButReadableFilesKeepTheirValues(string content, int money)
    {
        File.WriteAllText(FilePath, content, new System.Text.UTF8Encoding(false));
        Assert.Equal(money, new Preferences(FilePath).GetInt("intMony"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData(null, "/home/ana", null, "/home/ana/.local/share/keldora", "/home/ana/.local/state/keldora")]
    [InlineData(null, "/home/ana", "/xdg/data", "/xdg/data/keldora", "/home/ana/.local/state/keldora")]
    [InlineData(null, "/home/ana", "relative/ignored", "/home/ana/.local/share/keldora", "/home/ana/.local/state/keldora")]
    [InlineData("/tmp/k", "/home/ana", "/xdg/data", "/tmp/k", "/tmp/k/state")]
    public void TheDataFolderFollowsTheDesktopConventions(string? overrideDir, string home, string? xdg, string data, string state)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        var paths = DataPaths.Resolve(overrideDir, k => env.GetValueOrDefault(k));
        Assert.Equal(data, paths.DataDir);
        Assert.Equal(state, paths.StateDir);
    }
}
