/*
 * Finds by reflection the public instance members of a component class and writes values to them.
 * Members.Of returns a class's slots by name, scanning the class on first use and then serving
 * them from a cache. Read-only members get a slot too, with the reason in CannotSet; Set does not
 * look at it, so it must be checked before.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Keldora.Engine;

/// <summary>A public field or settable property of a component that a scene file may write.</summary>
internal sealed class MemberSlot
{
    public required string Name { get; init; }
    public required Type ValueType { get; init; }
    public required MemberInfo Member { get; init; }
    public bool IsProperty { get; init; }
    /// <summary>Why the file may not write it, or null when it may.</summary>
    public string? CannotSet { get; init; }
    /// <summary>A read-only list field that is filled in place instead of replaced.</summary>
    public bool FillInPlace { get; init; }
    /// <summary>
    /// Follows the nullable annotation: true for "string?", false for plain "string" or code
    /// compiled without annotations.
    /// </summary>
    public bool StringMayBeNull { get; init; }

    public void Set(object target, object? value)
    {
        if (FillInPlace)
        {
            var list = (IList)((FieldInfo)Member).GetValue(target)!;
            // The component keeps its own list object. Clearing drops the class's default items
            // first, so a default of 1, 2 with 3 in the file ends as just 3.
            list.Clear();
            foreach (var item in (IList)value!) list.Add(item);
        }
        else if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}

internal static class Members
{
    /// <summary>
    /// Shared by all callers, so a returned dictionary must not be changed. Two threads may scan
    /// the same class at once, but one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> Cache = new();

    public static Dictionary<string, MemberSlot> Of(Type type) => Cache.GetOrAdd(type, Scan);

    private static Dictionary<string, MemberSlot> Scan(Type type)
    {
        var slots = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        var nullability = new NullabilityInfoContext();
        // Most derived first, so a member hidden with "new" resolves to the one the class shows.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (slots.ContainsKey(f.Name)) continue;
                bool list = IsList(f.FieldType);
                slots[f.Name] = new MemberSlot
                {
                    Name = f.Name, ValueType = f.FieldType, Member = f,
                    FillInPlace = f.IsInitOnly && list,
                    CannotSet = f.IsInitOnly && !list ? "is read-only" : null,
                    StringMayBeNull = f.FieldType == typeof(string) && nullability.Create(f).WriteState == NullabilityState.Nullable,
                };
            }
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                // Indexers need arguments that a plain name cannot give.
                if (p.GetIndexParameters().Length > 0 || slots.ContainsKey(p.Name)) continue;
                // A get-only list property is therefore refused, while a read-only list field is
                // filled in place.
                bool settable = p.SetMethod is { IsPublic: true };
                slots[p.Name] = new MemberSlot
                {
                    Name = p.Name, ValueType = p.PropertyType, Member = p, IsProperty = true,
                    CannotSet = settable ? null : "has no public setter",
                    StringMayBeNull = settable && p.PropertyType == typeof(string) && nullability.Create(p).WriteState == NullabilityState.Nullable,
                };
            }
        }
        return slots;
    }

    /// <summary>
    /// Matches exactly List&lt;T&gt;; arrays, interfaces and classes derived from List&lt;T&gt; do
    /// not count.
    /// </summary>
    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
