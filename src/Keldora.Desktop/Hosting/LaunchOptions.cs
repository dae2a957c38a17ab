using System.CommandLine;
using System.Globalization;
using Keldora.Engine;

namespace Keldora.Desktop.Hosting;

/// <summary>A scripted press for unattended runs: click a button, or press or hold a key, at a game time.</summary>
public sealed record ScriptedAction(double At, double Until, string? ClickPath, Key? Key, string? Axis, float AxisValue)
{
    /// <summary>"PATH@SECONDS": clicks the button on the object at that path.</summary>
    public static ScriptedAction ParseClick(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0) throw new FormatException($"\"{Echo.Of(text)}\": expected OBJECT/PATH@SECONDS");
        return new ScriptedAction(Seconds(text[(at + 1)..], text), 0, text[..at], null, null, 0);
    }

    /// <summary>"KEY@SECONDS" taps a key; "KEY@FROM-TO" holds it. Keys: E, Q, P, LeftShift, Escape; Forward, Back, Left, Right move; TurnLeft, TurnRight, LookUp, LookDown look.</summary>
    public static ScriptedAction ParseKey(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0) throw new FormatException($"\"{Echo.Of(text)}\": expected KEY@SECONDS or KEY@FROM-TO");
        var name = text[..at];
        var when = text[(at + 1)..];
        double from, to = 0;
        int dash = when.Length > 1 ? when.IndexOf('-', 1) : -1;
        if (dash > 0) { from = Seconds(when[..dash], text); to = Seconds(when[(dash + 1)..], text); if (to <= from) throw new FormatException($"\"{Echo.Of(text)}\": the hold must end after it starts"); }
        else from = Seconds(when, text);
        (string? axis, float value) = name switch
        {
            "Forward" => (Input.Vertical, 1f), "Back" => (Input.Vertical, -1f),
            "Right" => (Input.Horizontal, 1f), "Left" => (Input.Horizontal, -1f),
            // The look axes, as a mouse held moving: a sensitivity's worth of degrees a second.
            "TurnRight" => (Input.MouseX, 1f), "TurnLeft" => (Input.MouseX, -1f),
            "LookUp" => (Input.MouseY, 1f), "LookDown" => (Input.MouseY, -1f),
            _ => ((string?)null, 0f),
        };
        if (axis is not null)
        {
            if (dash < 0) throw new FormatException($"\"{Echo.Of(text)}\": a move or a look must be held (NAME@FROM-TO)");
            return new ScriptedAction(from, to, null, null, axis, value);
        }
        // By name only: a number such as "999" would otherwise pass as a key that does not exist.
        if (!Enum.GetNames<Key>().Contains(name, StringComparer.Ordinal))
            throw new FormatException($"\"{Echo.Of(text)}\": unknown key \"{Echo.Of(name)}\" (E, Q, P, LeftShift, Escape, Forward, Back, Left, Right, TurnLeft, TurnRight, LookUp, LookDown)");
        return new ScriptedAction(from, to, null, Enum.Parse<Key>(name), null, 0);
    }

    /// <summary>Adds this action to the engine's timed input.</summary>
    public void AddTo(InputScript script)
    {
        if (ClickPath is not null) script.Click(ClickPath, At);
        else if (Until <= At) script.Press(Key!.Value, At);
        else if (Key is { } k) script.Hold(k, At, Until);
        else script.Axis(Axis!, AxisValue, At, Until);
    }

    private static double Seconds(string s, string whole) =>
        ParseSeconds(s, out var v) is { } problem ? throw new FormatException($"\"{Echo.Of(whole)}\": {problem}") : v;

    /// <summary>
    /// A number of seconds, read the same way in every locale: digits with a point for decimals. A comma
    /// is refused rather than read as a thousands separator ("1,5" is not 15). Returns the problem, or null.
    /// </summary>
    public static string? ParseSeconds(string s, out double value)
    {
        value = 0;
        if (s.Contains(','))
            return $"\"{Echo.Of(s)}\" is not a number of seconds (write decimals with a point, as in 1.5)";
        if (!double.TryParse(s, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            || !double.IsFinite(value) || value < 0)
            return $"\"{Echo.Of(s)}\" is not a number of seconds";
        return null;
    }
}

/// <summary>How the game was asked to start.</summary>
public sealed record LaunchOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>A window asked for on the command line, over a stored choice of full screen.</summary>
    public bool Windowed { get; init; }
    public string? DataDir { get; init; }
    public string? ScenePath { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 3;
    public double? QuitAfter { get; init; }
    public IReadOnlyList<ScriptedAction> Script { get; init; } = [];
    /// <summary>Run the frame loop as fast as it goes (benchmarks), instead of at the display's pace.</summary>
    public bool Unthrottled { get; init; }
    /// <summary>"low", "medium" or "high" for this run, over the settings and the first start's measure.</summary>
    public string? Quality { get; init; }
    /// <summary>Sun shadows left out whatever the quality (for comparing the picture with them and without).</summary>
    public bool NoShadows { get; init; }

    /// <summary>The environment variable that, set to "off", leaves the shadows out; kept off the command line.</summary>
    public const string ShadowsVariable = "KELDORA_SHADOWS";
    /// <summary>Game time at which to fail on purpose, so the crash path (log, message, exit code) can be tried.</summary>
    public double? FaultAt { get; init; }

    /// <summary>The environment variable that sets <see cref="FaultAt"/>; kept off the command line, which players see.</summary>
    public const string FaultVariable = "KELDORA_FAULT_AT";

    /// <summary>A number of seconds from <see cref="FaultVariable"/>'s value; anything else leaves the game running.</summary>
    public static double? ParseFaultAt(string? value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;

    /// <summary>An unattended run (screenshot or timed quit): no waiting for a key after an error.</summary>
    public bool Unattended => ScreenshotPath is not null || QuitAfter is not null;
}

/// <summary>The command line.</summary>
public static class CommandLine
{
    /// <summary>The option's value, or nothing when it did not parse (that error is already reported).</summary>
    private static T? Value<T>(System.CommandLine.Parsing.OptionResult r)
    {
        try { return r.GetValueOrDefault<T>(); }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException) { return default; }
    }

    /// <summary>A seconds option's value read by <see cref="ScriptedAction.ParseSeconds"/>; a bad one is reported and gives nothing.</summary>
    private static double? SecondsOf(System.CommandLine.Parsing.ArgumentResult r, string option)
    {
        if (r.Tokens.Count == 0) { r.AddError($"{option} needs a number of seconds"); return null; }
        if (ScriptedAction.ParseSeconds(r.Tokens[^1].Value, out var v) is { } problem) { r.AddError($"{option}: {problem}"); return null; }
        return v;
    }

    /// <summary>Parses the arguments; runs <paramref name="run"/> with them, or prints help or errors. Returns the exit code.</summary>
    public static int Invoke(string[] args, Func<LaunchOptions, int> run, TextWriter? output = null, TextWriter? error = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var windowed = new Option<bool>("--windowed") { Description = "Play in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Play full screen (F11 switches while playing)" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress and settings (default: $XDG_DATA_HOME/keldora)" };
        var scene = new Option<string?>("--scene") { Description = "Scene file to play (default: content/village.scene.json)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to FILE after --after seconds of game time, then exit", HelpName = "FILE" };
        var after = new Option<double>("--after") { Description = "Game seconds before the screenshot", DefaultValueFactory = _ => 3.0, HelpName = "SECONDS", CustomParser = r => SecondsOf(r, "--after") ?? 0 };
        var quitAfter = new Option<double?>("--quit-after") { Description = "Quit after this many game seconds", HelpName = "SECONDS", CustomParser = r => SecondsOf(r, "--quit-after") };
        var click = new Option<string[]>("--click") { Description = "Click the button on an object at a game time (repeatable)", HelpName = "PATH@SECONDS", AllowMultipleArgumentsPerToken = false };
        var key = new Option<string[]>("--key") { Description = "Tap a key at a game time, or hold it over a span (repeatable)", HelpName = "KEY@SECONDS|KEY@FROM-TO" };
        var unthrottled = new Option<bool>("--unthrottled") { Description = "Draw frames as fast as possible (for measuring)" };
        var quality = new Option<string?>("--quality") { Description = "Graphics quality for this run: low, medium or high (default: the settings, else measured at first start)", HelpName = "low|medium|high" };
        quality.AcceptOnlyFromAmong(DesktopSettings.Qualities);

        foreach (var path in new[] { dataDir, scene, screenshot })
            path.Validators.Add(r => { if (Value<string?>(r) is { } v && string.IsNullOrWhiteSpace(v)) r.AddError($"{r.Option.Name} needs a path, not an empty text"); });
        width.Validators.Add(r => { if (Value<int>(r) is < 320 or > 16384) r.AddError("--width must be between 320 and 16384"); });
        height.Validators.Add(r => { if (Value<int>(r) is < 240 or > 16384) r.AddError("--height must be between 240 and 16384"); });
        after.Validators.Add(r => { if (Value<double?>(r) is { } v && (!(v >= 0) || !double.IsFinite(v))) r.AddError("--after must be a number of seconds, 0 or more"); });
        quitAfter.Validators.Add(r => { if (Value<double?>(r) is { } x && (!(x > 0) || !double.IsFinite(x))) r.AddError("--quit-after must be a number of seconds above 0"); });

        var root = new RootCommand("Keldora: a story game in a Persian village")
        {
            windowed, fullscreen, width, height, dataDir, scene, screenshot, after, quitAfter, click, key, unthrottled, quality,
        };
        root.Validators.Add(r =>
        {
            // A malformed value (a missing one, or one taken for a response file) is reported, not thrown.
            string[] clicks, keys;
            try { clicks = r.GetValue(click) ?? []; keys = r.GetValue(key) ?? []; }
            catch (InvalidOperationException e) { r.AddError(e.Message); return; }
            if (r.GetValue(windowed) && r.GetValue(fullscreen)) r.AddError("--windowed and --fullscreen cannot both be given");
            foreach (var c in clicks) { try { ScriptedAction.ParseClick(c); } catch (FormatException e) { r.AddError("--click " + e.Message); } }
            foreach (var k in keys) { try { ScriptedAction.ParseKey(k); } catch (FormatException e) { r.AddError("--key " + e.Message); } }
        });
        root.SetAction(r =>
        {
            var script = new List<ScriptedAction>();
            foreach (var c in r.GetValue(click) ?? []) script.Add(ScriptedAction.ParseClick(c));
            foreach (var k in r.GetValue(key) ?? []) script.Add(ScriptedAction.ParseKey(k));
            return run(new LaunchOptions
            {
                Width = r.GetValue(width),
                Height = r.GetValue(height),
                Fullscreen = r.GetValue(fullscreen),
                Windowed = r.GetValue(windowed),
                DataDir = r.GetValue(dataDir),
                ScenePath = r.GetValue(scene),
                ScreenshotPath = r.GetValue(screenshot),
                ScreenshotAfter = r.GetValue(after),
                QuitAfter = r.GetValue(quitAfter),
                Script = script,
                Unthrottled = r.GetValue(unthrottled),
                Quality = r.GetValue(quality),
                NoShadows = environment(LaunchOptions.ShadowsVariable) == "off",
                FaultAt = LaunchOptions.ParseFaultAt(environment(LaunchOptions.FaultVariable)),
            });
        });
        var config = new InvocationConfiguration();
        if (output is not null) config.Output = output;
        if (error is not null) config.Error = error;
        return root.Parse(args).Invoke(config);
    }
}
