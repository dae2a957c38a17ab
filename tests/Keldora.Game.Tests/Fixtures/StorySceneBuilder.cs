using System.Collections;
using System.Numerics;
using System.Reflection;
using Keldora.Engine;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>
/// The story's scene built in code: the player with the game manager, every slot of its tables, the front
/// end with its panels and sliders, and every usable thing, parked out of reach until a test aims at it.
/// Objects are named after their slots ("obj_3", "ui_14", "anim_0", "aud_6", "cam_2", "menu_9"), clips
/// after theirs ("auc_74"), so a trace reads as the slot tables.
/// </summary>
internal static class StorySceneBuilder
{
    /// <summary>Every name the hand press knows.</summary>
    public static readonly string[] UsableNames =
    {
        "dor_pl", "dor_god", "dor_manij", "dor_sher", "dor_sheri", "dor_bahram", "dor_doc",
        "Pir", "Bahram", "Farhad", "Father", "Shirin", "Docter", "Manije",
        "placewatervalue", "waterValue_lost", "OilCan", "Shovel", "place_hafari",
        "meat", "dog", "key", "sleep_Medic", "parch", "m_pune", "Mahlul1", "Mahlul2",
        "but_1_u", "but_1_d", "but_2_u", "but_2_d", "but_3_u", "but_3_d", "but_make",
    };

    /// <summary>Usable-tagged things whose names are near misses of real ones.</summary>
    public static readonly string[] DecoyNames = { "Dor_pl", "dor_pl ", "pir", "OilCan2" };

    public const float EyeHeight = 1.6f;
    public const float ThingSize = 0.2f;

    public static Scene Build(World w)
    {
        var s = new Scene(w, "story");

        var ground = s.Create("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 400) });

        // The player: controller, game manager, a camera at eye height.
        var player = s.Create("Player", tag: "Player");
        player.AddComponent<CharacterMover>();
        var eye = s.Create("Eye", player);
        eye.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var camera = (Camera)eye.AddComponent(new Camera { isMain = true });
        var fpsc = player.AddComponent<FPSController>();
        fpsc.playerCamera = eye;
        fpsc.walkStepDelay = 0.5f;
        fpsc.runStepDelay = 0.3f;
        fpsc.stepDely = 0.5f;
        fpsc.step1 = Source(s, "Step1", player, "step1", 0.2f);
        fpsc.step2 = Source(s, "Step2", player, "step2", 0.2f);
        // The menu is up before play: the player stands still until the start screen ends.
        fpsc.canMove = false;

        var fps = player.AddComponent<FPS>();
        fps._fpsc = fpsc;
        fps.cam_player = camera;
        fps.aut = Source(s, "Narrator", player, null, 0f);
        fps.canfire = true;
        fps.gunflash = s.Create("GunFlash", eye).AddComponent<ParticleEffect>();

        var world = s.Create("World");
        var shownAtStart = new HashSet<int> { 0, 5, 8, 9, 10, 11, 24, 25, 27, 28 };
        fps.obj = Enumerable.Range(0, 39).Select(i => Slot(s, $"obj_{i}", world, shownAtStart.Contains(i))).ToArray();

        var canvas = s.Create("Canvas");
        canvas.AddComponent(new UiRect { stretch = true });
        fps.obj_ui = Enumerable.Range(0, 20).Select(i => Slot(s, $"ui_{i}", canvas, i == 1)).ToArray();
        fps.txtMony = s.Create("MoneyText", fps.obj_ui[2]).AddComponent<UiText>();

        var cams = s.Create("Cameras");
        fps.obj_cam = Enumerable.Range(0, 21).Select(i =>
        {
            var c = Slot(s, $"cam_{i}", cams, false);
            c.AddComponent<Camera>();
            return c;
        }).ToArray();

        var animators = s.Create("Animators");
        fps.anim = Enumerable.Range(0, 20).Select(i =>
        {
            var a = s.Create($"anim_{i}", animators).AddComponent<Animator>();
            a.controller = Controller($"ctl_{i}", AnimatorParameters(i));
            return a;
        }).ToArray();

        var sounds = s.Create("Sounds");
        fps.aud = Enumerable.Range(0, 18).Select(i => Source(s, $"aud_{i}", sounds, i == 16 ? "music" : $"snd_{i}", i == 16 ? 60f : 1f)).ToArray();
        fps.aud[16].loop = true;
        fps.aud[16].playOnAwake = true;
        fps.auc = Enumerable.Range(0, 96).Select(i => new AudioClip($"auc_{i:00}", i == 81 ? 36f : 3f)).ToArray();

        var mixer = s.Create("MixerNumbers");
        fps.txtm1 = Label(s, "txtm1", mixer);
        fps.txtm2 = Label(s, "txtm2", mixer);
        fps.txtm3 = Label(s, "txtm3", mixer);

        // The front end and its panels.
        var frontend = s.Create("Frontend");
        var main = frontend.AddComponent<Main>();
        main._fps = fps;
        var menuShown = new HashSet<int> { 7, 8 };
        main.obj = Enumerable.Range(0, 15).Select(i => Slot(s, $"menu_{i}", canvas, menuShown.Contains(i))).ToArray();
        main.mSlider = (UiSlider)s.Create("SensitivitySlider", canvas).AddComponent(new UiSlider { minValue = 10, maxValue = 300, value = 100 });
        main.sSlider = (UiSlider)s.Create("VolumeSlider", canvas).AddComponent(new UiSlider { minValue = 0, maxValue = 1, value = 0.7f });

        // Usable things, each parked far from the player and from each other.
        var things = s.Create("Things");
        var all = UsableNames.Concat(DecoyNames).ToArray();
        for (int i = 0; i < all.Length; i++)
        {
            var t = s.Create(all[i], things, "with_hand");
            t.Transform.LocalPosition = ParkingSpot(i);
            t.AddComponent(new BoxCollider { size = new Vector3(ThingSize) });
        }
        var wall = s.Create("Wall", things);
        wall.Transform.LocalPosition = ParkingSpot(all.Length);
        wall.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.05f) });
        return s;
    }

    public static Vector3 ParkingSpot(int i) => new(60 + 3 * (i % 20), 1, 60 + 3 * (i / 20));

    private static GameObject Slot(Scene s, string name, GameObject parent, bool shown)
    {
        var go = s.Create(name, parent);
        go.SetActive(shown);
        return go;
    }

    private static AudioSource Source(Scene s, string name, GameObject parent, string? clip, float length)
    {
        var src = s.Create(name, parent).AddComponent<AudioSource>();
        if (clip is not null) src.clip = new AudioClip(clip, length);
        return src;
    }

    private static TextLabel3D Label(Scene s, string name, GameObject parent)
    {
        var l = s.Create(name, parent).AddComponent<TextLabel3D>();
        l.text = "1";
        return l;
    }

    private static AnimatorParameter[] AnimatorParameters(int slot) => slot switch
    {
        <= 6 => new[] { new AnimatorParameter("open", ParameterKind.Bool) },
        7 or 8 => Triggers("talk", "idle"),
        9 or 10 => Triggers("go"),
        11 => Triggers("talk", "idle", "idles"),
        12 => Triggers("up", "drink", "talk", "sit"),
        13 => new[] { new AnimatorParameter("idle", ParameterKind.Bool) },
        14 or 15 or 17 => new[] { new AnimatorParameter("talk", ParameterKind.Bool) },
        16 => Triggers("fire"),
        18 => Triggers("go", "back"),
        _ => Triggers("talk", "dance"),
    };

    private static AnimatorParameter[] Triggers(params string[] names) =>
        names.Select(n => new AnimatorParameter(n, ParameterKind.Trigger)).ToArray();

    private static AnimatorController Controller(string name, AnimatorParameter[] parameters) =>
        new(name, parameters, new[] { new AnimatorState("idle", null) }, "idle",
            Array.Empty<AnimatorTransition>(), new Dictionary<string, AnimationClipData>());
}

/// <summary>A running story world over a preference file in its own temporary folder.</summary>
internal sealed class Story : IDisposable
{
    private readonly bool _ownsDir;
    private GameObject? _aimed;
    private Vector3 _aimedHome;

    private readonly Action<Scene>? _tweak;

    private Story(string dir, bool ownsDir, float frame, Action<Scene>? tweak)
    {
        Dir = dir;
        _ownsDir = ownsDir;
        _tweak = tweak;
        Log = new MemoryLogSink();
        World = new World(w => { var s = StorySceneBuilder.Build(w); tweak?.Invoke(s); return s; }, new Preferences(PrefsPath),
            new WorldOptions { RethrowFaults = true, TraceEnabled = true, LogSinks = new ILogSink[] { Log } });
        Host = new HeadlessHost(World, frame);
    }

    /// <summary>A fresh install, or one whose store holds the given keys; the first frame is not yet run.</summary>
    public static Story Create(params (string Key, int Value)[] stored) => Create(0.1f, null, stored);

    public static Story Create(float frame, params (string Key, int Value)[] stored) => Create(frame, null, stored);

    /// <summary>As above, with the scene changed by <paramref name="tweak"/> each time it is built.</summary>
    public static Story Create(float frame, Action<Scene>? tweak, params (string Key, int Value)[] stored)
    {
        var dir = Path.Combine(Path.GetTempPath(), "keldora-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (stored.Length > 0)
        {
            var p = new Preferences(Path.Combine(dir, "preferences.json"));
            foreach (var (k, v) in stored) p.SetInt(k, v);
            p.Flush();
        }
        return new Story(dir, true, frame, tweak);
    }

    /// <summary>Starts the game again on the same preference file, as a new launch would.</summary>
    public Story Relaunch() => new(Dir, false, Host.FrameTime, _tweak);

    public string Dir { get; }
    public string PrefsPath => Path.Combine(Dir, "preferences.json");
    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public Scene Scene => World.Scene;

    public FPS Fps => Scene.FindWithTag("Player")!.GetComponent<FPS>()!;
    public FPSController Controller => Scene.FindWithTag("Player")!.GetComponent<FPSController>()!;
    public Main Main => Scene.Find("Frontend")!.GetComponent<Main>()!;
    public Transform Eye => Scene.Find("Player/Eye")!.Transform;
    public GameObject Thing(string name) => Scene.Find("Things/" + name)
        ?? Scene.AllObjects().First(g => g.Name == name && g.Transform.Parent?.GameObject.Name == "Things");

    public GameObject HandButton => Fps.obj_ui[0];
    public AudioSource Narrator => Fps.aut!;

    /// <summary>Puts the thing straight before the eye, its near face at the given distance; the one aimed before goes home.</summary>
    public void Aim(string name, float distance = 1f)
    {
        var thing = Thing(name);
        Unaim();
        _aimed = thing;
        _aimedHome = thing.Transform.Position;
        PlaceBeforeEye(thing, distance, StorySceneBuilder.ThingSize / 2);
    }

    public void Unaim()
    {
        if (_aimed is null) return;
        _aimed.Transform.Position = _aimedHome;
        _aimed = null;
    }

    /// <summary>An untagged wall across the view at the given distance.</summary>
    public void WallAt(float distance) => PlaceBeforeEye(Scene.Find("Things/Wall")!, distance, 0.025f);

    private void PlaceBeforeEye(GameObject go, float distance, float halfDepth)
    {
        var eye = Eye;
        go.Transform.Position = eye.Position + eye.Forward * (distance + halfDepth);
        go.Transform.LocalRotation = eye.Rotation;
    }

    /// <summary>Sets the manager's story fields by name ("talk_bahram=1", "needOil", "dor5=1") and shows icons ("ui7").</summary>
    public void SetState(string state)
    {
        var fps = Fps;
        foreach (var token in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith("ui", StringComparison.Ordinal) && int.TryParse(token.AsSpan(2), out var slot))
            {
                fps.obj_ui[slot].SetActive(true);
                continue;
            }
            var parts = token.Split('=');
            var field = Field(parts[0]);
            field.SetValue(fps, parts.Length == 1 ? true : (object)int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public object Get(string field) => Field(field).GetValue(Fps)!;

    private static FieldInfo Field(string name) =>
        typeof(FPS).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new ArgumentException($"FPS has no field {name}");

    /// <summary>One frame, with the E key pressed in it when asked.</summary>
    public void Frame(bool pressE = false) => Host.Step(pressE ? i => i.Tap(Key.E) : null);

    /// <summary>
    /// Runs the hand press now and tells what it did, in order: sounds and lines, shows and hides, door
    /// parameters; then the sequences it started.
    /// </summary>
    public string PressHand()
    {
        int mark = World.Trace.Entries.Count;
        var before = Sequences.Handles(Scene).ToHashSet();
        Fps.btn_Hand();
        var effects = Effects(mark).ToList();
        effects.AddRange(Sequences.Handles(Scene).Where(h => !before.Contains(h)).Select(Sequences.Describe));
        return string.Join("; ", effects);
    }

    /// <summary>What the player could observe since trace entry <paramref name="mark"/>.</summary>
    public IEnumerable<string> Effects(int mark)
    {
        var entries = World.Trace.Entries;
        for (int i = mark; i < entries.Count; i++)
        {
            var e = entries[i];
            string? text = e.Kind switch
            {
                "play" when e.Subject == "Narrator" => "say " + e.Detail,
                "play" => "play " + e.Subject,
                "stop" => "stop " + e.Subject,
                "show" or "hide" => e.Kind + " " + e.Subject,
                "bool" => e.Subject + " " + e.Detail,
                "trigger" => e.Subject + " !" + e.Detail,
                _ => null,
            };
            if (text is not null) yield return text;
        }
    }

    public void Dispose()
    {
        if (!_ownsDir) return;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The sequences a scene has started and not yet swept up. Sequences still empty show no effect of their
/// own, so the tests look at the scheduler's list to see which were started and how.
/// </summary>
internal static class Sequences
{
    private static readonly FieldInfo Running = typeof(Scheduler).GetField("_running", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(Scheduler), "_running");
    private static readonly FieldInfo Routine = typeof(SequenceHandle).GetField("Routine", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(SequenceHandle), "Routine");

    public static IEnumerable<SequenceHandle> Handles(Scene scene) => ((List<SequenceHandle>)Running.GetValue(scene.Scheduler)!).ToArray();

    /// <summary>"start name" for a sequence started directly, "start-by-name name" for one started under its name.</summary>
    public static string Describe(SequenceHandle h)
    {
        if (h.Name is not null) return "start-by-name " + h.Name;
        var type = ((IEnumerator)Routine.GetValue(h)!).GetType().Name;
        int open = type.IndexOf('<', StringComparison.Ordinal), close = type.IndexOf('>', StringComparison.Ordinal);
        return "start " + (open >= 0 && close > open ? type[(open + 1)..close] : type);
    }
}
