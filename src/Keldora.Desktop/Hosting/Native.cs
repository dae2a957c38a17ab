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

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6", EntryPoint = "XResetScreenSaver")] private static partial int XResetScreenSaver(IntPtr display);
    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")] private static partial int XFlush(IntPtr display);

    /// <summary>
    /// Why no window can be opened, or null when one can. The window library crashes the process when
    /// it finds no display, so the game looks first and says so in one line.
    /// </summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set (the game needs an X11 display, or Xvfb)";
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return $"{WindowCheck.CannotOpenDisplay} DISPLAY={display}";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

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

    /// <summary>
    /// Keeps the X screen saver from starting while the game asks for the screen to stay awake: its idle
    /// timer is reset now and then over a connection of our own. Nothing happens where there is no X.
    /// </summary>
    internal sealed class ScreenAwake : IDisposable
    {
        private const double Every = 20.0;
        private IntPtr _display;
        private bool _tried;
        private double _last = double.NegativeInfinity;

        public void Tick(bool wanted, double now)
        {
            if (!wanted || now - _last < Every) return;
            _last = now;
            if (!_tried)
            {
                _tried = true;
                try { if (OperatingSystem.IsLinux()) _display = XOpenDisplay(null); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _display = IntPtr.Zero; }
            }
            if (_display == IntPtr.Zero) return;
            XResetScreenSaver(_display);
            XFlush(_display);
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) XCloseDisplay(_display);
            _display = IntPtr.Zero;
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
