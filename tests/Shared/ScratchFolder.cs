namespace Keldora.Tests;

/// <summary>
/// A fresh folder under the system's temporary folder for one test or fixture, removed with everything in
/// it on dispose, so no test writes anywhere else or leaves files behind.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string purpose = "test") => Path = Directory.CreateTempSubdirectory($"keldora-{purpose}-").FullName;

    public string Path { get; }

    /// <summary>A path inside the folder; its parent folders are not created.</summary>
    public string PathOf(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the system's cleaner */ }
    }
}
