using System.Globalization;
using System.Numerics;
using System.Reflection;
using Keldora.Engine;
namespace Keldora.Game.Tests.Fixtures;

/// <summary>
/// The real village with play begun, driven as the player would (stand before a thing, press E), and its
/// trace read back as a timeline in the words of the slot tables: "say 24", "show obj_cam[0]",
/// "anim[7] talk", "freeze", "talk_pir=1".
/// </summary>
internal sealed class StoryPlay : IDisposable
{
    /// <summary>The story fields whose changes a timeline shows, as "name=value".</summary>
    public static readonly string[] WatchedFields =
    {
        "talk_pir", "talk_bahram", "talk_farhad", "talk_father", "talk_shirin",
        "takevalue", "needShovel", "needOil", "bridgDn", "fatherSleep", "haveKey", "dordemo", "dogangry", "dor5",
    };

    private StoryPlay(RealVillage v) => V = v;

    /// <summary>Reads the trace of a village a test has set up by other means; disposing it disposes the village.</summary>
    public static StoryPlay Over(RealVillage v) => new(v);

    public RealVillage V { get; }
    public FPS Fps => V.Fps;
    public HeadlessHost Host => V.Host;
    public double FrameTime => Host.FrameTime;

    /// <summary>
    /// A game from the given store, started from the menu; the new game's first hint, if any, is over, so
    /// what happens next is the story's.
    /// </summary>
    public static StoryPlay Begin(params (string Key, int Value)[] stored)
    {
        var v = RealVillage.Launch(stored.Append(("showLogo", 1)).ToArray());
        v.StartFromMenu();
        if (v.Scene.Find("Canvas/Intro")!.ActiveInHierarchy) v.Click("btn_skip_intro");
        v.Host.RunFor(6.5);
        return new StoryPlay(v);
    }

    /// <summary>As <see cref="Begin"/>, the elder met and 100 earned (and the keys given): the player walks the village.</summary>
    public static StoryPlay InPlay(params (string Key, int Value)[] more) =>
        Begin(new[] { ("talk_pir", 1), ("intMony", 100) }.Concat(more).ToArray());

    /// <summary>Sets story fields and shows slots (see <see cref="StoryState.Set"/>).</summary>
    public void Set(string state) => StoryState.Set(Fps, state);

    public object Get(string field) => StoryState.Get(Fps, field);

    /// <summary>Stands the player before the thing, facing it within the hand's reach (see <see cref="RealVillage.Aim"/>).</summary>
    public void Aim(string path) => V.Aim(path);

    /// <summary>A frame in which E goes down, through the input layer.</summary>
    public void PressE() => V.PressE();

    /// <summary>Stands before the thing, presses E and plays on for the given time; what happened, as a timeline.</summary>
    public Timeline PressOn(string path, double seconds, bool withBarks = false)
    {
        Aim(path);
        return Record(seconds, PressE, withBarks);
    }

    /// <summary>
    /// Runs <paramref name="first"/> as the first frame, then frames for the rest of the time, reading the
    /// trace; <paramref name="afterEachFrame"/>, if given, looks at the village after every frame.
    /// </summary>
    public Timeline Record(double seconds, Action first, bool withBarks = false, Action? afterEachFrame = null)
    {
        var trace = V.World.Trace;
        int mark = trace.Entries.Count;
        long startFrame = V.World.Time.Frame + 1;
        var tables = new Tables(Fps, withBarks);
        var changes = new List<(long Frame, string What)>();
        var fields = Snapshot();
        var moves = Movers();
        var positions = moves.Select(m => m.Thing.Position).ToArray();
        int generation = V.World.SceneGeneration;
        var shared = tables.SharedNames;
        var endStates = new Dictionary<long, Dictionary<GameObject, bool>>();

        long frames = (long)Math.Ceiling(seconds / FrameTime - 1e-4);
        for (long i = 0; i < frames && V.World.SceneGeneration == generation; i++)
        {
            if (i == 0) first(); else Host.Step();
            if (V.World.SceneGeneration != generation) break;
            afterEachFrame?.Invoke();
            long frame = V.World.Time.Frame;
            var now = Snapshot();
            foreach (var (name, value) in now)
                if (!Equals(fields[name], value)) changes.Add((frame, $"{name}={Text(value)}"));
            fields = now;
            endStates[frame] = shared.ToDictionary(g => g, g => g.ActiveSelf);
            for (int m = 0; m < moves.Length; m++)
            {
                var p = moves[m].Thing.Position;
                if (Vector3.Distance(p, positions[m]) > 0.2f && Flat(p - moves[m].Marker.Position) < 0.05f)
                    changes.Add((frame, moves[m].Label));
                positions[m] = p;
            }
        }

        var rows = new SortedDictionary<long, (double Time, List<string> Actions)>();
        var entries = trace.Entries;
        for (int i = mark; i < entries.Count; i++)
        {
            var e = entries[i];
            var text = tables.Describe(e, endStates.GetValueOrDefault(e.Frame));
            if (text is null) continue;
            Row(rows, e.Frame, e.Time).Add(text);
            if (e.Kind == "reload") break;
        }
        foreach (var (frame, what) in changes)
            Row(rows, frame, double.NaN).Add(what);
        var list = rows.Select(r => (r.Key, r.Value.Time, Actions: Tables.Fold(r.Value.Actions)))
            .Where(r => r.Actions.Count > 0)
            .Select(r => new TimelineRow(r.Key, r.Time, Timeline.Normalize(r.Actions))).ToList();
        return new Timeline(list, startFrame, FrameTime);
    }

    private static List<string> Row(SortedDictionary<long, (double Time, List<string> Actions)> rows, long frame, double time)
    {
        if (!rows.TryGetValue(frame, out var row)) rows[frame] = row = (time, new List<string>());
        else if (double.IsNaN(row.Time) && !double.IsNaN(time)) rows[frame] = row = (time, row.Actions);
        return row.Actions;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private Dictionary<string, object> Snapshot() => WatchedFields.ToDictionary(f => f, f => StoryState.Get(Fps, f));

    private static string Text(object value) => value is bool b ? (b ? "true" : "false") : Convert.ToString(value, CultureInfo.InvariantCulture)!;

    private (string Label, Transform Thing, Transform Marker)[] Movers() => new[]
    {
        ("player to obj[9]", Fps.Transform, Fps.obj[9].Transform),
        ("obj[11] to obj[10]", Fps.obj[11].Transform, Fps.obj[10].Transform),
    };

    public void Dispose() => V.Dispose();

    /// <summary>Names of the scene's objects, sources, clips and animators in the slot tables' words.</summary>
    private sealed class Tables
    {
        private readonly FPS _fps;
        private readonly bool _withBarks;
        private readonly Dictionary<string, List<(string Label, GameObject Go)>> _objects = new();
        private readonly Dictionary<string, bool> _shown = new();
        private readonly Dictionary<string, string> _sources = new();
        private readonly Dictionary<string, string> _animators = new();

        // The hand button follows the look ray, the movement controls go with freezing, the money display,
        // its notice and the saving notice belong to paying and saving: none is a row of a conversation.
        private static readonly HashSet<string> Quiet = new() { "obj_ui[0]", "obj_ui[1]", "obj_ui[2]", "obj_ui[13]", "obj_ui[14]", "aud[15]" };

        // A word stands for what always comes with it in its frame: freezing hides the movement controls,
        // releasing shows them, a payment shows its notice and rings. A missing one is named in the row.
        private static readonly (string Word, string[] With)[] Companions =
        {
            ("freeze", new[] { "hide obj_ui[1]" }),
            ("release", new[] { "show obj_ui[1]" }),
            ("money", new[] { "show obj_ui[13]", "play aud[15]" }),
        };

        /// <summary>A frame's actions with the quiet ones left out, once the words that imply them have been checked for them.</summary>
        public static List<string> Fold(List<string> actions)
        {
            var kept = actions.Where(a => !IsQuiet(a)).ToList();
            foreach (var (word, with) in Companions)
                if (actions.Any(a => a == word || a.StartsWith(word + " ", StringComparison.Ordinal)))
                    kept.AddRange(with.Where(c => !actions.Contains(c)).Select(c => $"{word} without {c}"));
            return kept;
        }

        private static bool IsQuiet(string action) =>
            action.Split(' ') is [("show" or "hide" or "play" or "stop"), var subject] && Quiet.Contains(subject);

        public Tables(FPS fps, bool withBarks)
        {
            _fps = fps;
            _withBarks = withBarks;
            Add("obj", fps.obj);
            Add("obj_ui", fps.obj_ui);
            Add("obj_cam", fps.obj_cam);
            for (int i = 0; i < fps.aud.Length; i++)
                if (fps.aud[i] is { } a) _sources[a.GameObject.Name] = $"aud[{i}]";
            for (int i = 0; i < fps.anim.Length; i++)
                if (fps.anim[i] is { } a) _animators[a.GameObject.Name] = $"anim[{i}]";
        }

        private void Add(string table, GameObject[] slots)
        {
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not { } go) continue;
                var label = $"{table}[{i}]";
                if (!_objects.TryGetValue(go.Name, out var list)) _objects[go.Name] = list = new();
                list.Add((label, go));
                _shown[label] = go.ActiveSelf;
            }
        }

        // The controller on the same object runs sequences of its own (its footsteps).
        private static bool IsOwn(string sequence) =>
            typeof(FPS).GetMethod(sequence, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is not null;

        /// <summary>Slots whose objects share a name with another slot's, which the trace alone cannot tell apart.</summary>
        public GameObject[] SharedNames => _objects.Values.Where(l => l.Count > 1).SelectMany(l => l.Select(c => c.Go)).ToArray();

        public string? Describe(TraceEntry e, Dictionary<GameObject, bool>? endOfFrame)
        {
            switch (e.Kind)
            {
                case "show" or "hide":
                    {
                        bool show = e.Kind == "show";
                        if (!_objects.TryGetValue(e.Subject, out var candidates)) return null;
                        // Two slots may share a name (the elder and the things he leaves): the one whose state
                        // this changes, and of those the one its frame left in that state.
                        var fits = candidates.Where(c => _shown[c.Label] != show).ToList();
                        if (fits.Count == 0) return null;
                        var pick = fits.Count == 1 ? fits[0]
                            : fits.FirstOrDefault(c => endOfFrame is not null && endOfFrame.TryGetValue(c.Go, out var end) && end == show, fits[0]);
                        _shown[pick.Label] = show;
                        return $"{e.Kind} {pick.Label}";
                    }
                case "play" when e.Subject == _fps.aut!.GameObject.Name:
                    return "say " + Array.FindIndex(_fps.auc, c => c?.Name == e.Detail);
                case "stop" when e.Subject == _fps.aut!.GameObject.Name:
                    return "stop narrator";
                case "play" or "stop":
                    {
                        if (!_sources.TryGetValue(e.Subject, out var source)) return null;
                        if (!_withBarks && source is "aud[13]" or "aud[14]") return null;
                        return $"{e.Kind} {source}";
                    }
                case "trigger" or "bool":
                    return _animators.TryGetValue(e.Subject, out var anim) ? $"{anim} {e.Detail}" : null;
                case "canMove":
                    return e.Detail == "true" ? "release" : "freeze";
                case "sequence":
                    if (!_withBarks && e.Subject == "dog_sound") return null;
                    return e.Detail.StartsWith(_fps.GameObject.Name, StringComparison.Ordinal) && IsOwn(e.Subject) ? "start " + e.Subject : null;
                case "text" when e.Subject == _fps.txtMony!.GameObject.Name:
                    return "money " + e.Detail;
                case "reload":
                    return "reload";
                default:
                    return null;
            }
        }
    }
}
