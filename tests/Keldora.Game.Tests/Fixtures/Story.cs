using System.Numerics;
using System.Reflection;
using Keldora.Engine;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>A running story world over a preference file in its own scratch folder.</summary>
internal sealed class Story : IDisposable
{
    /// <summary>The folder this run made; a relaunch shares it without owning it.</summary>
    private readonly ScratchFolder? _scratch;
    private GameObject? _aimed;
    private Vector3 _aimedHome;

    private readonly Action<Scene>? _tweak;

    private Story(string dir, ScratchFolder? scratch, float frame, Action<Scene>? tweak)
    {
        Dir = dir;
        _scratch = scratch;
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
        var scratch = new ScratchFolder("story");
        if (stored.Length > 0)
        {
            var p = new Preferences(scratch.PathOf("preferences.json"));
            foreach (var (k, v) in stored) p.SetInt(k, v);
            p.Flush();
        }
        return new Story(scratch.Path, scratch, frame, tweak);
    }

    /// <summary>Starts the game again on the same preference file, as a new launch would.</summary>
    public Story Relaunch() => new(Dir, null, Host.FrameTime, _tweak);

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
        Fps.btn_Hand();
        var effects = Effects(mark).ToList();
        effects.AddRange(Sequences.StartedSince(World, mark));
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

    public void Dispose() => _scratch?.Dispose();
}
