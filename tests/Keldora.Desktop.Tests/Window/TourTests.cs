using System.Globalization;
using System.Numerics;
using Keldora.Desktop.Hosting;
using Keldora.Engine;
using Keldora.Game;
using Xunit.Abstractions;

namespace Keldora.Desktop.Tests.Window;

/// <summary>
/// One picture of the tour: the game started on a data folder holding <see cref="Stored"/>, driven by its
/// own scripted input (<see cref="Script"/>: --click and --key values) and photographed at <see cref="At"/>
/// seconds of game time. <see cref="There"/> says, on the headless village, that the script got where the
/// picture is meant to be; <see cref="Ready"/> names a control that the window must say came on screen
/// (as a button ready to press, or as the cap of the key that does the same).
/// </summary>
public sealed record TourStop(string Name, double At, string[] Script, Func<FPS, bool> There)
{
    public (string Key, int Value)[] Stored { get; init; } = [];
    public string? Settings { get; init; }
    public string? Ready { get; init; }
}

/// <summary>
/// The tour of the real game in its window: the logo, the menu, the village with the hand button, a
/// conversation with its subtitle, the mixer's panel of herbs, the hunt and the closing panel. Every
/// picture is its own launch, reached by walking and looking with the scripted keys from where the
/// player starts; the same scripts are first played on the headless village, so a route the village no
/// longer allows is reported as such and not as a puzzling picture.
/// </summary>
public sealed class TourRuns : IAsyncLifetime
{
    public const int W = 1280, H = 720;
    private readonly ScratchFolder _scratch = new("tour");
    /// <summary>Where the pictures are written (kept after the run when KELDORA_KEEP_SHOTS is set).</summary>
    public string Dir => Path.Combine(_scratch.Path, "shots");
    public string? SkipReason { get; private set; } = Display.Reason();
    public string? SceneMissing { get; private set; }
    public Dictionary<string, GameRun> Runs { get; } = new();
    /// <summary>What the headless village said of each route: null when it got there.</summary>
    public Dictionary<string, string?> Routes { get; } = new();
    public IReadOnlyList<TourStop> Stops { get; private set; } = [];

    private static string F(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The usable thing the view rests on within the hand's reach, or "".</summary>
    private static string Resting(FPS f)
    {
        var eye = f.Scene.Find("Player/Eyes")!.Transform;
        return f.Scene.Physics.Raycast(eye.Position, eye.Forward, 1.5f, out var hit) && hit.gameObject is { Tag: "with_hand" } g ? g.Name : "";
    }

    /// <summary>
    /// A script written as the player's moves one after another, each starting a moment after the one
    /// before: walks in metres at the walking speed, turns and looks in degrees at the look sensitivity.
    /// </summary>
    private sealed class Route(double start, float walkSpeed, float degreesPerSecond)
    {
        private const double Pause = 0.15;
        private readonly List<string> _script = new();
        private double _t = start;

        public double Time => _t;
        public string[] Script => _script.ToArray();

        public Route Hold(string key, double seconds, string? alongside = null, double alongsideSeconds = 0)
        {
            _script.Add($"{key}@{F(_t)}-{F(_t + seconds)}");
            if (alongside is not null) _script.Add($"{alongside}@{F(_t)}-{F(_t + alongsideSeconds)}");
            _t += Math.Max(seconds, alongsideSeconds) + Pause;
            return this;
        }

        public Route Walk(string way, double metres) => Hold(way, metres / walkSpeed);
        public Route Look(string way, double degrees) => Hold(way, degrees / degreesPerSecond);
        public Route Press(string key = "E") { _script.Add($"{key}@{F(_t)}"); _t += Pause; return this; }
        public Route Click(string path) { _script.Add($"{path}@{F(_t)}"); _t += Pause; return this; }
        public Route Wait(double seconds) { _t += seconds; return this; }
    }

    private static IReadOnlyList<TourStop> Plan(Scene scene)
    {
        string PathOf(string method) => scene.AllComponents.OfType<UiButton>().First(b => b.method == method).GameObject.Path;
        string start = PathOf("btn_start"), skipIntro = PathOf("btn_skip_intro"), herb = PathOf("btn_select_mahlul");
        var controller = scene.Find("Player")!.GetComponent<FPSController>()!;
        float walk = controller.walkSpeed;
        // The menu's look slider sets the sensitivity, in degrees a second for a look axis held at full.
        float look = scene.AllComponents.OfType<Main>().Single().mSlider!.value;

        // The player stands at the square's south side facing north, the elder sitting ahead on his takht.
        // A game starts when the start screen is over, 5 s after the start is clicked at 0.5 s.
        Route Started() => new Route(0.5, walk, look).Click(start).Wait(5.5);
        Route NewGame() => Started().Click(skipIntro).Wait(0.3);
        // Up to the elder, and looking down at him where he sits.
        Route ToTheElder(Route r) => r.Walk("Forward", 4.5).Look("LookDown", 45);

        // The conversation's camera, and the first line of it being said.
        static bool ElderSpeaking(FPS f) => f.obj_cam[0].ActiveSelf && f.talk_pir == 0 && f.aut!.isPlaying && f.aut.clip == f.auc[24];
        var everyErrandDone = new[] { ("talk_pir", 1), ("talk_bahram", 2), ("talk_farhad", 2), ("talk_doc", 2), ("talk_manije", 2), ("talk_shirin", 2), ("intMony", 400) };
        var hand = ToTheElder(Started());
        var conversation = ToTheElder(NewGame()).Press();
        var closing = ToTheElder(Started()).Press();

        // To the doctor, round the tea takht, for the whole of his first conversation; the herb basket on the
        // bench under his awning; his door opened, and in along its jamb to the mixer's table and a bowl on it.
        var mixer = Started().Walk("Forward", 0.7).Walk("Right", 14.3).Walk("Forward", 5).Press().Wait(40.5)
            .Walk("Right", 5).Walk("Forward", 2).Look("LookDown", 55).Press().Look("LookUp", 55)
            .Walk("Back", 2).Walk("Left", 3.3).Walk("Forward", 3.5).Press().Wait(1.5)
            .Walk("Left", 1).Hold("Forward", 4, "Right", 1)
            .Walk("Forward", 6).Walk("Left", 1).Look("LookDown", 40).Press();

        // Up the lane past the doctor's to Manije by her truck, her first conversation and the drive out;
        // at the hunting ground, a shot with the rifle the drive hands over.
        var hunt = Started().Walk("Forward", 0.7).Walk("Right", 12).Walk("Forward", 3.6).Walk("Right", 19.5)
            .Walk("Forward", 12.5).Walk("Left", 2.1).Walk("Forward", 1.6).Press().Wait(67.5 + 30.5 + 2).Press("Q");

        return
        [
            new("logo", 2, [], _ => true),
            new("menu", 9, [], _ => true) { Ready = start },
            new("hand", hand.Time + 0.5, hand.Script, f => f.obj_ui[0].ActiveSelf && Resting(f) == "Pir")
            {
                Stored = [("showLogo", 1), ("talk_pir", 1)], Ready = "Canvas/HUD/HandButton",
            },
            new("conversation", conversation.Time + 2.5, conversation.Script, ElderSpeaking) { Stored = [("showLogo", 1)] },
            new("conversation-nosubs", conversation.Time + 2.5, conversation.Script, ElderSpeaking)
            {
                Stored = [("showLogo", 1)], Settings = "{ \"subtitles\": false }",
            },
            new("mixer", mixer.Time + 1, mixer.Script, f => f.obj_ui[11].ActiveInHierarchy) { Stored = [("showLogo", 1), ("talk_pir", 1)], Ready = herb },
            new("hunt", hunt.Time - 0.1, hunt.Script, f => f.obj[29].ActiveSelf && Vector3.Distance(f.Transform.Position, f.obj[27].Transform.Position) < 1)
            {
                Stored = [("showLogo", 1), ("talk_pir", 1)],
            },
            // The closing panel shows 91 s into the final conversation, the credits 10 s later.
            new("closing", closing.Time + 95, closing.Script, f => f.obj_ui[15].ActiveInHierarchy && !f.obj_ui[16].ActiveInHierarchy)
            {
                Stored = [("showLogo", 1), .. everyErrandDone],
            },
        ];
    }

    public async Task InitializeAsync()
    {
        var scene = ContentLocator.FindDefaultScene();
        if (scene is null) { SceneMissing = SkipReason = "no village scene (content/village.scene.json) found above the tests"; return; }
        var doc = SceneDocument.Load(scene!, new ComponentRegistry(typeof(Component).Assembly, typeof(FPS).Assembly));
        Stops = Plan(new World(w => doc.Build(w), new Preferences()).Scene);

        foreach (var stop in Stops) Routes[stop.Name] = Replay(doc, stop);
        if (SkipReason is not null) return;

        Directory.CreateDirectory(Dir);
        // The longest runs first, so the bounded launches overlap well.
        var tasks = Stops.OrderByDescending(s => s.At).ToDictionary(s => s.Name, stop =>
        {
            var data = Path.Combine(_scratch.Path, "data-" + stop.Name);
            Directory.CreateDirectory(data);
            Seed(Path.Combine(data, "preferences.json"), stop.Stored);
            if (stop.Settings is not null) File.WriteAllText(Path.Combine(data, DesktopSettings.FileName), stop.Settings);
            var png = Path.Combine(Dir, stop.Name + ".png");
            var args = new List<string> { "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture),
                "--data-dir", data, "--screenshot", png, "--after", F(stop.At) };
            foreach (var s in stop.Script) args.AddRange([s.Contains('/') ? "--click" : "--key", s]);
            return GameRun.StartAsync(args, png, TimeSpan.FromSeconds(stop.At + 150));
        });
        await Task.WhenAll(tasks.Values);
        foreach (var (k, t) in tasks) Runs[k] = t.Result;
    }

    private static void Seed(string file, (string Key, int Value)[] stored)
    {
        if (stored.Length == 0) return;
        var p = new Preferences(file);
        foreach (var (k, v) in stored) p.SetInt(k, v);
        p.Flush();
    }

    /// <summary>
    /// The stop's script on the headless village at the frame times a window may run at, from a fast one to
    /// a loaded machine's; null when each run ends where it should.
    /// </summary>
    private static string? Replay(SceneDocument doc, TourStop stop)
    {
        var faults = new List<string>();
        foreach (var frame in new[] { 1f / 60f, 1f / 37f, 1f / 25f, 1f / 10f })
        {
            using var scratch = new ScratchFolder("tour-route");
            var file = Path.Combine(scratch.Path, "preferences.json");
            Seed(file, stop.Stored);
            var world = new World(w => doc.Build(w), new Preferences(file));
            var host = new HeadlessHost(world, frame);
            foreach (var s in stop.Script) (s.Contains('/') ? ScriptedAction.ParseClick(s) : ScriptedAction.ParseKey(s)).AddTo(host.Script);
            host.RunToTime(stop.At);
            var fps = world.Scene.Find("Player")!.GetComponent<FPS>()!;
            if (!stop.There(fps))
                faults.Add($"at 1/{F(1 / frame)} s a frame, {F(host.Now)} s in, the player stands at {fps.Transform.Position}, " +
                    $"yaw {F(fps.Transform.EulerAngles.Y)}, the view resting on '{Resting(fps)}' (hand shown: {fps.obj_ui[0].ActiveSelf})");
        }
        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    public Task DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("KELDORA_KEEP_SHOTS") is null) _scratch.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>Where subtitles show: the bottom centre of the window.</summary>
public static class SubtitleBand
{
    /// <summary>How much two pictures of one view, with subtitles and without, differ there.</summary>
    public static float Difference(Shot on, Shot off)
    {
        int x = on.Width / 5, y = (int)(on.Height * 0.66), w = on.Width * 3 / 5, h = (int)(on.Height * 0.30);
        return on.Difference(off, x, y, w, h);
    }
}

public sealed class TourTests(TourRuns tour, ITestOutputHelper output) : IClassFixture<TourRuns>
{
    private Shot ShotOf(string name)
    {
        Need.Have(tour.SkipReason);
        return tour.Runs[name].CheckedShot(name, TourRuns.W, TourRuns.H, output);
    }

    [SkippableFact]
    public void Every_route_of_the_tour_reaches_its_place_on_the_headless_village()
    {
        Need.Have(tour.SceneMissing);
        Assert.Empty(tour.Routes.Where(r => r.Value is not null).Select(r => $"{r.Key}: {r.Value}"));
    }

    [SkippableFact]
    public void Every_picture_is_a_full_window_with_something_in_it_and_no_error_on_the_way()
    {
        output.WriteLine("pictures in " + tour.Dir);
        foreach (var stop in tour.Stops)
        {
            ShotOf(stop.Name);
            var run = tour.Runs[stop.Name];
            Assert.Empty(run.Errors());
            // A touch control left out in keyboard and mouse play (the hand) is on screen as its key's cap.
            if (stop.Ready is { } ready)
                Assert.True(run.Output.Contains($"Button ready: {ready}", StringComparison.Ordinal)
                    || run.Output.Contains($"Key hint shown: {ready}", StringComparison.Ordinal), $"{stop.Name}: the window never showed {ready}");
        }
    }

    [SkippableFact]
    public void Each_picture_differs_from_every_other_one_where_the_view_changed()
    {
        var shots = tour.Stops.Where(s => s.Settings is null).Select(s => (s.Name, Shot: ShotOf(s.Name))).ToList();
        for (int i = 0; i < shots.Count; i++)
            for (int j = i + 1; j < shots.Count; j++)
            {
                float d = shots[i].Shot.Difference(shots[j].Shot, 0, 0, TourRuns.W, TourRuns.H);
                output.WriteLine($"{shots[i].Name} / {shots[j].Name}: {d:0.0}");
                Assert.True(d > 8, $"{shots[i].Name} and {shots[j].Name} look alike (difference {d:0.0})");
            }
    }

    [SkippableFact]
    public void The_conversation_shows_its_line_as_a_subtitle()
    {
        Assert.True(SubtitleBand.Difference(ShotOf("conversation"), ShotOf("conversation-nosubs")) > 6,
            "no subtitle band at the bottom centre during the elder's first line");
    }
}
