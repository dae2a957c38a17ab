namespace Keldora.Engine;

/// <summary>
/// A scene file that cannot be played. The message names the file, where in it (object path,
/// component, field) and what is wrong, so it can be fixed without a debugger.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string? where, string problem, Exception? inner = null)
        : base(where is null ? $"{file}: {problem}" : $"{file}: {where}: {problem}", inner)
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    /// <summary>The scene file's name.</summary>
    public string File { get; }

    /// <summary>The place in the file, e.g. <c>object "Village/Door1", component BoxCollider, field "size"</c>.</summary>
    public string? Where { get; }

    public string Problem { get; }
}

/// <summary>Where in the file a problem lies; printed at the head of the message.</summary>
internal readonly record struct Site(string Text)
{
    public static Site Object(string path, string? template = null) =>
        new(template is null ? $"object \"{Echo.Of(path)}\"" : $"object \"{Echo.Of(path)}\" (template \"{Echo.Of(template)}\")");

    public Site Component(string type) => new($"{Text}, component {Echo.Of(type)}");
    public Site Field(string name) => new($"{Text}, field \"{Echo.Of(name)}\"");
    public Site Entry(int index) => new($"{Text}, entry {index}");
    public Site Then(string more) => new($"{Text}, {more}");

    public override string ToString() => Text;
}

/// <summary>A problem found while reading, before the file name is attached.</summary>
internal sealed class LoadError(Site? site, string problem, Exception? inner = null) : Exception(problem, inner)
{
    public Site? Site { get; } = site;
    public string Problem { get; } = problem;
}
