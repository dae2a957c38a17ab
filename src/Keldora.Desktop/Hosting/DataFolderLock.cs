using Keldora.Engine;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// Held for the game's whole life, so a second game on the same data folder stops at once instead of
/// racing the first one's saves. The lock is the system's own (released when the process ends, however
/// it ends), so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "keldora.lock";
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        _stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Takes the lock, or throws a <see cref="StartupException"/> saying why the game cannot use the folder.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
            var kind = SafeFile.KindOf(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw new StartupException($"Cannot use the data folder {full}: {path} is {SafeFile.Describe(kind)}, not the game's lock file");
            // FileShare.None takes an exclusive, non-waiting lock on the open file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream, full);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new StartupException($"Keldora is already running with the data folder {full}; close that game first (or give another folder with --data-dir)", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"Cannot use the data folder {full}: {e.Message}", e);
        }
    }

    // EWOULDBLOCK on Unix; a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or unchecked((int)0x80070020);

    public void Dispose() => _stream.Dispose();
}
