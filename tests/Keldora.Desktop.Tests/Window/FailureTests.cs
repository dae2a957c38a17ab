using Xunit.Abstractions;

namespace Keldora.Desktop.Tests.Window;

/// <summary>A missing or bad content file stops the game at once, named in one line, with a failing exit code.</summary>
public sealed class FailureTests : IDisposable
{
    private readonly ScratchFolder _scratch = new("fail");
    private int _folders;

    /// <summary>A fresh folder for one run, inside this test's scratch folder.</summary>
    private string Temp() => Directory.CreateDirectory(_scratch.PathOf("run-" + ++_folders)).FullName;

    public void Dispose() => _scratch.Dispose();

    public static TheoryData<string, string, string> Cases() => new()
    {
        // name, scene text (null: no file), what the one error line must name
        { "missing scene", "", "nowhere.scene.json" },
        { "malformed scene", "{ \"objects\": [ { \"name\": \"A\", } ", "broken.scene.json" },
        { "unknown component", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Teleporter\" } ] } ] }", "Teleporter" },
        { "missing sound", "{ \"audio\": { \"x\": \"sounds/none.ogg\" }, \"objects\": [] }", "sounds/none.ogg" },
        { "bad font", "{ \"objects\": [] }", "Vazirmatn-Regular" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_content_file_is_named_in_one_line_and_nothing_hangs(string name, string scene, string named)
    {
        var dir = Temp();
        string path = Path.Combine(dir, name == "missing scene" ? "nowhere.scene.json" : "broken.scene.json");
        if (name != "missing scene") File.WriteAllText(path, scene);
        if (name == "bad font")
        {
            Directory.CreateDirectory(Path.Combine(dir, "fonts"));
            File.WriteAllText(Path.Combine(dir, "fonts", "Vazirmatn-Regular.ttf"), "not a font");
            File.WriteAllText(Path.Combine(dir, "fonts", "Vazirmatn-Bold.ttf"), "not a font");
        }
        var run = await GameRun.StartAsync(["--scene", path, "--data-dir", Path.Combine(dir, "data"), "--quit-after", "1"], null, TimeSpan.FromSeconds(60));
        Assert.False(run.TimedOut);
        Assert.NotEqual(0, run.ExitCode);
        var errors = run.StdErr.Split('\n').Where(l => l.StartsWith("error:")).ToList();
        Assert.True(errors.Count == 1, "expected one error line, got:\n" + run.StdErr);
        Assert.Contains(named, errors[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":57")]
    public async Task Without_a_display_the_game_says_so_in_one_line_instead_of_crashing(string display)
    {
        var dir = Temp();
        var run = await GameRun.StartAsync(["--scene", YardRuns.SourceScene, "--data-dir", Path.Combine(dir, "data"), "--quit-after", "1"], null,
            TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.False(run.TimedOut);
        Assert.Equal(2, run.ExitCode);
        var errors = run.StdErr.Split('\n').Where(l => l.StartsWith("error:")).ToList();
        Assert.Single(errors);
        Assert.Contains("Could not open a window", errors[0]);
    }

    [SkippableFact]
    public async Task An_unexpected_fault_leaves_its_trace_in_the_log_shows_a_message_and_exits_non_zero()
    {
        Skip.If(Display.Reason() is not null, Display.Reason());
        var dir = Temp();
        var data = Path.Combine(dir, "data");
        // Not unattended, so the short message is shown (for a few seconds) before the program ends.
        var run = await GameRun.StartAsync(["--scene", YardRuns.SourceScene, "--data-dir", data], null, TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["KELDORA_FAULT_AT"] = "0.5" });
        Assert.False(run.TimedOut, "the game hung after the fault");
        Assert.Equal(1, run.ExitCode);
        var errors = run.StdErr.Split('\n').Where(l => l.StartsWith("error:")).ToList();
        Assert.Single(errors);
        var log = Path.Combine(data, "state", "keldora.log");
        Assert.Contains(log, errors[0]);
        var text = File.ReadAllText(log);
        Assert.Contains("deliberate fault", text);
        Assert.Contains("at Keldora.Desktop.Hosting.GameHost", text);
    }
}
