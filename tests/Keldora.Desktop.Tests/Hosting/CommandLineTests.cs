/*
 * Checks how command-line arguments and environment variables become LaunchOptions, and that bad
 * ones stop the launch. Most tests go through Parse or ParseWith, which call CommandLine.Invoke
 * with a start callback that only keeps the options, so no game or window is opened. Output,
 * errors and the variable lookup are passed in as well, which keeps the real console and
 * environment out of the results. One test goes further and plays the parsed script on a headless
 * host.
 */
using Keldora.Desktop.Hosting;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    private static (int Code, LaunchOptions? Options, string Out, string Err) Parse(params string[] args) => ParseWith(null, args);

    /// <summary>
    /// Options stays null unless Invoke reaches the start callback, so a null means the game would
    /// not have started. The callback returns 0, so a nonzero code comes from Invoke itself.
    /// </summary>
    private static (int Code, LaunchOptions? Options, string Out, string Err) ParseWith(string? faultAt, params string[] args)
    {
        LaunchOptions? got = null;
        var o = new StringWriter(); var e = new StringWriter();
        int code = CommandLine.Invoke(args, x => { got = x; return 0; }, o, e,
            name => name == LaunchOptions.FaultVariable ? faultAt : null);
        return (code, got, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("0.5", 0.5)]
    [InlineData("12", 12.0)]
    [InlineData("soon", null)]
    [InlineData("", null)]
    public void The_fault_variable_is_read_with_the_options(string? value, double? faultAt)
    {
        // Unlike a bad option, an unreadable value such as "soon" is not an error: the code stays
        // 0 and FaultAt is null.
        var (code, o, _, _) = ParseWith(value);
        Assert.Equal(0, code);
        Assert.Equal(faultAt, o!.FaultAt);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--quality", "low" }, "low")]
    [InlineData(new[] { "--quality", "medium" }, "medium")]
    [InlineData(new[] { "--quality", "high" }, "high")]
    public void The_quality_option_forces_one_of_the_three_qualities(string[] args, string? quality)
    {
        // Without the option Quality stays null, so a forced quality can be told from none.
        var (code, o, _, _) = Parse(args);
        Assert.Equal(0, code);
        Assert.Equal(quality, o!.Quality);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("off", true)]
    [InlineData("on", false)]
    public void The_shadows_variable_leaves_the_shadows_out_only_when_off(string? value, bool noShadows)
    {
        // Calls Invoke directly because ParseWith answers only for the fault variable.
        LaunchOptions? got = null;
        CommandLine.Invoke([], x => { got = x; return 0; }, new StringWriter(), new StringWriter(),
            name => name == LaunchOptions.ShadowsVariable ? value : null);
        Assert.Equal(noShadows, got!.NoShadows);
    }

    [Fact]
    public void Scripted_keys_and_clicks_drive_the_engine_input_as_given()
    {
        // With steps of 0.1 s, step n stands at n × 0.1. Shift from 0.1 to 0.3 is held on steps 1
        // and 2, Back from 0.2 to 0.4 on steps 2 and 3: the end time is left out. E at 0.25 falls
        // between steps and goes down on step 3, the first to reach it.
        var (_, o, _, _) = Parse("--click", "Canvas/Go@0.15", "--key", "E@0.25", "--key", "LeftShift@0.1-0.3", "--key", "Back@0.2-0.4");
        var seen = new List<(bool EDown, bool Shift, float Vertical)>();
        var world = new World(w =>
        {
            var s = new Scene(w);
            // The button sits under Canvas, so the script's path Canvas/Go finds it.
            s.Create("Go", s.Create("Canvas")).AddComponent<UiButton>();
            return s;
        }, new Preferences(), new WorldOptions { TraceEnabled = true, RethrowFaults = true });
        var host = new HeadlessHost(world, 0.1f);
        foreach (var a in o!.Script) a.AddTo(host.Script);
        for (int i = 0; i < 5; i++)
            host.Step(input => seen.Add((input.GetKeyDown(Key.E), input.GetKey(Key.LeftShift), input.GetAxis(Input.Vertical))));

        Assert.Equal([(false, true, 0f), (false, true, -1f), (true, false, -1f), (false, false, 0f), (false, false, 0f)], seen);
        // The click at 0.15 lands on the step at 0.2, which the trace counts as frame 2.
        Assert.Equal(2L, Assert.Single(world.Trace.Of("click")).Frame);
    }

    [Fact]
    public void No_arguments_give_a_1280_by_720_window_on_the_village()
    {
        var (code, o, _, _) = Parse();
        Assert.Equal(0, code);
        // The nulls show that scene, screenshot and quit time are left unset, not filled with a
        // default here.
        Assert.Equal((1280, 720, false, null, null, null), (o!.Width, o.Height, o.Fullscreen, o.ScenePath, o.ScreenshotPath, o.QuitAfter));
    }

    [Fact]
    public void Every_option_reaches_the_game()
    {
        var (code, o, _, err) = Parse("--fullscreen", "--width", "1600", "--height", "900", "--data-dir", "/tmp/d", "--scene", "a.scene.json",
            "--screenshot", "/tmp/x.png", "--after", "2.5", "--quit-after", "9", "--click", "Canvas/Menu/Start@1.5", "--key", "E@3", "--key", "Forward@4-6", "--key", "LookDown@6-6.5");
        // The error text is passed along so that a failed parse shows its reason.
        Assert.True(code == 0, err);
        Assert.Equal((1600, 900, true, "/tmp/d", "a.scene.json", "/tmp/x.png", 2.5, 9.0), (o!.Width, o.Height, o.Fullscreen, o.DataDir, o.ScenePath, o.ScreenshotPath, o.ScreenshotAfter, o.QuitAfter!.Value));
        Assert.True(o.Unattended);
        // A single moment leaves the end time at 0, while a range fills both. Direction names turn
        // into an axis and a sign: Forward is +1 on Vertical, LookDown is −1 on MouseY.
        Assert.Equal(new ScriptedAction(1.5, 0, "Canvas/Menu/Start", null, null, 0), o.Script[0]);
        Assert.Equal(new ScriptedAction(3, 0, null, Key.E, null, 0), o.Script[1]);
        Assert.Equal(new ScriptedAction(4, 6, null, null, Input.Vertical, 1f), o.Script[2]);
        Assert.Equal(new ScriptedAction(6, 6.5, null, null, Input.MouseY, -1f), o.Script[3]);
    }

    /// <summary>
    /// Several cases differ from a valid one in a single point: Forward needs a range, so Forward@3
    /// is refused though Forward@4-6 is taken, and names are case-sensitive, so "Medium" and "e"
    /// fail. 1e400 is too large for a double.
    /// </summary>
    [Theory]
    [InlineData("--width", "abc")]
    [InlineData("--width", "10")]
    [InlineData("--after", "-1")]
    [InlineData("--quit-after", "0")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--key", "Jump@1")]
    [InlineData("--key", "Forward@3")]
    [InlineData("--key", "TurnLeft@3")]
    [InlineData("--click", "NoTime")]
    [InlineData("--key", "E@")]
    [InlineData("--key")]
    [InlineData("--click", "@1")]
    [InlineData("--bogus")]
    [InlineData("--quality", "ultra")]
    [InlineData("--quality", "Medium")]
    [InlineData("--quality")]
    // Keys count by name only: a number passed the check before and crashed the input layer.
    [InlineData("--key", "999@0.5")]
    [InlineData("--key", "-1@1")]
    [InlineData("--key", "0@1")]
    [InlineData("--key", "e@1")]
    // Numbers read alike in every locale: a comma is refused, never taken for a thousands separator.
    [InlineData("--after", "1,5")]
    [InlineData("--quit-after", "2,0")]
    [InlineData("--key", "E@1,5")]
    [InlineData("--after", "1e400")]
    [InlineData("--after", "NaN")]
    [InlineData("--scene", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--screenshot", "")]
    public void Bad_arguments_stop_before_the_game_with_a_message(params string[] args)
    {
        var (code, o, _, err) = Parse(args);
        Assert.NotEqual(0, code);
        // The exit code alone would not prove that the start callback was left uncalled.
        Assert.Null(o);
        Assert.NotEqual("", err.Trim());
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fa-IR")]
    public void Seconds_read_the_same_in_every_locale(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion throws.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            // Under German rules the point separates thousands, so a culture-bound parse would
            // read "1.5" as 15.
            var (code, o, _, err) = Parse("--after", "1.5", "--quit-after", "2.25", "--key", "E@0.5-1.75");
            Assert.True(code == 0, err);
            Assert.Equal((1.5, 2.25, 0.5, 1.75), (o!.ScreenshotAfter, o.QuitAfter!.Value, o.Script[0].At, o.Script[0].Until));
            var (bad, none, _, message) = Parse("--after", "1,5");
            Assert.NotEqual(0, bad);
            Assert.Null(none);
            Assert.Contains("write decimals with a point", message);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_huge_argument_is_quoted_short()
    {
        var huge = new string('k', 1_000_000);
        // Both values are wrong, the key for its unknown name and the click for its missing time.
        // The length limit covers the whole error output, so neither may be echoed in full.
        var (code, _, _, err) = Parse("--key", huge + "@1", "--click", huge);
        Assert.NotEqual(0, code);
        Assert.Contains("(1000000 characters)", err);
        Assert.True(err.Length < 2000, $"the message holds {err.Length} characters");
    }

    [Fact]
    public void Help_lists_the_options_and_does_not_start_the_game()
    {
        var (code, o, output, _) = Parse("--help");
        Assert.Equal(0, code);
        // Help also ends with code 0, so the null options are what show that nothing was started.
        Assert.Null(o);
        foreach (var name in new[] { "--windowed", "--fullscreen", "--width", "--height", "--data-dir", "--scene", "--screenshot", "--after", "--quit-after" })
            Assert.Contains(name, output);
    }
}
