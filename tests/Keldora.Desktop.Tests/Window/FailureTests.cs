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
        var errors = run.Errors();
        Assert.True(errors.Count == 1, "expected one error line, got:\n" + run.Output);
        Assert.Contains(named, errors[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":57")]
    public async Task Without_a_display_the_game_says_so_in_one_line_instead_of_crashing(string display)
    {
        var dir = Temp();
        var run = await GameRun.StartAsync(["--scene", YardRuns.SourceScene, "--data-dir", Path.Combine(dir, "data"), "--quit-after", "1"], null,
            TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = display }, retryRefusedDisplay: false);
        Assert.False(run.TimedOut);
        Assert.Equal(2, run.ExitCode);
        var errors = run.Errors();
        Assert.Single(errors);
        Assert.Contains("Could not open a window", errors[0]);
    }

    /// <summary>Which failed launches are the display's doing, to be tried once more, and which are the game's own.</summary>
    [Theory]
    [InlineData(2, false, "error: Could not open a window: cannot open the display DISPLAY=:1", true)]
    [InlineData(139, false, "GLFW: Error: 65544 Description: X11: Failed to open display :1", true)]
    [InlineData(2, false, "Maximum number of clients reached\nerror: Could not open a window (is there a display? DISPLAY=:1)", true)]
    [InlineData(1, false, "error: Keldora stopped because of an unexpected fault: InvalidOperationException", false)]
    [InlineData(2, false, "error: Scene file not found: village.scene.json", false)]
    [InlineData(0, false, "info: Could not open a window was only mentioned", false)]
    // The driver refusing a context is this machine's lack, not a busy display: another try fails the same way.
    [InlineData(2, false, "error: Could not open a window: the OpenGL driver refused an OpenGL 3.3 context", false)]
    [InlineData(137, true, "Failed to open display", false)]   // a hung game, killed: its own fault
    public void A_launch_is_retried_only_when_the_display_refused_it(int exit, bool timedOut, string output, bool refused) =>
        Assert.Equal(refused, GameRun.DisplayRefused(exit, timedOut, output));

    [SkippableFact]
    public async Task An_unexpected_fault_leaves_its_trace_in_the_log_shows_a_message_and_exits_non_zero()
    {
        Need.Have(Display.Reason());
        var dir = Temp();
        var data = Path.Combine(dir, "data");
        // Not unattended, so the short message is shown (for a few seconds) before the program ends.
        var run = await GameRun.StartAsync(["--scene", YardRuns.SourceScene, "--data-dir", data], null, TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["KELDORA_FAULT_AT"] = "0.5" });
        Assert.False(run.TimedOut, "the game hung after the fault");
        Assert.Equal(1, run.ExitCode);
        var errors = run.Errors();
        Assert.Single(errors);
        var log = Path.Combine(data, "state", "keldora.log");
        Assert.Contains(log, errors[0]);
        var text = File.ReadAllText(log);
        Assert.Contains("deliberate fault", text);
        Assert.Contains("at Keldora.Desktop.Hosting.GameHost", text);
    }
}
