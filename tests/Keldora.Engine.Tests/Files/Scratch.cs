using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keldora.Tests;

/// <summary>
/// A temporary folder, and the odd things a player's disk can hold made inside it: pipes, device nodes,
/// links, read-only files, and a tiny file system that fills up. Nothing outside the folder is touched.
/// </summary>
public sealed class Scratch : IDisposable
{
    private readonly List<string> _mounts = new();

    public Scratch(string prefix = "keldora-scratch-") => Dir = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Dir { get; }
    public string this[string name] => System.IO.Path.Combine(Dir, name);

    /// <summary>The kinds <see cref="Make"/> knows; each names what a test finds at a path.</summary>
    public static readonly string[] Kinds =
    [
        "missing", "regular", "directory", "fifo", "null device", "zero device", "full device",
        "link to regular", "link to fifo", "link to full device", "dangling link", "read-only", "missing folder",
    ];

    /// <summary>Makes a thing of <paramref name="kind"/> at <paramref name="path"/>; a regular file (direct or linked) holds <paramref name="content"/>.</summary>
    public void Make(string kind, string path, string content = "{}")
    {
        switch (kind)
        {
            case "missing": break;
            case "regular": File.WriteAllText(path, content); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo": Check(mkfifo(path, 0x1A4), "mkfifo"); break;
            // The kernel's memory devices, numbered as on every Linux system, made here rather than used from /dev.
            case "null device": Device(path, 1, 3); break;
            case "zero device": Device(path, 1, 5); break;
            case "full device": Device(path, 1, 7); break;
            case "link to regular": File.WriteAllText(path + ".target", content); File.CreateSymbolicLink(path, path + ".target"); break;
            case "link to fifo": Make("fifo", path + ".target"); File.CreateSymbolicLink(path, path + ".target"); break;
            case "link to full device": Make("full device", path + ".target"); File.CreateSymbolicLink(path, path + ".target"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".target"); break;
            case "read-only":
                File.WriteAllText(path, content);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case "missing folder": break; // the caller puts the path inside a folder not yet made
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Runs <paramref name="action"/> on another thread and fails the test when it does not end in seconds: a read of a pipe waits forever.</summary>
    public static T Bounded<T>(Func<T> action, string what)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), what + " hung");
        return task.Result;
    }

    /// <summary>A path for <paramref name="kind"/>: under a folder that does not exist for "missing folder".</summary>
    public string PathFor(string kind, string name) =>
        kind == "missing folder" ? System.IO.Path.Combine(Dir, "not-yet", "deeper", name) : this[name];

    private static void Device(string path, int major, int minor)
    {
        // S_IFCHR | 0644; dev_t for small numbers is major << 8 | minor.
        if (mknod(path, 0x2000 | 0x1A4, (ulong)(major << 8 | minor)) != 0)
            Skip.If(true, $"cannot make a device node here (errno {Marshal.GetLastPInvokeError()}); the test needs root");
    }

    private static void Check(int rc, string what)
    {
        if (rc != 0) throw new IOException($"{what} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Mounts a tiny memory file system of <paramref name="kilobytes"/> at a new folder here and returns the
    /// folder; the test is skipped where mounting is not allowed. It is unmounted when the scratch is disposed.
    /// </summary>
    public string SmallDisk(int kilobytes, string name = "disk")
    {
        var dir = this[name];
        Directory.CreateDirectory(dir);
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);
        Skip.If(code != 0, $"cannot mount a small file system here ({err.Trim()}); the test needs root");
        _mounts.Add(dir);
        return dir;
    }

    /// <summary>Fills the file system holding <paramref name="dir"/> to the last byte.</summary>
    public static void Fill(string dir)
    {
        var buffer = new byte[4096];
        using var fs = new FileStream(System.IO.Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try { while (true) fs.Write(buffer); }
        catch (IOException) { }
        try { fs.Dispose(); } catch (IOException) { }
        // Smaller pieces too, so not even a short file finds room.
        for (int i = 0; i < 64; i++)
            try { File.WriteAllBytes(System.IO.Path.Combine(dir, $"filler{i}"), new byte[64]); }
            catch (IOException) { break; }
    }

    private static (int, string) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public void Dispose()
    {
        foreach (var m in _mounts) Run("umount", m);
        try
        {
            foreach (var f in Directory.EnumerateFileSystemEntries(Dir, "*", SearchOption.AllDirectories))
                if (!OperatingSystem.IsWindows() && File.Exists(f) && !File.GetAttributes(f).HasFlag(FileAttributes.ReparsePoint)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(Dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary folder; the system clears it */ }
    }

#pragma warning disable SYSLIB1054
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int mknod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong dev);
#pragma warning restore SYSLIB1054
}
