/*
 * Reads a scene file into plans and builds live objects from those plans. Load fetches the text
 * and FromText parses it: Read fills the audio, clip, controller and template tables, ReadObject
 * turns the object tree into flat lists of plans, and a Binder then visits each component.
 * BuildObjects makes objects and components from the plans and applies their Assignments, once as
 * a trial in FromText and again for each Build. Inner steps throw LoadError, which FromText and
 * Build turn into SceneLoadException.
 */
using System.Text.Json.Nodes;

namespace Keldora.Engine;

/// <summary>
/// A scene file, read and checked whole once; <see cref="Build"/> then makes a fresh scene from it as
/// often as needed (at start and at every reload), every component new with its class defaults and
/// the file's values. A file with any fault never gets this far: <see cref="Load"/> throws one
/// <see cref="SceneLoadException"/> naming the file, the object and the field.
/// </summary>
public sealed class SceneDocument
{
    private static readonly string[] TopLevelKeys = ["audio", "clips", "controllers", "templates", "objects"];

    /// <summary>
    /// Depth first, each parent before its children. A plan's Index is its position here and also
    /// its slot in BuildContext.Objects, so the list must not be reordered.
    /// </summary>
    private readonly List<ObjectPlan> _objects = new();
    private readonly List<ObjectPlan> _roots = new();
    /// <summary>
    /// The components of all objects in reading order; a plan's Index is its position here and its
    /// slot in BuildContext.Components.
    /// </summary>
    private readonly List<(ObjectPlan Owner, ComponentPlan Plan)> _components = new();
    /// <summary>
    /// Top-level objects by name: ReadObject uses it to refuse duplicates, and the Binder receives
    /// it once it is complete.
    /// </summary>
    private readonly Dictionary<string, ObjectPlan> _rootByName = new(StringComparer.Ordinal);
    private readonly ComponentRegistry _registry;
    private Dictionary<string, AudioClip> _audio = new();
    private Dictionary<string, AnimationClipData> _clips = new();
    private Dictionary<string, AnimatorController> _controllers = new();
    /// <summary>
    /// Null until Read sets it; ReadObject relies on it being there.
    /// </summary>
    private TemplateExpander? _templates;

    private SceneDocument(string path, ComponentRegistry registry)
    {
        FilePath = path;
        FileName = System.IO.Path.GetFileName(path);
        ContentRoot = System.IO.Path.GetDirectoryName(path) ?? ".";
        // "Village.scene.json" gives "Village", whatever the case of the suffix; another name such
        // as "test.json" just loses its last extension and gives "test".
        Name = FileName.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? FileName[..^".scene.json".Length]
            : System.IO.Path.GetFileNameWithoutExtension(FileName);
        _registry = registry;
    }

    public string FilePath { get; }
    public string FileName { get; }
    /// <summary>The folder of the scene file; paths under "audio" are relative to it.</summary>
    public string ContentRoot { get; }
    /// <summary>The file's name without ".scene.json"; the scenes it builds carry it.</summary>
    public string Name { get; }
    public IReadOnlyDictionary<string, AudioClip> AudioClips => _audio;
    public IReadOnlyDictionary<string, AnimationClipData> Clips => _clips;
    public IReadOnlyDictionary<string, AnimatorController> Controllers => _controllers;
    /// <summary>Every object's path, in scene order.</summary>
    public IEnumerable<string> ObjectPaths => _objects.Select(o => o.Path);

    /// <summary>The largest scene file read; the village is well under a megabyte.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Reads and checks a scene file.</summary>
    public static SceneDocument Load(string path, ComponentRegistry registry)
    {
        // GetFullPath throws an ArgumentException for an empty path or a NUL character, which
        // would reach the caller as something other than a SceneLoadException.
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0'))
            throw new SceneLoadException("(no file)", null, $"\"{Echo.Of(path)}\" is not a file name");
        var full = System.IO.Path.GetFullPath(path);
        string text;
        try { text = SafeFile.ReadAllText(full, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file and a refused one get their own wording; other read failures quote
            // the system's message. The caught exception goes along as the inner one.
            throw new SceneLoadException(System.IO.Path.GetFileName(full), null,
                e is FileNotFoundException or DirectoryNotFoundException ? $"file not found: {Echo.Of(full)}"
                : e is FileRefusedException ? $"{e.Message} ({Echo.Of(full)})" : $"cannot read the file: {Echo.Message(e)}", e);
        }
        return FromText(text, full, registry);
    }

    /// <summary>Reads and checks scene text as if it were the file at <paramref name="path"/> (which roots its content).</summary>
    public static SceneDocument FromText(string text, string path, ComponentRegistry registry)
    {
        // Made absolute here too, since callers may come directly with a relative path and
        // ContentRoot is taken from it.
        var doc = new SceneDocument(System.IO.Path.GetFullPath(path), registry);
        try
        {
            doc.Read(text);
            // A dry build without a world: constructors and setters that throw are found now, not at play.
            doc.BuildObjects();
        }
        catch (LoadError e)
        {
            throw new SceneLoadException(doc.FileName, e.Site?.Text, e.Problem, e.InnerException);
        }
        return doc;
    }

    /// <summary>Builds a fresh scene of new objects and components for the world.</summary>
    public Scene Build(World world)
    {
        BuildContext ctx;
        // The trial build in FromText passed, but a constructor or setter can still throw on a
        // later run, so the error is translated here as well. The Scene is created only after this
        // succeeds.
        try { ctx = BuildObjects(); }
        catch (LoadError e) { throw new SceneLoadException(FileName, e.Site?.Text, e.Problem, e.InnerException); }
        var scene = new Scene(world, Name);
        // Just the roots are added; their descendants already hang below them through SetParent.
        foreach (var root in _roots) scene.Add(ctx.Objects[root.Index]);
        return scene;
    }

    private void Read(string text)
    {
        // An array, a single value or the bare word null at the top ends in this same error.
        var root = JsonText.Parse(text) as JsonObject ?? throw new LoadError(null, "expected an object at the top of the file");
        foreach (var (key, _) in root)
            if (Array.IndexOf(TopLevelKeys, key) < 0)
                throw new LoadError(null, $"unknown top-level key \"{Echo.Of(key)}\" (known: {string.Join(", ", TopLevelKeys)})");

        // The order matters: controllers are read against the clips, and the objects below need
        // the templates.
        _audio = ReadAudio(root["audio"]);
        _clips = AnimationReader.ReadClips(root["clips"]);
        _controllers = AnimationReader.ReadControllers(root["controllers"], _clips);
        _templates = TemplateExpander.Read(root["templates"]);

        // A null "objects" counts as missing; any other value that is not an array gets the
        // "expected" message.
        var objects = Expect.Array(root["objects"] ?? throw new LoadError(null, "missing \"objects\""), new Site("\"objects\""), "an array of objects");
        // Runs before any object is read, because ReadObject looks up each node in the expander's
        // Origin.
        _templates.ExpandList(objects, "");
        for (int i = 0; i < objects.Count; i++)
            _roots.Add(ReadObject(objects[i], null, _rootByName, new Site($"\"objects\", entry {i}")));

        // Binding waits until every object is read; during the loop above, the name table would
        // still lack objects that come later in the file.
        var binder = new Binder(_audio, _controllers, _rootByName);
        foreach (var (owner, comp) in _components) binder.Bind(owner, comp);
    }

    private Dictionary<string, AudioClip> ReadAudio(JsonNode? section)
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The section is optional; without it there are no clips.
        if (section is null) return clips;
        foreach (var (name, node) in Expect.Object(section, new Site("\"audio\""), "an object of clip name → file"))
        {
            var site = new Site($"audio \"{Echo.Of(name)}\"");
            var rel = Expect.String(node, site, "a file path under the content folder");
            // Path.Combine ignores ContentRoot when the second path is rooted. An empty path would
            // name the folder itself, and a NUL would make GetFullPath throw outside the try
            // below.
            if (rel.Length == 0 || rel.Contains('\0') || System.IO.Path.IsPathRooted(rel)) throw new LoadError(site, $"file \"{Echo.Of(rel)}\" must be a path relative to the scene file's folder");
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(ContentRoot, rel));
            double seconds;
            try
            {
                if (SafeFile.KindOf(full) == FileKind.Missing) throw new LoadError(site, $"file \"{Echo.Of(rel)}\" not found (looked for {Echo.Of(full)})");
                seconds = AudioFileInfo.Duration(full);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new LoadError(site, $"file \"{Echo.Of(rel)}\" cannot be read: {Echo.Message(e)}", e);
            }
            // The clip keeps the relative path with forward slashes, so "sfx\door.wav" is stored
            // as "sfx/door.wav".
            clips[name] = new AudioClip(name, (float)seconds, rel.Replace('\\', '/'));
        }
        return clips;
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The siblings map holds the names already
    /// used at this level and gains this one; a null parent means a top-level object.
    /// </summary>
    private ObjectPlan ReadObject(JsonNode? node, ObjectPlan? parent, Dictionary<string, ObjectPlan> siblings, Site entrySite)
    {
        var o = Expect.Object(node, entrySite, "an object");
        string? template = _templates!.Origin.GetValueOrDefault(o);
        var rawName = o["name"];
        if (rawName is null)
            throw new LoadError(entrySite, "the object has no \"name\"");
        var name = JsonText.AsString(rawName);
        // Until the name is known, a child is located by its parent, as in "House/?", and a
        // top-level object by its entry number.
        var nameSite = parent is null ? entrySite : Site.Object(parent.Path + "/?");
        if (name is null) throw new LoadError(nameSite.Then("key \"name\""), $"expected a string, got {JsonText.Show(rawName)}");
        // The slash separates levels in a path, so an object called "A/B" would look like a child
        // B of A.
        if (name.Length == 0 || name.Contains('/')) throw new LoadError(nameSite.Then("key \"name\""), $"\"{Echo.Of(name)}\" is not a usable name (empty or with \"/\")");
        var path = parent is null ? name : $"{parent.Path}/{name}";
        var site = Site.Object(path, template);
        // Names need to be unique only within one level: "House/Door" and "Shed/Door" may both
        // exist.
        if (siblings.ContainsKey(name)) throw new LoadError(site, $"duplicate object path: another object at this level is already called \"{Echo.Of(name)}\"");
        Expect.Keys(o, site, TemplateExpander.ObjectKeys);

        // Index is taken just before the plan is added, so it equals the position in the list.
        // Adding it before the children are read gives the parent-first order that BuildObjects
        // needs.
        var plan = new ObjectPlan { Index = _objects.Count, Name = name, Path = path, Site = site, Parent = parent };
        _objects.Add(plan);
        siblings[name] = plan;
        // ContainsKey lets an explicit null reach Expect and fail there, while an absent key keeps
        // the plan's default. For "components" and "children" below, null means the same as
        // absent.
        if (o.ContainsKey("tag")) plan.Tag = Expect.String(o["tag"], site.Then("key \"tag\""));
        if (o.ContainsKey("active")) plan.Active = Expect.Bool(o["active"], site.Then("key \"active\""));
        if (o.ContainsKey("position")) plan.Position = Expect.Vector3(o["position"], site.Then("key \"position\""));
        if (o.ContainsKey("rotation")) plan.Rotation = Expect.Vector3(o["rotation"], site.Then("key \"rotation\""));
        if (o.ContainsKey("scale")) plan.Scale = Expect.Vector3(o["scale"], site.Then("key \"scale\""));

        if (o["components"] is { } cn)
        {
            var list = Expect.Array(cn, site.Then("key \"components\""), "an array of components");
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < list.Count; i++)
            {
                var co = Expect.Object(list[i], site.Then($"component {i}"), "a component object with a \"type\"");
                var typeName = Expect.String(co["type"], site.Then($"component {i}, key \"type\""), "a component type name");
                // Repeats of a type on one object are numbered from the second on: two colliders
                // are reported as "BoxCollider" and "BoxCollider[1]".
                int nth = counts.GetValueOrDefault(typeName);
                counts[typeName] = nth + 1;
                var csite = site.Component(nth == 0 ? typeName : $"{typeName}[{nth}]");
                var type = _registry.Resolve(typeName, csite);
                var comp = new ComponentPlan { Index = _components.Count, Type = type, Site = csite, Json = co };
                plan.Components.Add(comp);
                _components.Add((plan, comp));
            }
        }
        if (o["children"] is { } chn)
        {
            var list = Expect.Array(chn, site.Then("key \"children\""), "an array of objects");
            // The plan's own ChildByName serves as the siblings map, so this call also fills it.
            for (int i = 0; i < list.Count; i++)
                plan.Children.Add(ReadObject(list[i], plan, plan.ChildByName, site.Then($"child {i}")));
        }
        return plan;
    }

    /// <summary>Makes every object and component, detached from any scene so nothing is traced or started.</summary>
    private BuildContext BuildObjects()
    {
        // Works in three passes, objects, then components, then values, each using what the one
        // before has put in the context.
        var ctx = new BuildContext(_objects.Count, _components.Count);
        foreach (var p in _objects)
        {
            var go = new GameObject(p.Name, p.Tag);
            // The parent has a lower Index, so its object already exists.
            if (p.Parent is not null) go.Transform.SetParent(ctx.Objects[p.Parent.Index].Transform);
            // The file's local values are written after SetParent, so they have the last word on
            // the transform.
            go.Transform.LocalPosition = p.Position;
            go.Transform.LocalRotation = Rotation.Euler(p.Rotation);
            go.Transform.LocalScale = p.Scale;
            if (!p.Active) go.SetActive(false);
            ctx.Objects[p.Index] = go;
        }
        foreach (var (owner, comp) in _components)
        {
            try
            {
                var c = (Component)Activator.CreateInstance(comp.Type)!;
                ctx.Objects[owner.Index].AddComponent(c);
                ctx.Components[comp.Index] = c;
            }
            catch (Exception e)
            {
                // CreateInstance wraps a constructor's exception in a TargetInvocationException,
                // while AddComponent throws its own directly. Unwrapping shows the real cause in
                // both cases.
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new LoadError(comp.Site, $"cannot be made: {inner.GetType().Name}: {Echo.Message(inner)}", inner);
            }
        }
        // A separate pass, so that a value can draw on any object or component in the context,
        // including one made after its owner.
        foreach (var (_, comp) in _components)
        {
            var c = ctx.Components[comp.Index];
            foreach (var a in comp.Assignments)
            {
                try { a.Member.Set(c, a.Value(ctx)); }
                catch (Exception e)
                {
                    // A throwing property setter arrives wrapped, but a failure in Value or while
                    // filling a list does not; both end up with the same form of message, at the
                    // Site of the assignment.
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    throw new LoadError(a.Site, $"setting it failed: {inner.GetType().Name}: {Echo.Message(inner)}", inner);
                }
            }
        }
        return ctx;
    }
}
