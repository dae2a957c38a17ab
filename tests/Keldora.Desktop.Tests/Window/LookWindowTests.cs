using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keldora.Desktop.Hosting;
using Keldora.Tests;
using Xunit.Abstractions;

namespace Keldora.Desktop.Tests.Window;

/// <summary>
/// The village drawn by the real game from three views (the square, a conversation camera, the hunting
/// ground), each at medium with the sun's shadows and again without them, and the square at low: forced on
/// the command line, kept in the settings, and chosen by the first start's own measure.
/// </summary>
public sealed class LookRuns : IAsyncLifetime
{
    public const int W = 1280, H = 720;
    private readonly ScratchFolder _scratch = new("look");
    public string? SkipReason { get; private set; } = Display.Reason();
    public Dictionary<string, GameRun> Runs { get; } = new();
    public string Dir => _scratch.Path;
    public string DataOf(string run) => Path.Combine(Dir, "data-" + run);

    /// <summary>The views: where the player stands and looks, or the cutscene camera shown.</summary>
    public static readonly Dictionary<string, (double[]? Player, double Yaw, string? Camera)> Views = new()
    {
        ["square"] = ([0, 0, -4], 0, null),
        ["conversation"] = (null, 0, "Village/Manije/CamManije"),
        ["hunt"] = ([379.6, 0, -1.4], 80, null),
    };

    public async Task InitializeAsync()
    {
        var village = ContentLocator.FindDefaultScene();
        if (SkipReason is null && village is null) SkipReason = "no village scene (content/village.scene.json) found above the tests";
        if (SkipReason is not null) return;
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(content);
        var source = Path.GetDirectoryName(village)!;
        // The voices, sounds, fonts and lines are the village's own, reached through links from the scratch folder.
        foreach (var dir in Directory.GetDirectories(source)) Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(dir)), dir);
        File.CreateSymbolicLink(Path.Combine(content, "settings.json"), Path.Combine(source, "settings.json"));
        var text = File.ReadAllText(village!);
        var scenes = Views.ToDictionary(v => v.Key, v => Variant(text, content, v.Key, v.Value.Player, v.Value.Yaw, v.Value.Camera));

        var runs = new Dictionary<string, (string Scene, string[] Args, bool NoShadows, string? Settings)>();
        foreach (var view in Views.Keys)
        {
            runs[view] = (scenes[view], ["--quality", "medium"], false, null);
            runs[view + "-noshadows"] = (scenes[view], ["--quality", "medium"], true, null);
        }
        runs["square-low"] = (scenes["square"], ["--quality", "low"], false, null);
        runs["square-low-kept"] = (scenes["square"], [], false, "{ \"quality\": \"low\" }");
        runs["square-first"] = (scenes["square"], [], false, null);
        var tasks = new Dictionary<string, Task<GameRun>>();
        foreach (var (name, (scene, args, noShadows, settings)) in runs)
        {
            var data = DataOf(name);
            Directory.CreateDirectory(data);
            if (settings is not null) File.WriteAllText(Path.Combine(data, DesktopSettings.FileName), settings);
            var png = Path.Combine(Dir, name + ".png");
            tasks[name] = GameRun.StartAsync(
                ["--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture), "--scene", scene,
                 "--data-dir", data, "--screenshot", png, "--after", "1.5", .. args],
                png, TimeSpan.FromSeconds(240), noShadows ? new Dictionary<string, string> { [LaunchOptions.ShadowsVariable] = "off" } : null);
        }
        await Task.WhenAll(tasks.Values);
        foreach (var (k, t) in tasks) Runs[k] = t.Result;
    }

    /// <summary>The village with its front end hidden, the player placed, or a cutscene camera shown.</summary>
    private static string Variant(string village, string content, string name, double[]? player, double yaw, string? camera)
    {
        var doc = JsonNode.Parse(village, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var roots = doc["objects"]!.AsArray();
        Find(roots, "Canvas")["active"] = false;
        if (player is not null)
        {
            var p = Find(roots, "Player");
            p["position"] = new JsonArray(player.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());
            p["rotation"] = new JsonArray(0, yaw, 0);
        }
        if (camera is not null) Find(roots, camera)["active"] = true;
        var path = Path.Combine(content, name + ".scene.json");
        File.WriteAllText(path, doc.ToJsonString());
        return path;
    }

    private static JsonObject Find(JsonArray level, string path)
    {
        JsonObject? found = null;
        foreach (var part in path.Split('/'))
        {
            found = level.OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == part)
                ?? throw new InvalidOperationException($"the village has no object {path}");
            level = found["children"] as JsonArray ?? new JsonArray();
        }
        return found!;
    }

    public Task DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("KELDORA_KEEP_SHOTS") is null) _scratch.Dispose();
        return Task.CompletedTask;
    }
}

public sealed class LookWindowTests(LookRuns look, ITestOutputHelper output) : IClassFixture<LookRuns>
{
    private Shot ShotOf(string run)
    {
        Need.Have(look.SkipReason);
        return look.Runs[run].CheckedShot(run, LookRuns.W, LookRuns.H, output);
    }

    private static float Luma(SkiaSharp.SKColor c) => 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;

    /// <summary>
    /// Where each view's shadows fall, as fractions of the window: the portal's shadow on the mosque's west wing
    /// seen across the square, the truck's on the ground beside Manije, the oak's on the meadow of the hunt.
    /// </summary>
    public static TheoryData<string, float, float, float, float> ShadowRegions => new()
    {
        { "square", 0.37f, 0.24f, 0.03f, 0.33f },
        { "conversation", 0.75f, 0.72f, 0.25f, 0.12f },
        { "hunt", 0.31f, 0.565f, 0.11f, 0.025f },
    };

    [SkippableTheory]
    [MemberData(nameof(ShadowRegions))]
    public void The_sun_casts_shadows_where_they_fall_in_the_view(string view, float fx, float fy, float fw, float fh)
    {
        var lit = ShotOf(view);
        var plain = ShotOf(view + "-noshadows");
        int x = (int)(fx * LookRuns.W), y = (int)(fy * LookRuns.H), w = (int)(fw * LookRuns.W), h = (int)(fh * LookRuns.H);
        float differs = lit.Difference(plain, x, y, w, h);
        float darker = Luma(plain.Mean(x, y, w, h)) - Luma(lit.Mean(x, y, w, h));
        output.WriteLine($"{view}: differs by {differs:0.00} a channel, darker by {darker:0.00} in the region");
        Assert.True(differs > 8f, $"{view}: with and without shadows the region looks the same (difference {differs:0.00})");
        // Shadows only take light away.
        Assert.True(darker > 8f, $"{view}: the region is not darker with shadows (by {darker:0.00})");
        // Elsewhere the two frames are the same picture: the difference is the shadows, not another view.
        Assert.True(lit.Difference(plain, 0, 0, LookRuns.W, LookRuns.H / 8) < differs, $"{view}: the sky differs as much as the shadowed region");
    }

    [SkippableFact]
    public void Low_draws_the_plain_look_whether_forced_or_kept_in_the_settings()
    {
        var medium = ShotOf("square");
        var low = ShotOf("square-low");
        var kept = ShotOf("square-low-kept");
        float apart = low.Difference(medium, 0, 0, LookRuns.W, LookRuns.H);
        float same = low.Difference(kept, 0, 0, LookRuns.W, LookRuns.H);
        output.WriteLine($"low against medium {apart:0.00}, low forced against low kept {same:0.00}");
        Assert.True(apart > 4f, $"low and medium look the same ({apart:0.00})");
        Assert.True(same < apart / 4, $"the quality kept in the settings was not used ({same:0.00} against {apart:0.00})");
        // A forced quality is for that run only; the settings keep what they had.
        Assert.False(File.Exists(Path.Combine(look.DataOf("square-low"), DesktopSettings.FileName)));
    }

    [SkippableFact]
    public void The_first_start_measures_the_machine_and_keeps_its_choice()
    {
        ShotOf("square-first");
        var said = look.Runs["square-first"].Output.Split('\n').LastOrDefault(l => l.Contains("Graphics quality:", StringComparison.Ordinal));
        Assert.NotNull(said);
        var settings = new DesktopSettings(Path.Combine(look.DataOf("square-first"), DesktopSettings.FileName));
        Assert.Null(settings.Load());
        Assert.Contains(settings.Quality, new[] { "low", "medium", "high" });
        Assert.Contains(settings.Quality!, said);
        // Once chosen it is not measured again.
        Assert.DoesNotContain("Graphics quality:", look.Runs["square-low-kept"].Output);
    }
}
