using System.Numerics;
using System.Text.Json;
using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>The real village scene, read and checked once, and fresh worlds built from it.</summary>
internal static class Village
{
    /// <summary>The repository's content folder, found upward from the test's own folder.</summary>
    public static readonly string ContentRoot = FindContent();

    private static readonly Lazy<SceneDocument> Doc = new(() =>
        SceneDocument.Load(System.IO.Path.Combine(ContentRoot, "village.scene.json"), new ComponentRegistry(typeof(FPS).Assembly)));

    private static readonly Lazy<Script> Lines = new(() => Script.Read(System.IO.Path.Combine(ContentRoot, "dialogue", "lines.json")));

    public static SceneDocument Document => Doc.Value;
    public static Script Dialogue => Lines.Value;

    public static World NewWorld(MemoryLogSink? log = null, Preferences? prefs = null) =>
        new(w => Document.Build(w), prefs ?? new Preferences(),
            new WorldOptions { RethrowFaults = true, TraceEnabled = true, LogSinks = log is null ? Array.Empty<ILogSink>() : new ILogSink[] { log } });

    public static FPS Fps(World w) => w.Scene.FindWithTag("Player")!.GetComponent<FPS>()!;
    public static Main Front(World w) => w.Scene.AllComponents.OfType<Main>().Single();

    public static IEnumerable<GameObject> Named(Scene s, string name) => s.AllObjects().Where(o => o.Name == name);

    /// <summary>The one thing of that name that is more than a grouping of parts (a villager, not his yard).</summary>
    public static GameObject Thing(Scene s, string name)
    {
        var all = Named(s, name).ToList();
        return all.Count == 1 ? all[0] : all.Single(o => o.Components.Count > 0);
    }

    public static bool IsWithin(GameObject o, GameObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Opens every door and lowers the bridge, and lets the animations play out.</summary>
    public static void OpenEverything(World w)
    {
        var fps = Fps(w);
        for (int i = 0; i <= 6; i++) fps.anim[i].SetBool("open", true);
        fps.anim[9].SetTrigger("go");
        new HeadlessHost(w, 0.1f).RunFor(5);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(candidate, "village.scene.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/village.scene.json above " + AppContext.BaseDirectory);
    }
}

/// <summary>The dialogue script: who speaks each clip, and its line.</summary>
internal sealed record Script(IReadOnlyDictionary<string, string> Speakers, IReadOnlyList<Script.Line> Lines)
{
    public sealed record Line(int Slot, string File, string Speaker, double MaxSeconds, string Fa, string En);

    public static Script Read(string path)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path));
        var speakers = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.GetProperty("speakers").EnumerateObject()) speakers[p.Name] = p.Value.GetProperty("fa").GetString()!;
        var lines = new List<Line>();
        foreach (var l in doc.RootElement.GetProperty("lines").EnumerateArray())
            lines.Add(new Line(l.GetProperty("slot").GetInt32(), l.GetProperty("file").GetString()!, l.GetProperty("speaker").GetString()!,
                l.GetProperty("maxSeconds").GetDouble(), l.GetProperty("fa").GetString()!, l.GetProperty("en").GetString()!));
        return new Script(speakers, lines);
    }
}

/// <summary>A village world with every door open and the bridge down, and where the player can walk in it.</summary>
public sealed class OpenVillage
{
    public OpenVillage()
    {
        World = Village.NewWorld();
        Village.OpenEverything(World);
        Fps = Village.Fps(World);
        Town = Walkable.From(World.Scene, Fps.Transform.Position, -64, 64, -58, 78);
    }

    public World World { get; }
    public FPS Fps { get; }
    internal Walkable Town { get; }
    public Scene Scene => World.Scene;
}

internal static class VectorText
{
    public static string F(this Vector3 v) => $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})";
}
