using System.Diagnostics;
using System.Runtime.InteropServices;
using Keldora.Engine;

namespace Keldora.Desktop.Hosting;

/// <summary>Small pieces of the operating system.</summary>
internal static partial class Native
{
    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int fd, int fd2);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags);

    /// <summary>
    /// Runs an action with the process's error stream sent nowhere: the sound library's search for a sound
    /// card prints many lines of its own when there is none, and one warning of ours says it better.
    /// </summary>
    public static void Quietly(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        int saved = -1, devnull = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(2);
            devnull = Open("/dev/null", 1 /* O_WRONLY */);
            if (saved >= 0 && devnull >= 0) Dup2(devnull, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        try { action(); }
        finally
        {
            if (saved >= 0) { Dup2(saved, 2); Close(saved); }
            if (devnull >= 0) Close(devnull);
        }
    }
}

/// <summary>Hands a link to the desktop's opener as one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("explorer.exe") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}
