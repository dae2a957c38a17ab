using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Keldora.Engine;

/// <summary>What a path names on the file system.</summary>
public enum FileKind { Missing, Regular, Directory, CharacterDevice, BlockDevice, Fifo, Socket, SymbolicLink, Other }

/// <summary>A file the game will not read or write as it stands; the message says why, in words a player can act on.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Reading and writing the player's and the game's files without trusting what lies at the path: only
/// regular files are read, never more than a limit for their kind, and a write replaces only a regular
/// file (or none) — through a link, the file it points to — so a device, a pipe or a folder is never
/// swallowed by the atomic rename.
/// </summary>
public static class SafeFile
{
    /// <summary>What <paramref name="path"/> names; links are followed unless asked not to.</summary>
    public static FileKind KindOf(string path, bool followLinks = true) => Stat(path, followLinks, out _);

    /// <summary>"a FIFO (named pipe)" and the like, for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "not a file",
    };

    /// <summary>"64 MiB", "1.5 MiB", "300 KiB", "4095 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 ? (bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes / (double)(1 << 20):0.0} MiB")
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    /// <summary>
    /// The whole file, when it is a regular file of at most <paramref name="limit"/> bytes. A missing file
    /// throws <see cref="FileNotFoundException"/>; anything else that is refused throws
    /// <see cref="FileRefusedException"/>, which is an <see cref="IOException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        using var fs = OpenRead(path, limit);
        // The length is checked at open; reading one byte past it finds a file that grew since.
        var buffer = new byte[Math.Min(limit + 1, Math.Max(fs.Length, 0) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) throw TooLarge(total, limit);
                Array.Resize(ref buffer, (int)Math.Min(limit + 1, (long)buffer.Length * 2));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        if (total > limit) throw TooLarge(total, limit);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The file as UTF-8 text (a byte-order mark dropped); bytes that are not UTF-8 are refused with their offset.</summary>
    public static string ReadAllText(string path, long limit) => DecodeUtf8(ReadAllBytes(path, limit));

    /// <summary>Strict UTF-8: a broken sequence is refused, never turned into U+FFFD.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        int skip = bytes.StartsWith("\uFEFF"u8) ? 3 : 0;
        var body = bytes[skip..];
        var chars = new char[body.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(body, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
            throw new FileRefusedException($"not valid UTF-8 text: byte 0x{body[read]:X2} at offset {skip + read} does not start a whole character");
        return new string(chars, 0, written);
    }

    /// <summary>Opens a regular file of at most <paramref name="limit"/> bytes for reading; never waits on a pipe or a device.</summary>
    public static FileStream OpenRead(string path, long limit)
    {
        if (string.IsNullOrEmpty(path)) throw new FileRefusedException("no file name given");
        var kind = Stat(path, followLinks: true, out long size);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"file not found: {Echo.Of(Path.GetFullPath(path))}", path);
        if (kind != FileKind.Regular) throw NotRegular(kind);
        if (size > limit) throw TooLarge(size, limit);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        // Opened without waiting, then looked at again: a pipe swapped in since the check cannot stall the game.
        int fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC | Posix.O_NOCTTY);
        if (fd < 0) throw Posix.Error(path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var again = Posix.StatFd(fd, out size);
            if (again != FileKind.Regular) throw NotRegular(again);
            if (size > limit) throw TooLarge(size, limit);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> so that a crash at any instant leaves the old file or
    /// the new one, whole. A link is followed to its target, which is replaced; a missing folder is made;
    /// a directory, device, pipe or socket, or a file marked read-only, is refused.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        if (WriteProblem(path, out var target, out var mode) is { } problem) throw new FileRefusedException(problem);
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        // Unique per writer, so two writers never share (and truncate) one temporary file.
        var tmp = Path.Combine(dir, $"{Path.GetFileName(target)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, m);
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Why <see cref="WriteAtomically"/> would refuse <paramref name="path"/>, or null when it may go ahead; asked early, so a run fails before its work rather than after.</summary>
    public static string? WhyNotWritable(string path) => WriteProblem(path, out _, out _);

    private static string? WriteProblem(string path, out string target, out UnixFileMode? mode)
    {
        target = path;
        mode = null;
        if (string.IsNullOrEmpty(path)) return "no file name given";
        target = FinalTarget(Path.GetFullPath(path));
        var kind = Stat(target, followLinks: false, out _);
        if (kind is not (FileKind.Missing or FileKind.Regular)) return NotRegular(kind).Message;
        if (kind == FileKind.Regular && !OperatingSystem.IsWindows())
        {
            mode = File.GetUnixFileMode(target);
            // Someone took the write bits away on purpose; running as root must not override that.
            if ((mode & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0) return "the file is marked read-only";
        }
        return null;
    }

    /// <summary>The temporary files <see cref="WriteAtomically"/> leaves beside <paramref name="path"/> when a crash cuts it short.</summary>
    public static IEnumerable<string> LeftoverTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return [];
        var name = Path.GetFileName(full);
        return Directory.EnumerateFiles(dir, name + ".*.tmp").Append(full + ".tmp").Where(File.Exists);
    }

    /// <summary>Where a chain of links ends (the path itself when it is no link); the end may not exist yet.</summary>
    private static string FinalTarget(string path)
    {
        if (Stat(path, followLinks: false, out _) != FileKind.SymbolicLink) return path;
        var info = File.ResolveLinkTarget(path, returnFinalTarget: true);
        return info is null ? path : Path.GetFullPath(info.FullName);
    }

    private static FileRefusedException NotRegular(FileKind kind) =>
        new(kind == FileKind.SymbolicLink ? "a symbolic link that leads nowhere usable" : $"not a regular file but {Describe(kind)}");

    private static FileRefusedException TooLarge(long size, long limit) =>
        new($"larger than the {Size(limit)} this kind of file may hold (it holds {Size(size)})");

    private static FileKind Stat(string path, bool followLinks, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux()) return Posix.StatPath(path, followLinks, out size);
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        size = info.Length;
        return FileKind.Regular;
    }

    /// <summary>The few system calls .NET does not offer: the type of a file, and opening without waiting.</summary>
    private static class Posix
    {
        public const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1, StatxMode = 0x2, StatxSize = 0x200;
        // struct statx has one layout on every architecture: stx_mode at 28, stx_size at 40, 256 bytes in all.
        private const int ModeOffset = 28, SizeOffset = 40, StatxBytes = 256;

#pragma warning disable SYSLIB1054, CA5392 // plain libc calls, no marshalling beyond a UTF-8 path and a byte buffer
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SYSLIB1054, CA5392

        public static FileKind StatPath(string path, bool followLinks, out long size)
        {
            var buf = new byte[StatxBytes];
            if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxMode | StatxSize, buf) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there (yet). Anything else (a loop of links, no permission) is an error.
                if (errno is 2 or 20) { size = 0; return FileKind.Missing; }
                throw Error(path, errno);
            }
            return Decode(buf, out size);
        }

        public static FileKind StatFd(int fd, out long size)
        {
            var buf = new byte[StatxBytes];
            if (statx(fd, "", AtEmptyPath, StatxType | StatxMode | StatxSize, buf) != 0) throw Error("(open file)");
            return Decode(buf, out size);
        }

        private static FileKind Decode(byte[] buf, out long size)
        {
            int mode = BitConverter.ToUInt16(buf, ModeOffset);
            size = BitConverter.ToInt64(buf, SizeOffset);
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0x1000 => FileKind.Fifo,
                0xC000 => FileKind.Socket,
                0xA000 => FileKind.SymbolicLink,
                _ => FileKind.Other,
            };
        }

        public static Exception Error(string path, int? errno = null)
        {
            int e = errno ?? Marshal.GetLastPInvokeError();
            var text = Marshal.GetPInvokeErrorMessage(e);
            path = Echo.Of(path);
            return e switch
            {
                2 => new FileNotFoundException($"file not found: {path}", path),
                13 or 1 => new UnauthorizedAccessException($"{text}: {path}"),
                _ => new IOException($"{text}: {path}"),
            };
        }
    }
}
