/*
 * Reads a scene's named templates and rewrites template instances as ordinary JSON objects. Read
 * comes first: it collects and checks the definitions, then returns the expander whose ExpandList
 * walks a list of objects, recursing through children and nested templates. For an instance,
 * ExpandInstance fills a copy of the template body with the args and expands it, then lays on the
 * instance's own keys, children and "set" entries, in that order, so later steps override earlier
 * ones. Origin gathers the template name behind each result, and _chain holds the templates being
 * expanded so that a cycle ends in an error.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Keldora.Engine;

/// <summary>A reusable object with named args ("$name" in its strings) and their defaults.</summary>
internal sealed class TemplateDef(string name, Dictionary<string, JsonNode?> defaults, HashSet<string> required, JsonObject body)
{
    public string Name { get; } = name;
    /// <summary>Every declared arg with its default; a required one has none worth using.</summary>
    public Dictionary<string, JsonNode?> Defaults { get; } = defaults;
    /// <summary>
    /// Args whose default is null. They also stand in Defaults, so a lookup there finds declared
    /// args of both sorts.
    /// </summary>
    public HashSet<string> Required { get; } = required;
    /// <summary>
    /// Shared by all instances of the template, so it must stay unchanged; expansion works on a
    /// deep clone.
    /// </summary>
    public JsonObject Body { get; } = body;
}

/// <summary>
/// Turns template instances into plain objects before anything else reads them: args substituted,
/// the instance's keys laid over the template's, its children appended, its "set" entries applied.
/// </summary>
internal sealed partial class TemplateExpander
{
    public static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// Static fields are initialised in textual order, so this has to stay below ObjectKeys.
    /// </summary>
    private static readonly string[] InstanceKeys = [.. ObjectKeys, "template", "args", "set"];
    private static readonly string[] SettableObjectKeys = ["tag", "active", "position", "rotation", "scale"];

    private readonly Dictionary<string, TemplateDef> _defs;
    /// <summary>
    /// Templates whose bodies are being expanded right now, innermost on top.
    /// </summary>
    private readonly Stack<string> _chain = new();

    private TemplateExpander(Dictionary<string, TemplateDef> defs) => _defs = defs;

    /// <summary>Which template made each expanded object, for messages.</summary>
    public Dictionary<JsonObject, string> Origin { get; } = new(ReferenceEqualityComparer.Instance);

    [GeneratedRegex(@"^\$([A-Za-z_][A-Za-z0-9_]*)$")]
    private static partial Regex WholeArg();

    /// <summary>
    /// "$$" is tried first, so "$$name" reads as an escaped dollar followed by plain text, not as a
    /// placeholder.
    /// </summary>
    [GeneratedRegex(@"\$\$|\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex ArgInText();

    /// <summary>
    /// Without a section the expander knows no templates, and any instance it meets is reported as
    /// unknown.
    /// </summary>
    public static TemplateExpander Read(JsonNode? section)
    {
        var defs = new Dictionary<string, TemplateDef>(StringComparer.Ordinal);
        if (section is not null)
            foreach (var (name, node) in Expect.Object(section, new Site("\"templates\""), "an object of named templates"))
            {
                var site = new Site($"template \"{Echo.Of(name)}\"");
                var o = Expect.Object(node, site, "a template object");
                Expect.Keys(o, site, "args", "object");
                var defaults = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
                var required = new HashSet<string>(StringComparer.Ordinal);
                if (o["args"] is { } an)
                    foreach (var (arg, value) in Expect.Object(an, site.Field("args"), "an object of arg → default"))
                    {
                        // Borrows the placeholder pattern by putting "$" in front: "door1" passes,
                        // "2nd" does not, since no placeholder could ever name it.
                        if (!WholeArg().IsMatch("$" + arg)) throw new LoadError(site.Field("args"), $"\"{Echo.Of(arg)}\" is not a usable arg name (letters, digits, _)");
                        defaults[arg] = value;
                        // A null default marks an arg every instance must give.
                        if (value is null) required.Add(arg);
                    }
                var body = Expect.Object(o["object"], site.Field("object"), "an object");
                defs[name] = new TemplateDef(name, defaults, required, body);
            }
        // Runs only after every definition is read, so a template may refer to one declared
        // further down.
        foreach (var def in defs.Values) CheckBody(def, defs);
        return new TemplateExpander(defs);
    }

    /// <summary>Every placeholder is a declared arg and every nested template exists, used or not.</summary>
    private static void CheckBody(TemplateDef def, Dictionary<string, TemplateDef> defs)
    {
        var site = new Site($"template \"{Echo.Of(def.Name)}\"");
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    // The name is looked up as written, before any args are filled in.
                    if (o["template"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String && !defs.ContainsKey(tv.GetValue<string>()))
                        throw new LoadError(site, $"unknown template \"{Echo.Of(tv.GetValue<string>())}\" (known: {Known(defs)})");
                    foreach (var (_, v) in o) Walk(v);
                    break;
                case JsonArray a:
                    foreach (var v in a) Walk(v);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    // Group 1 is empty for an escaped "$$", which needs no arg. This check is what
                    // lets Substitute index args without testing for a missing key.
                    foreach (Match m in ArgInText().Matches(v.GetValue<string>()))
                        if (m.Groups[1].Success && !def.Defaults.ContainsKey(m.Groups[1].Value))
                            throw new LoadError(site, $"\"${m.Groups[1].Value}\" is not one of its args ({(def.Defaults.Count == 0 ? "it has none" : string.Join(", ", def.Defaults.Keys))})");
                    break;
            }
        }
        Walk(def.Body);
    }

    /// <summary>
    /// Lists at most 12 names to keep the message short: 15 templates give 12 names and "and 3
    /// more".
    /// </summary>
    private static string Known(Dictionary<string, TemplateDef> defs) =>
        defs.Count == 0 ? "none" : string.Join(", ", defs.Keys.Take(12).Select(k => Echo.Of(k))) + (defs.Count > 12 ? $" and {defs.Count - 12} more" : "");

    /// <summary>
    /// Builds object paths for messages: "Village" and "Door" give "Village/Door", and a nameless
    /// object shows as "?".
    /// </summary>
    private static string Join(string parent, string? name) => parent.Length == 0 ? name ?? "?" : $"{parent}/{name ?? "?"}";

    /// <summary>Expands every instance in a list of objects, in place.</summary>
    public void ExpandList(JsonArray list, string parentPath)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (n is not JsonObject o) continue; // reported when the objects are read
            var expanded = Expand(o, parentPath, null);
            // Only an instance comes back as a different object; a plain one has been expanded in
            // place and already sits in the list.
            if (!ReferenceEquals(expanded, o)) list[i] = expanded;
        }
    }

    /// <summary>
    /// nameOverride carries the instance's name into the template body, so that paths of nested
    /// objects show the name the object will end up with.
    /// </summary>
    private JsonObject Expand(JsonObject o, string parentPath, string? nameOverride)
    {
        // Tests for the key, not its value, so a null "template" is also treated as an instance.
        if (o.ContainsKey("template")) return ExpandInstance(o, parentPath, nameOverride);
        if (o["children"] is JsonArray children) ExpandList(children, Join(parentPath, nameOverride ?? JsonText.AsString(o["name"])));
        return o;
    }

    private JsonObject ExpandInstance(JsonObject inst, string parentPath, string? nameOverride)
    {
        var instName = nameOverride ?? JsonText.AsString(inst["name"]);
        var where = Site.Object(Join(parentPath, instName));
        var tname = Expect.String(inst["template"], where.Field("template"), "a template name");
        if (!_defs.TryGetValue(tname, out var def)) throw new LoadError(where, $"unknown template \"{Echo.Of(tname)}\" (known: {Known(_defs)})");
        var finalName = instName ?? JsonText.AsString(def.Body["name"]);
        var site = Site.Object(Join(parentPath, finalName), tname);
        // Only templates still being expanded are on the chain, so using one twice side by side is
        // fine. The stack enumerates from the top, hence Reverse: A holding B holding A prints "A
        // → B → A".
        if (_chain.Contains(tname))
            throw new LoadError(site, $"template \"{Echo.Of(tname)}\" contains itself ({string.Join(" → ", _chain.Reverse().Append(tname))})");
        Expect.Keys(inst, site, InstanceKeys);

        var args = new Dictionary<string, JsonNode?>(def.Defaults, StringComparer.Ordinal);
        // Kept apart from args because an explicit null and an untouched null default look the
        // same there; a required arg given as null counts as given.
        var given = new HashSet<string>(StringComparer.Ordinal);
        if (inst["args"] is { } an)
            foreach (var (arg, value) in Expect.Object(an, site.Field("args"), "an object of arg → value"))
            {
                if (!def.Defaults.ContainsKey(arg))
                    throw new LoadError(site, $"template \"{Echo.Of(tname)}\" has no arg \"{Echo.Of(arg)}\" ({(def.Defaults.Count == 0 ? "it has none" : "its args: " + string.Join(", ", def.Defaults.Keys))})");
                args[arg] = value;
                given.Add(arg);
            }
        foreach (var r in def.Required)
            if (!given.Contains(r)) throw new LoadError(site, $"missing template arg \"{Echo.Of(r)}\"");

        // Substitution comes before expansion, so the args of a nested instance are already filled
        // in when that instance is expanded. The cast holds because Substitute hands back the same
        // object it is given.
        var body = (JsonObject)Substitute(def.Body.DeepClone(), args, site)!;
        _chain.Push(tname);
        JsonObject result;
        // The body may itself be an instance of another template, in which case the result is that
        // template's finished object. The finally keeps the chain balanced when expansion throws.
        try { result = Expand(body, parentPath, finalName); }
        finally { _chain.Pop(); }

        // Whole values are replaced, not merged: an instance that gives "components" drops the
        // template's entire list. Values are cloned because a JSON node can have only one parent.
        foreach (var (key, value) in inst)
            if (key is not ("template" or "args" or "set" or "children")) result[key] = value?.DeepClone();

        if (inst["children"] is { } extra)
        {
            var more = Expect.Array(extra, site.Field("children"), "an array of objects");
            if (result["children"] is not JsonArray children)
            {
                if (result["children"] is not null) Expect.Array(result["children"], site.Field("children"), "an array of objects");
                result["children"] = children = new JsonArray();
            }
            // Cloned before expansion, not after: Origin is keyed by object identity, so a later
            // copy would lose its entries.
            var added = (JsonArray)more.DeepClone();
            // Expanded while still a separate list, since the template's own children are done
            // already. The chain has been popped, so an instance may be given a child made from
            // its own template.
            ExpandList(added, Join(parentPath, finalName));
            while (added.Count > 0)
            {
                var child = added[0];
                // A node must leave its old parent before another array accepts it. Taking from
                // the front keeps the order.
                added.RemoveAt(0);
                children.Add(child);
            }
        }

        // Comes last, so a path can also reach children the instance added and components it
        // replaced.
        if (inst["set"] is { } setNode)
            foreach (var (key, value) in Expect.Object(setNode, site.Field("set"), "an object of \"Part/Path#Component.field\" → value"))
                ApplySet(result, key, value, site.Then($"set \"{Echo.Of(key)}\""));

        // When a template's body is itself an instance, both levels return the same object and the
        // outer name overwrites the inner one.
        Origin[result] = tname;
        return result;
    }

    private static void ApplySet(JsonObject root, string key, JsonNode? value, Site site)
    {
        // Splits at the last "#", so part names may contain one: "Lamp#2#tag" gives the path
        // "Lamp#2" and the member "tag".
        int hash = key.LastIndexOf('#');
        if (hash < 0) throw new LoadError(site, "expected \"Part/Path#Component.field\" (the path may be empty for the object itself)");
        var path = key[..hash];
        var member = key[(hash + 1)..];
        var target = FindPart(root, path) ?? throw new LoadError(site, $"no part \"{Echo.Of(path)}\" in this object");
        int dot = member.IndexOf('.');
        // Without a dot the member is a key of the object itself; "#active" sets the root's own
        // "active".
        if (dot < 0)
        {
            if (Array.IndexOf(SettableObjectKeys, member) < 0)
                throw new LoadError(site, $"\"{Echo.Of(member)}\" is not a settable object key ({string.Join(", ", SettableObjectKeys)}); a field is written \"Component.field\"");
            target[member] = value?.DeepClone();
            return;
        }
        var typePart = member[..dot];
        var field = member[(dot + 1)..];
        int index = 0;
        int bracket = typePart.IndexOf('[');
        if (bracket >= 0)
        {
            // Testing for the closing bracket first keeps the slice length from going negative on
            // "Light[". NumberStyles.None takes digits only, so signs and spaces are refused.
            if (!typePart.EndsWith(']') || !int.TryParse(typePart.AsSpan(bracket + 1, typePart.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                throw new LoadError(site, "expected \"Component[n].field\" with a whole number n");
            typePart = typePart[..bracket];
        }
        // "type" is what the search below matches on, so it cannot be changed through a set entry.
        if (field.Length == 0 || field == "type") throw new LoadError(site, $"\"{Echo.Of(field)}\" is not a field that can be set");
        int seen = 0;
        if (target["components"] is JsonArray comps)
            foreach (var c in comps)
                if (c is JsonObject co && JsonText.AsString(co["type"]) == typePart && seen++ == index)
                {
                    // Adds the field when the component does not list it yet.
                    co[field] = value?.DeepClone();
                    return;
                }
        var part = path.Length == 0 ? "the object" : $"part \"{Echo.Of(path)}\"";
        throw new LoadError(site, index == 0 ? $"{part} has no {typePart} component" : $"{part} has no {typePart} component number {index}");
    }

    /// <summary>
    /// Follows child names down from root, taking the first child when several share a name. An
    /// empty path yields root itself; a missing step yields null.
    /// </summary>
    private static JsonObject? FindPart(JsonObject root, string path)
    {
        var node = root;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            JsonObject? next = null;
            if (node["children"] is JsonArray children)
                foreach (var c in children)
                    if (c is JsonObject co && JsonText.AsString(co["name"]) == name) { next = co; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Replaces "$arg" placeholders: a whole-string one by the arg's value, others inside the text.</summary>
    private static JsonNode? Substitute(JsonNode? node, Dictionary<string, JsonNode?> args, Site site)
    {
        switch (node)
        {
            case JsonObject o:
                // The keys are copied first because the loop assigns to the object while going
                // through it.
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    var v = o[key];
                    var nv = Substitute(v, args, site);
                    if (!ReferenceEquals(v, nv)) o[key] = nv;
                }
                return o;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    var v = a[i];
                    var nv = Substitute(v, args, site);
                    if (!ReferenceEquals(v, nv)) a[i] = nv;
                }
                return a;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var s = v.GetValue<string>();
                if (!s.Contains('$')) return v;
                var whole = WholeArg().Match(s);
                // Keeps the arg's JSON type, so "$size" can become an array or a number. The clone
                // lets one arg fill several places, and the inserted value is not scanned again
                // here.
                if (whole.Success) return args[whole.Groups[1].Value]?.DeepClone();
                // With n = 3, "Door $n" becomes "Door 3" and "$$n" becomes "$n". Names match
                // greedily, so "$nth" asks for the arg "nth".
                return JsonValue.Create(ArgInText().Replace(s, m => m.Value == "$$" ? "$" : ArgText(m.Groups[1].Value, args[m.Groups[1].Value], s, site)));
            default:
                return node;
        }
    }

    /// <summary>
    /// Numbers are written as JSON, so the machine's culture does not affect the decimal point.
    /// Objects, arrays and null have no text form here and raise an error.
    /// </summary>
    private static string ArgText(string name, JsonNode? value, string text, Site site) => JsonText.Kind(value) switch
    {
        JsonValueKind.String => value!.GetValue<string>(),
        JsonValueKind.Number => value!.ToJsonString(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        var k => throw new LoadError(site, $"arg \"{Echo.Of(name)}\" is {JsonText.KindName(k)} and cannot stand inside the text \"{Echo.Of(text)}\""),
    };
}
