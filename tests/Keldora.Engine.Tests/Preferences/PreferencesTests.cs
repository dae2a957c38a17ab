/*
 * Checks that saved preferences survive restarts, damaged files, odd paths and full disks. A
 * restart is played by making a second store on the same path, which sees just what reached the
 * disk. A store is made before any log exists, so what it has to say about loading appears once a
 * world is created with it. Setting a value changes memory, and the world's step writes it out.
 * Tests therefore follow the order of file, store, world, change, step, and then read the log and
 * the folder.
 */
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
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
        // The key is set and deleted before the first flush, so the file must not carry it.
        p.DeleteKey("gone");
        p.Flush();
        var again = new Preferences(FilePath);
        Assert.Equal(1, again.GetInt("talk_pir"));
        Assert.Equal(-250, again.GetInt("intMony"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0, again.GetInt("never"));
        // An absent key and a stored zero both read as 0; HasKey is what tells them apart.
        Assert.False(again.HasKey("never"));
    }

    [Fact]
    public void WritesReachTheDiskBeforeTheFrameThatMadeThemEnds()
    {
        var prefs = new Preferences(FilePath);
        var world = TestWorld.Create(_ => { }, prefs);
        world.Prefs.SetInt("showLogo", 1);
        // Setting the value has not touched the disk yet; the step below does the saving.
        Assert.False(File.Exists(FilePath));
        world.Step(0.1f);
        // Read through a new store, because the old one would answer from memory whether or not
        // the file was written.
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
        // The cut-off temporary file is not taken for the store; loading reads the file under the
        // real name alone.
        Assert.Equal(100, new Preferences(FilePath).GetInt("intMony"));
        // And the next save replaces the stale temporary file.
        var q = new Preferences(FilePath);
        q.SetInt("intMony", 200);
        q.Flush();
        Assert.Equal(200, new Preferences(FilePath).GetInt("intMony"));
        // The rename turns the temporary file into the real one, so nothing may be left under the
        // temporary name.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Four ways to be unreadable: JSON that breaks off, valid JSON whose root is not an object,
    /// bytes that are not JSON, and a key holding half of a surrogate pair, which is no valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"talk_pir\": 1,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"\\ud800\": 1}")]
    public void ACorruptFileIsKeptAsideWithOneWarningAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemoryLogSink();
        var prefs = new Preferences(FilePath);
        // The world is created for its effect on the log: the store found the damage before there
        // was a log to tell, and the warning is passed on here.
        TestWorld.Create(_ => { }, prefs, log: log);
        Assert.Empty(prefs.Values);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Preference file {FilePath} is unreadable (", warning.Text);
        var aside = Directory.GetFiles(_dir, "preferences.json.corrupt-*");
        // The copy set aside must hold the same text as before, so that a player can still recover
        // it by hand.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(Path.GetFileName(aside[0]), warning.Text);
    }

    /// <summary>
    /// Whole numbers are judged by value and not by spelling: 30000E-2 is 30000 / 100 = 300, and
    /// 0.3e3 is 0.3 * 1000 = 300. The two ends of the int range are included, as is a file that
    /// begins with a byte order mark.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"intMony\": 300}", 300)]
    [InlineData("{\"intMony\": 300.0}", 300)]
    [InlineData("{\"intMony\": 3e2}", 300)]
    [InlineData("{\"intMony\": 30000E-2}", 300)]
    [InlineData("{\"intMony\": 0.3e3}", 300)]
    [InlineData("{\"intMony\": -0.0}", 0)]
    [InlineData("{\"intMony\": 2147483647.000}", int.MaxValue)]
    [InlineData("{\"intMony\": -2147483648}", int.MinValue)]
    public void HandEditedButReadableFilesKeepTheirValues(string content, int money)
    {
        // The encoder adds no byte order mark of its own, so just the case that spells one out has
        // it.
        File.WriteAllText(FilePath, content, new System.Text.UTF8Encoding(false));
        Assert.Equal(money, new Preferences(FilePath).GetInt("intMony"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    // file, the key that is set aside, what it held, the keys kept with their values
    public static TheoryData<string, string, string, string> OneBadValue() => new()
    {
        { "{\"talk_pir\": 1, \"intMony\": 300.5}", "intMony", "300.5", "talk_pir=1" },
        // Rounding in a double would make this 300; written so, it is not a whole number.
        { "{\"intMony\": 300.00000000000001, \"talk_doc\": 2}", "intMony", "300.00000000000001", "talk_doc=2" },
        { "{\"talk_pir\": \"one\", \"intMony\": 100}", "talk_pir", "\"one\"", "intMony=100" },
        { "{\"intMony\": 99999999999, \"talk_pir\": 2}", "intMony", "99999999999", "talk_pir=2" },
        { "{\"showLogo\": true, \"intMony\": 200}", "showLogo", "true", "intMony=200" },
        { "{\"talk_pir\": null, \"talk_bahram\": [1], \"intMony\": 100}", "talk_pir", "null", "intMony=100" },
        { "{\"intMony\": 1e400, \"talk_pir\": 1}", "intMony", "1e400", "talk_pir=1" },
    };

    [Theory]
    [MemberData(nameof(OneBadValue))]
    public void OneValueThatIsNotAWholeNumberCostsOnlyItsKey(string content, string badKey, string held, string kept)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemoryLogSink();
        var prefs = new Preferences(FilePath);
        TestWorld.Create(_ => { }, prefs, log: log);

        // Comparing the whole store as text also covers the row with two bad keys: talk_bahram is
        // not named in the row, but it would show up here if it had been kept.
        Assert.Equal(kept, string.Join(",", prefs.Values.Select(kv => $"{kv.Key}={kv.Value}")));
        Assert.False(prefs.HasKey(badKey));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"\"{badKey}\" ({held})", warning.Text);
        // The file as it was is kept under a new name, and named.
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), warning.Text);
        // The next save writes the good keys only, and the file then reads without a word.
        prefs.FlushIfDirty();
        var again = new Preferences(FilePath);
        Assert.Equal(prefs.Values, again.Values);
        var quiet = new MemoryLogSink();
        TestWorld.Create(_ => { }, again, log: quiet);
        Assert.Empty(quiet.Lines);
    }

    public static TheoryData<string> SpecialPaths() => new() { "directory", "fifo", "full device", "zero device", "link to fifo", "link to full device" };

    [SkippableTheory]
    [MemberData(nameof(SpecialPaths))]
    public void AFolderPipeOrDeviceAtThePathIsNamedOnceAndNeverReplaced(string kind)
    {
        using var scratch = new Scratch("keldora-prefs-special-");
        var path = scratch["preferences.json"];
        scratch.Make(kind, path);
        // Links are not followed, so for the link cases this records the link itself, and the
        // later comparison shows that it was not swapped for a file.
        var before = SafeFile.KindOf(path, followLinks: false);
        var log = new MemoryLogSink();
        // Opening a fifo can block and a zero device has no end to read to, so the store is opened
        // inside Bounded.
        var prefs = Scratch.Bounded(() => new Preferences(path), "opening the store");
        var world = TestWorld.Create(_ => { }, prefs, log: log);
        world.Prefs.SetInt("intMony", 100);
        world.Step(0.1f);
        // A second change and step follow to show that the one warning is not repeated for each
        // save that does not happen.
        world.Prefs.SetInt("intMony", 200);
        world.Step(0.1f);

        var warning = Assert.Single(log.Lines);
        Assert.StartsWith($"Preference file {path} is not a regular file but ", warning.Text);
        Assert.Contains("progress will not be saved", warning.Text);
        Assert.False(prefs.Saves);
        Assert.Equal(200, prefs.GetInt("intMony")); // the session itself goes on
        Assert.Equal(before, SafeFile.KindOf(path, followLinks: false));
        // Not even a temporary file is made beside the path, since such a store does not try to
        // save.
        Assert.Empty(Directory.GetFiles(scratch.Dir, "*.tmp"));
    }

    [SkippableFact]
    public void ALinkedFileIsReadAndSavedThroughTheLink()
    {
        using var scratch = new Scratch("keldora-prefs-link-");
        var path = scratch["preferences.json"];
        scratch.Make("link to regular", path, "{\"intMony\": 100}");
        var prefs = new Preferences(path);
        Assert.Equal(100, prefs.GetInt("intMony"));
        prefs.SetInt("intMony", 300);
        prefs.Flush();
        // A rename onto the path would put a regular file where the link was. The link must
        // remain, and the new value must be in the file it points to.
        Assert.Equal(FileKind.SymbolicLink, SafeFile.KindOf(path, followLinks: false));
        Assert.Equal(300, new Preferences(path + ".target").GetInt("intMony"));
    }

    [Fact]
    public void AReadOnlyFileIsReadButNotReplacedAndEachRefusedSaveSaysSo()
    {
        using var scratch = new Scratch("keldora-prefs-ro-");
        var path = scratch["preferences.json"];
        // On Unix, replacing a file by rename needs rights on the folder and not on the file, so
        // the mark would not stop a save by itself. The store has to look at it before writing.
        scratch.Make("read-only", path, "{\"intMony\": 100}");
        var log = new MemoryLogSink();
        var prefs = new Preferences(path);
        var world = TestWorld.Create(_ => { }, prefs, log: log);
        Assert.Equal(100, prefs.GetInt("intMony"));
        world.Prefs.SetInt("intMony", 200);
        world.Step(0.1f);
        var warning = Assert.Single(log.Lines);
        Assert.Equal($"Could not save preferences to {path}: the file is marked read-only", warning.Text);
        Assert.Equal("{\"intMony\": 100}", File.ReadAllText(path));
    }

    [Fact]
    public void AFileFarBeyondTheStoresSizeIsSetAsideUnread()
    {
        // Valid JSON of many keys: reading it whole would take memory far beyond its size, every save rewrite it.
        using (var w = new StreamWriter(FilePath))
        {
            w.Write("{\"intMony\": 100");
            // The stream's length grows when the writer empties its buffer, so the loop ends a
            // little past the limit and never below it. The closing brace keeps the JSON valid,
            // which leaves size as the sole reason to refuse it.
            for (int i = 0; w.BaseStream.Length <= Preferences.MaxFileBytes; i++) w.Write($", \"k{i}\": {i}");
            w.Write("}");
        }
        var log = new MemoryLogSink();
        var prefs = new Preferences(FilePath);
        TestWorld.Create(_ => { }, prefs, log: log);
        // The first key is well formed and would have been kept had the file been read, so an
        // empty store shows that it was not.
        Assert.Empty(prefs.Values);
        var warning = Assert.Single(log.Lines);
        Assert.Contains("larger than the 1 MiB", warning.Text);
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
    }

    [SkippableFact]
    public void OnAFullDiskASaveFailsWithAWarningAndTheOldProgressStaysWhole()
    {
        using var scratch = new Scratch("keldora-prefs-full-");
        var disk = scratch.SmallDisk(64);
        var path = Path.Combine(disk, "preferences.json");
        var first = new Preferences(path);
        first.SetInt("intMony", 100);
        first.Flush();
        // Filled after the first save, so there is old progress to protect and no room for a new
        // file beside it.
        Scratch.Fill(disk);

        var log = new MemoryLogSink();
        var prefs = new Preferences(path);
        var world = TestWorld.Create(_ => { }, prefs, log: log);
        for (int i = 0; i < 200; i++) world.Prefs.SetInt("key" + i, i); // more than one page of text
        world.Step(0.1f);
        var warning = Assert.Single(log.Lines);
        Assert.StartsWith($"Could not save preferences to {path}: ", warning.Text);
        Assert.Equal(100, new Preferences(path).GetInt("intMony"));
        // The old file holds its single key and none of the 200 new ones, so the failed save left
        // no partial result.
        Assert.Single(new Preferences(path).Values);
        Assert.Empty(Directory.GetFiles(disk, "*.tmp"));
    }

    /// <summary>
    /// Rows in order: with no XDG_DATA_HOME the data goes under the home folder; an absolute one is
    /// used; a relative one is ignored; an override beats both and takes the state folder along as
    /// its subfolder. XDG_DATA_HOME alone does not move the state folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ana", null, "/home/ana/.local/share/keldora", "/home/ana/.local/state/keldora")]
    [InlineData(null, "/home/ana", "/xdg/data", "/xdg/data/keldora", "/home/ana/.local/state/keldora")]
    [InlineData(null, "/home/ana", "relative/ignored", "/home/ana/.local/share/keldora", "/home/ana/.local/state/keldora")]
    [InlineData("/tmp/k", "/home/ana", "/xdg/data", "/tmp/k", "/tmp/k/state")]
    public void TheDataFolderFollowsTheDesktopConventions(string? overrideDir, string home, string? xdg, string data, string state)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        // Variables are looked up through the function passed in, so the test does not depend on
        // the environment it runs in. An unset name reads as null.
        var paths = DataPaths.Resolve(overrideDir, k => env.GetValueOrDefault(k));
        Assert.Equal(data, paths.DataDir);
        Assert.Equal(state, paths.StateDir);
    }
}
