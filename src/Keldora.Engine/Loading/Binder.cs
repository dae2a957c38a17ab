/*
 * Checks the JSON of a component against the members of its type and turns each value into a
 * ValueMaker, a function that yields the value once a build context exists. Bind drives this: it
 * finds the member, has Compile make the maker and stores both as an Assignment on the component's
 * plan. Compile picks a branch by the member's type, and calls itself through Items for arrays and
 * lists. References are resolved by Target against the plans, not against live objects, so a maker
 * keeps an index and looks the object up later. A value that does not fit throws a LoadError with
 * its site.
 */
using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keldora.Engine;

/// <summary>
/// Turns a field's JSON value into a maker of the field's value, checking the type, the range and
/// every reference against the whole plan, so nothing can fail later while building.
/// </summary>
internal sealed class Binder(
    IReadOnlyDictionary<string, AudioClip> audio,
    IReadOnlyDictionary<string, AnimatorController> controllers,
    IReadOnlyDictionary<string, ObjectPlan> roots)
{
    /// <summary>
    /// Both ends belong to the range, as CheckLimit refuses only what lies outside them.
    /// </summary>
    private readonly record struct Limit(double Min, double Max);

    /// <summary>
    /// The plans in roots, with their children and components, must be complete before this runs,
    /// since a field may point at any of them. The assignments are added after the loop, so a field
    /// that throws leaves comp.Assignments as it was.
    /// </summary>
    public void Bind(ObjectPlan owner, ComponentPlan comp)
    {
        var members = Members.Of(comp.Type);
        var fields = new List<Assignment>();
        var properties = new List<Assignment>();
        foreach (var (key, value) in comp.Json)
        {
            // The entry "type" names the component's type and is not a member to set.
            if (key == "type") continue;
            var site = comp.Site.Field(key);
            if (!members.TryGetValue(key, out var slot))
            {
                // The hint draws on settable members alone, so it does not suggest a name that
                // would be refused next.
                var settable = members.Values.Where(m => m.CannotSet is null).Select(m => m.Name);
                throw new LoadError(site, $"{comp.Type.Name} has no field \"{Echo.Of(key)}\"{Suggest.Hint(key, settable)}");
            }
            if (slot.CannotSet is { } why) throw new LoadError(site, $"this {(slot.IsProperty ? "property" : "field")} {why}; a scene file cannot set it");
            var limit = LimitOf(slot);
            var maker = Compile(slot.ValueType, value, site, owner, limit, slot.StringMayBeNull);
            (slot.IsProperty ? properties : fields).Add(new Assignment { Member = slot, Value = maker, Site = site });
        }
        // Fields first: a property's setter may read them (a slider clamps its value to its bounds).
        comp.Assignments.AddRange(fields);
        comp.Assignments.AddRange(properties);
        // Comes after the loop because Compile has by then refused an AnimatorController field
        // with an unknown name, so the lookup in controllers finds its entry. A null or absent
        // controller has nothing to check.
        if (comp.Type == typeof(Animator) && comp.Json["controller"] is { } cn && JsonText.AsString(cn) is { } name)
            CheckAnimated(owner, comp, controllers[name]);
    }

    /// <summary>The values a field can take, from its [Range]: a renamed field keeps its check.</summary>
    private static Limit? LimitOf(MemberSlot slot) =>
        slot.Member.GetCustomAttribute<RangeAttribute>() is { } r
            ? new Limit(Convert.ToDouble(r.Minimum, CultureInfo.InvariantCulture), Convert.ToDouble(r.Maximum, CultureInfo.InvariantCulture))
            : null;

    /// <summary>The parts a controller's clips move and the methods its events call are all there.</summary>
    private static void CheckAnimated(ObjectPlan owner, ComponentPlan comp, AnimatorController controller)
    {
        // The errors point at the controller field, not at the clip: the same clip can suit one
        // object and fail on another that lacks the part.
        var site = comp.Site.Field("controller");
        foreach (var clip in controller.Clips.Values)
        {
            // An empty path needs no lookup, so such a track passes on any object.
            foreach (var track in clip.Tracks)
                if (track.Path.Length > 0 && owner.Find(track.Path) is null)
                    throw new LoadError(site, $"clip \"{Echo.Of(clip.Name)}\" moves \"{Echo.Of(track.Path)}\", which is not a part of this object");
            foreach (var e in clip.Events)
            {
                // One receiver is enough. Only components derived from Behaviour count, and the
                // lookup asks for a method returning void.
                bool received = owner.Components.Any(c => typeof(Behaviour).IsAssignableFrom(c.Type) && MethodCache.Find(c.Type, e.Method, typeof(void)) is not null);
                if (!received)
                    throw new LoadError(site, $"clip \"{Echo.Of(clip.Name)}\" calls \"{Echo.Of(e.Method)}\", but no behaviour on this object has a parameterless method of that name");
            }
        }
    }

    /// <summary>
    /// The maker hands out the same instance on each call. That suits values fixed at load time;
    /// arrays and lists are built anew instead, so that two builds do not share one.
    /// </summary>
    private static ValueMaker Const(object? value) => _ => value;

    private static LoadError Expected(Site site, string what, JsonNode? got) => new(site, $"expected {what}, got {JsonText.Show(got)}");

    /// <summary>
    /// The branches are tried in order: nullable and null first, then simple values, named assets,
    /// references and collections. Checks run now, while the returned maker only fetches or
    /// assembles. The flag inTable is set for the entries of an array or list.
    /// </summary>
    private ValueMaker Compile(Type t, JsonNode? n, Site site, ObjectPlan owner, Limit? limit = null, bool stringMayBeNull = false, bool inTable = false)
    {
        // For an int? field, null gives null and 5 is compiled as a plain int, with the range
        // still applied.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return n is null ? Const(null) : Compile(inner, n, site, owner, limit);
        if (n is null)
        {
            // A null cannot fill a value type, and a string takes it only if the member allows it
            // or the string is an entry in a table. Other reference types accept it as "nothing
            // set".
            if (t.IsValueType) throw Expected(site, Describe(t), n);
            if (t == typeof(string) && !stringMayBeNull && !inTable) throw Expected(site, "a string", n);
            return Const(null);
        }

        if (t == typeof(bool)) return JsonText.TryBool(n, out var b) ? Const(b) : throw Expected(site, "true or false", n);
        if (t == typeof(string)) return Const(Expect.String(n, site));
        // Number has already refused what lies outside float's range, so the cast cannot turn a
        // large value into infinity. The integer casts below rely on Integer in the same way.
        if (t == typeof(float)) return Const((float)Number(n, site, limit, float.MinValue, float.MaxValue));
        if (t == typeof(double)) return Const(Number(n, site, limit, double.MinValue, double.MaxValue));
        if (t == typeof(int)) return Const((int)Integer(n, site, limit, int.MinValue, int.MaxValue));
        if (t == typeof(long)) return Const(Integer(n, site, limit, long.MinValue, long.MaxValue));
        if (t == typeof(short)) return Const((short)Integer(n, site, limit, short.MinValue, short.MaxValue));
        if (t == typeof(byte)) return Const((byte)Integer(n, site, limit, byte.MinValue, byte.MaxValue));
        if (t == typeof(uint)) return Const((uint)Integer(n, site, limit, uint.MinValue, uint.MaxValue));
        if (t.IsEnum) return Const(EnumValue(t, n, site));
        // The range applies to each component by itself, not to the vector's length.
        if (t == typeof(Vector2)) { var v = Numbers(n, 2, site, limit); return Const(new Vector2(v[0], v[1])); }
        if (t == typeof(Vector3)) { var v = Numbers(n, 3, site, limit); return Const(new Vector3(v[0], v[1], v[2])); }
        if (t == typeof(Vector4)) { var v = Numbers(n, 4, site, limit); return Const(new Vector4(v[0], v[1], v[2], v[3])); }
        // A rotation is written as three Euler angles, not as four quaternion components, and the
        // member's range is not applied to them.
        if (t == typeof(Quaternion)) { var v = Numbers(n, 3, site, null); return Const(Rotation.Euler(v[0], v[1], v[2])); }
        if (t == typeof(ColorRgba))
            return JsonText.AsString(n) is { } cs && ColorRgba.TryParse(cs, out var c) ? Const(c) : throw Expected(site, "a colour \"#rrggbb\" or \"#rrggbbaa\"", n);
        if (t == typeof(AudioClip))
        {
            var name = Expect.String(n, site, "the name of a clip in \"audio\"");
            return audio.TryGetValue(name, out var clip) ? Const(clip) : throw new LoadError(site, $"no clip \"{Echo.Of(name)}\" in \"audio\"");
        }
        if (t == typeof(AnimatorController))
        {
            var name = Expect.String(n, site, "the name of a controller in \"controllers\"");
            return controllers.TryGetValue(name, out var ctl) ? Const(ctl) : throw new LoadError(site, $"no controller \"{Echo.Of(name)}\" in \"controllers\"");
        }
        // The path is resolved now, so a wrong one fails at load; the maker captures just the
        // index and reads the built object from the context.
        if (t == typeof(GameObject)) { int i = Target(n, site, owner).Index; return ctx => ctx.Objects[i]; }
        if (t == typeof(Transform)) { int i = Target(n, site, owner).Index; return ctx => ctx.Objects[i].Transform; }
        if (typeof(Component).IsAssignableFrom(t))
        {
            var target = Target(n, site, owner);
            // The first component whose type is t or derives from it wins, in the order of the
            // object's component list.
            var comp = target.Components.FirstOrDefault(c => t.IsAssignableFrom(c.Type))
                ?? throw new LoadError(site, $"object \"{Echo.Of(target.Path)}\" has no {t.Name}");
            int i = comp.Index;
            return ctx => ctx.Components[i];
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elem = t.GetElementType()!;
            var items = Items(elem, n, site, owner, limit);
            // Each call makes a new array and runs the item makers with the same context, so
            // entries can be references to built objects.
            return ctx =>
            {
                var arr = Array.CreateInstance(elem, items.Length);
                for (int k = 0; k < items.Length; k++) arr.SetValue(items[k](ctx), k);
                return arr;
            };
        }
        if (Members.IsList(t))
        {
            var items = Items(t.GetGenericArguments()[0], n, site, owner, limit);
            return ctx =>
            {
                var list = (IList)Activator.CreateInstance(t, items.Length)!;
                foreach (var item in items) list.Add(item(ctx));
                return list;
            };
        }
        throw new LoadError(site, $"a field of type {t.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Compiles the entries one by one, each with its index in the site. For a string array, ["a",
    /// null] gives two makers, the second yielding null; for an int array, [1, null] throws at
    /// entry 1.
    /// </summary>
    private ValueMaker[] Items(Type elem, JsonNode n, Site site, ObjectPlan owner, Limit? limit)
    {
        if (n is not JsonArray a) throw Expected(site, $"an array of {Describe(elem, plural: true)}", n);
        var items = new ValueMaker[a.Count];
        // A table's unused slots are null.
        for (int k = 0; k < a.Count; k++) items[k] = Compile(elem, a[k], site.Entry(k), owner, limit, inTable: true);
        return items;
    }

    /// <summary>How an error names what a field takes, one value and several.</summary>
    private static readonly (Func<Type, bool> Fits, string One, string Many)[] Kinds =
    [
        (t => t == typeof(bool), "true or false", "true or false values"),
        (t => t == typeof(float) || t == typeof(double), "a number", "numbers"),
        (t => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint), "an integer", "integers"),
        (t => t == typeof(string), "a string", "strings"),
        (t => t == typeof(Vector2), "an array of 2 numbers", "arrays of 2 numbers"),
        (t => t == typeof(Vector3) || t == typeof(Quaternion), "an array of 3 numbers", "arrays of 3 numbers"),
        (t => t == typeof(Vector4), "an array of 4 numbers", "arrays of 4 numbers"),
        (t => t == typeof(ColorRgba), "a colour", "colours"),
        (t => t == typeof(AudioClip), "a clip name", "clip names"),
        (t => t == typeof(AnimatorController), "a controller name", "controller names"),
        (t => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t), "an object path", "object paths"),
    ];

    private static string Describe(Type t, bool plural = false)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return Describe(inner, plural);
        if (t.IsEnum) return (plural ? "names of " : "a name of ") + t.Name;
        // The first fitting row decides. A type in no row is described by its plain name.
        foreach (var (fits, one, many) in Kinds)
            if (fits(t)) return plural ? many : one;
        return t.Name;
    }

    /// <summary>
    /// Applies two bounds in turn: min and max are those of the target type, limit comes from the
    /// member's [Range].
    /// </summary>
    private static double Number(JsonNode n, Site site, Limit? limit, double min, double max)
    {
        if (!JsonText.IsNumber(n)) throw Expected(site, "a number", n);
        if (!JsonText.TryNumber(n, out var d) || d < min || d > max) throw new LoadError(site, $"{JsonText.Show(n)} is out of range");
        CheckLimit(d, n, site, limit);
        return d;
    }

    private static long Integer(JsonNode n, Site site, Limit? limit, long min, long max)
    {
        if (!JsonText.IsNumber(n)) throw Expected(site, "an integer", n);
        // A number that reads as a long skips the detour through double and so keeps all its
        // digits, which matters above 2^53.
        if (!n.AsValue().TryGetValue<long>(out var v))
        {
            // Generators often write whole numbers as 7.0 or 1e3; those are still whole.
            bool finite = JsonText.TryNumber(n, out var d);
            // 7.5 is reported as the wrong kind of value, while a whole number that is too large
            // is reported as out of range.
            if (finite && Math.Floor(d) != d) throw Expected(site, "an integer", n);
            // Beyond 2^53 a double can no longer hold every whole number, so the one written may
            // already have been rounded; it is refused rather than stored changed.
            if (!finite || d < min || d > max || Math.Abs(d) > (1L << 53))
                throw new LoadError(site, $"{JsonText.Show(n)} is out of range ({min} to {max})");
            v = (long)d;
        }
        // This catches values that fit a long but not the target: 300 for a byte gets here and
        // throws.
        if (v < min || v > max) throw new LoadError(site, $"{JsonText.Show(n)} is out of range ({min} to {max})");
        CheckLimit(v, n, site, limit);
        return v;
    }

    private static void CheckLimit(double d, JsonNode n, Site site, Limit? limit)
    {
        if (limit is { } l && (d < l.Min || d > l.Max))
            throw new LoadError(site, $"{JsonText.Show(n)} is out of range ({Expect.RangeText(l.Min, l.Max)})");
    }

    private static float[] Numbers(JsonNode n, int count, Site site, Limit? limit)
    {
        if (n is not JsonArray a || a.Count != count || a.Any(x => !JsonText.IsNumber(x)))
            throw Expected(site, $"an array of {count} numbers", n);
        var v = new float[count];
        for (int i = 0; i < count; i++) v[i] = (float)Number(a[i]!, site, limit, float.MinValue, float.MaxValue);
        return v;
    }

    private static object EnumValue(Type t, JsonNode n, Site site)
    {
        var names = Enum.GetNames(t);
        string Choices() => string.Join(", ", names);
        // The name must match exactly, including case. Checking the list first matters because
        // Enum.Parse alone would also take digits such as "3" or a joined "A, B".
        object One(JsonNode? x) =>
            JsonText.AsString(x) is { } s && Array.IndexOf(names, s) >= 0
                ? Enum.Parse(t, s)
                : throw Expected(site, $"one of {Choices()}", x);
        // A [Flags] enum may be given as an array, whose values are joined bit by bit: members
        // worth 1 and 4 give 5, and an empty array gives 0. A single name works for it too.
        if (n is JsonArray a && t.IsDefined(typeof(FlagsAttribute)))
        {
            ulong bits = 0;
            foreach (var x in a) bits |= Convert.ToUInt64(One(x), CultureInfo.InvariantCulture);
            return Enum.ToObject(t, bits);
        }
        return One(n);
    }

    /// <summary>
    /// The object a path names: from the root ("Village/House1/Door"), or from the field's own object
    /// when it starts with "." or ".." ("./Hinge", "../Lamp"), which keeps templates self-contained.
    /// </summary>
    private ObjectPlan Target(JsonNode n, Site site, ObjectPlan owner)
    {
        var path = Expect.String(n, site, "an object path");
        if (path.Length == 0) throw new LoadError(site, "the object path is empty");
        var parts = path.Split('/');
        if (parts[0] is "." or "..")
        {
            // Null stands for the scene itself, whose children are the root objects.
            ObjectPlan? at = owner;
            // Tells the scene apart from a failed lookup, as both leave at null. While it is true,
            // the next name is looked up among the roots.
            bool atScene = false;
            foreach (var part in parts)
            {
                // Empty parts are skipped in relative paths, so "./Hinge/" finds the same object
                // as "./Hinge".
                if (part is "." or "") continue;
                if (part == "..")
                {
                    if (atScene) throw new LoadError(site, $"no object at \"{Echo.Of(path)}\" from \"{Echo.Of(owner.Path)}\"");
                    // A root has no parent, so stepping up from it reaches the scene. From
                    // "Village/House1", "../../Farm" goes to Village, then the scene, then the
                    // root Farm; a third ".." would throw.
                    at = at!.Parent;
                    atScene = at is null;
                    continue;
                }
                at = atScene ? roots.GetValueOrDefault(part) : at!.ChildByName.GetValueOrDefault(part);
                atScene = false;
                if (at is null) throw new LoadError(site, $"no object at \"{Echo.Of(path)}\" from \"{Echo.Of(owner.Path)}\"");
            }
            // A path such as ".." from a root ends at the scene, which has no plan to return.
            return atScene ? throw new LoadError(site, $"\"{Echo.Of(path)}\" from \"{Echo.Of(owner.Path)}\" is the scene itself, not an object") : at!;
        }
        var p = roots.GetValueOrDefault(parts[0]);
        // Walks down one name at a time and stops at the first that is missing, so the error below
        // covers a wrong root and a wrong child alike. Here "." and ".." have no special meaning,
        // as they count only when the path starts with one.
        for (int i = 1; p is not null && i < parts.Length; i++) p = p.ChildByName.GetValueOrDefault(parts[i]);
        return p ?? throw new LoadError(site, $"no object \"{Echo.Of(path)}\"");
    }
}
