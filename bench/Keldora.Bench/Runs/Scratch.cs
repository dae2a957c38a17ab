namespace Keldora.Bench.Runs;

/// <summary>A temporary folder of our own, deleted afterwards unless KELDORA_KEEP_RUNS is set.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"keldora-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string PathOf(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("KELDORA_KEEP_RUNS") is not null) return;
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The game's content folder: beside the benchmarks (the build copies it), else above them.</summary>
public static class Content
{
    public static readonly string Root = Find();
    public static string ScenePath => System.IO.Path.Combine(Root, "village.scene.json");

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "content", "village.scene.json"))) return System.IO.Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content/village.scene.json beside or above " + AppContext.BaseDirectory);
    }
}
