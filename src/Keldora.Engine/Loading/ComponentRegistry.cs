using System.Reflection;

namespace Keldora.Engine;

/// <summary>
/// The component classes a scene file may name, by simple class name ("BoxCollider", "AudioSource").
/// The engine's own are always there; the game passes its assembly for its behaviours.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    // A simple name found in two namespaces is refused only when a file uses it.
    private readonly Dictionary<string, List<Type>> _ambiguous = new(StringComparer.Ordinal);

    public ComponentRegistry(params Assembly[] assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var asm in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (!seen.Add(asm)) continue;
            foreach (var t in LoadableTypes(asm))
                if (IsUsable(t)) Add(t);
        }
    }

    /// <summary>Every name a file may use, in no particular order.</summary>
    public IEnumerable<string> Names => _types.Keys;

    public static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) is { IsPublic: true };

    private void Add(Type t)
    {
        if (_ambiguous.TryGetValue(t.Name, out var many)) { many.Add(t); return; }
        if (_types.Remove(t.Name, out var other)) { _ambiguous[t.Name] = new List<Type> { other, t }; return; }
        _types[t.Name] = t;
    }

    public Type? Find(string name) => _types.GetValueOrDefault(name);

    /// <summary>The class of that name, or why there is none.</summary>
    internal Type Resolve(string name, Site site)
    {
        if (_types.TryGetValue(name, out var t)) return t;
        if (_ambiguous.TryGetValue(name, out var many))
            throw new LoadError(site, $"component type \"{Echo.Of(name)}\" is ambiguous: {string.Join(", ", many.Select(m => m.FullName))}");
        throw new LoadError(site, $"unknown component type \"{Echo.Of(name)}\"{Suggest.Hint(name, _types.Keys)}");
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
