/*
 * Puts the game into start-up conditions it cannot fully satisfy and judges it from outside, by
 * exit code, timeout and printed output. Each test builds its condition in its own scratch folder,
 * awaits one GameRun with a time limit, then checks that the run ended by itself before looking at
 * what it said. Refused starts must give a failing code, while the full disk must still end with
 * 0. Files that were there beforehand are compared afterwards, so a refusal that damages them
 * fails too.
 */
using Keldora.Desktop.Hosting;
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Desktop.Tests.Window;

/// <summary>
/// The game as a player's machine may start it: a second game on one data folder, odd files where the
/// scene or the screenshot goes, a display without OpenGL, a full disk. Each ends in one clear line and
/// a failing exit code (or a clean exit), never a hang, a stack trace or a crash.
/// </summary>
public sealed class MachineLimitTests
{
    /// <summary>
    /// Counts only lines that begin with the prefix, so Assert.Single on the result fails both when
    /// the game says nothing and when it reports one problem twice.
    /// </summary>
    private static List<string> Errors(GameRun run) => run.Output.Split('\n').Where(l => l.StartsWith("error:")).ToList();

    /// <summary>
    /// For runs expected to end before a window matters; the tests passing it therefore do not skip
    /// when the machine has no display.
    /// </summary>
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "" };

    [Fact]
    public async Task A_second_game_on_a_data_folder_in_use_says_so_in_one_line_and_leaves_the_first_ones_log_alone()
    {
        using var scratch = new Scratch("keldora-second-");
        var data = scratch["data"];
        // Held by the test itself until the method returns, so the folder is in use for the whole
        // run. Being declared after the scratch folder, it is released before that folder is
        // disposed.
        using var first = DataFolderLock.Acquire(data);
        Directory.CreateDirectory(Path.Combine(data, "state"));
        var log = Path.Combine(data, "state", "keldora.log");
        File.WriteAllText(log, "the first game's log\n");

        var run = await GameRun.StartAsync(["--scene", YardRuns.SourceScene, "--data-dir", data, "--quit-after", "1"], null, TimeSpan.FromSeconds(60), NoDisplay);
        Assert.False(run.TimedOut);
        Assert.Equal(2, run.ExitCode);
        var error = Assert.Single(Errors(run));
        Assert.Contains("already running with the data folder " + data, error);
        Assert.Equal("the first game's log\n", File.ReadAllText(log));
        // Comparing the text catches a log overwritten or appended to; this catches one moved
        // aside under a numbered name.
        Assert.False(File.Exists(log + ".1"));
    }

    // what lies at the path given, the option, what the one line must say
    public static TheoryData<string, string, string> OddPaths() => new()
    {
        { "fifo", "--scene", "not a regular file but a FIFO (named pipe)" },
        { "zero device", "--scene", "not a regular file but a character device" },
        { "directory", "--scene", "not a regular file but a directory" },
        { "fifo", "--screenshot", "Cannot save the screenshot to" },
        { "null device", "--screenshot", "not a regular file but a character device" },
        { "directory", "--screenshot", "not a regular file but a directory" },
        { "read-only", "--screenshot", "the file is marked read-only" },
        { "fifo", "--data-dir", "Cannot use the data folder" },
        { "regular", "--data-dir", "Cannot use the data folder" },
    };

    /// <summary>
    /// Each row is one launch with a single odd path. For example, "fifo" with "--scene" makes a
    /// pipe at odd.scene.json and passes it as the scene, while the data folder stays an ordinary
    /// path.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(OddPaths))]
    public async Task An_odd_file_where_the_scene_or_the_screenshot_goes_is_one_line_naming_it(string kind, string option, string said)
    {
        using var scratch = new Scratch("keldora-odd-path-");
        var path = scratch[option switch { "--scene" => "odd.scene.json", "--screenshot" => "shot.png", _ => "data" }];
        scratch.Make(kind, path, "keep me");
        // Taken without following links and compared after the run, so deleting the odd file or
        // replacing it with a regular one fails.
        var before = SafeFile.KindOf(path, followLinks: false);
        string[] args = option switch
        {
            "--scene" => ["--scene", path, "--data-dir", scratch["data"], "--quit-after", "1"],
            "--screenshot" => ["--scene", YardRuns.SourceScene, "--data-dir", scratch["data"], "--screenshot", path],
            _ => ["--scene", YardRuns.SourceScene, "--data-dir", path, "--quit-after", "1"],
        };

        var run = await GameRun.StartAsync(args, null, TimeSpan.FromSeconds(60), NoDisplay);
        // Checked first because opening a FIFO with nobody at the other end can block forever.
        Assert.False(run.TimedOut, "the game hung on " + kind);
        Assert.Equal(2, run.ExitCode);
        var error = Assert.Single(Errors(run));
        Assert.Contains(said, error);
        Assert.Contains(Path.GetFileName(path), error);
        Assert.Equal(before, SafeFile.KindOf(path, followLinks: false));
        // Only these kinds hold text to read back; reading the pipe here could block the test
        // itself.
        if (kind is "read-only" or "regular") Assert.Equal("keep me", File.ReadAllText(path));
    }

    [Fact]
    public async Task An_empty_scene_path_is_refused_by_the_command_line()
    {
        using var scratch = new Scratch("keldora-empty-scene-");
        var run = await GameRun.StartAsync(["--scene", "", "--data-dir", scratch["data"], "--quit-after", "1"], null, TimeSpan.FromSeconds(60), NoDisplay);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--scene needs a path", run.Output);
        Assert.DoesNotContain("unexpected fault", run.Output);
    }

    [SkippableTheory]
    [InlineData("LIBGL_ALWAYS_INDIRECT", "1")]
    [InlineData("LIBGL_DRIVERS_PATH", "(an empty folder)")]
    public async Task A_display_that_refuses_an_OpenGL_context_is_one_line_and_no_crash(string variable, string value)
    {
        Need.Have(Display.Reason());
        using var scratch = new Scratch("keldora-no-gl-");
        // Attribute arguments must be constants, so the marker text is swapped here for a real
        // folder made inside the scratch folder.
        if (value == "(an empty folder)") { value = scratch["no-drivers"]; Directory.CreateDirectory(value); }
        var env = new Dictionary<string, string> { [variable] = value };
        var run = await GameRun.StartAsync(["--scene", YardRuns.SourceScene, "--data-dir", scratch["data"], "--quit-after", "1"], null, TimeSpan.FromSeconds(60), env);
        Assert.False(run.TimedOut);
        Assert.Equal(2, run.ExitCode); // before, the window library crashed the process: signal 11
        var error = Assert.Single(Errors(run));
        Assert.StartsWith("error: Could not open a window: the OpenGL driver refused an OpenGL 3.3 context", error);
    }

    [SkippableFact]
    public async Task On_a_full_disk_the_game_ends_cleanly_with_a_warning_and_the_progress_intact()
    {
        Need.Have(Display.Reason());
        using var scratch = new Scratch("keldora-full-disk-");
        var data = scratch.SmallDisk(256, "data");
        Directory.CreateDirectory(Path.Combine(data, "state"));
        var prefs = Path.Combine(data, "preferences.json");
        File.WriteAllText(prefs, "{\"intMony\": 100}");
        // Comes last in the preparation: the state folder and the preferences need room on the
        // disk.
        Scratch.Fill(data);

        var run = await GameRun.StartAsync(["--scene", YardRuns.SourceScene, "--data-dir", data, "--quit-after", "1"], null, TimeSpan.FromSeconds(90));
        Assert.False(run.TimedOut);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("Unhandled", run.Output);
        Assert.DoesNotContain("   at ", run.Output);
        // Exactly one such line is allowed, so a warning repeated at every failed write would
        // fail.
        Assert.Single(run.Output.Split('\n'), l => l.StartsWith("warning: the log file"));
        // The whole text is compared, so a truncated or half-written save is caught.
        Assert.Equal("{\"intMony\": 100}", File.ReadAllText(prefs));
    }
}
