using System.Runtime.InteropServices;
using Raylib_cs;

namespace Keldora.Desktop.Devices;

/// <summary>
/// Left-button presses seen by the X server since the last frame. The window library keeps only the button's
/// state at the end of each poll, so a press and release between two frames (a fast click, a touchpad tap)
/// would leave no trace; the server's raw button events are a second, lossless account of the presses.
/// Where they cannot be had (no X input extension, another window system) this says no press, and clicks
/// count as before.
/// </summary>
public static partial class QuickClick
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiAllMasterDevices = 1;
    private static IntPtr _display;
    private static int _opcode;
    private static bool _tried;
    private static readonly IntPtr Event = Marshal.AllocHGlobal(256);

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask mask, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    private static bool Start()
    {
        _tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) return false;
            // 2.1 or later: raw events reach a listener on the root window even while a window holds the pointer grab.
            int major = 2, minor = 2;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0)
            {
                _display = IntPtr.Zero;
                return false;
            }
            var bits = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(bits, 1 << XiRawButtonPress);
            var mask = new EventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1);
            XFlush(_display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
            return false;
        }
    }

    /// <summary>Whether the left button went down since the last call, with the pointer over this window.</summary>
    public static bool PressedSinceLastFrame()
    {
        if (!_tried && !Start()) return false;
        if (_display == IntPtr.Zero) return false;
        bool pressed = false;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, Event);
            if (Marshal.ReadInt32(Event) != GenericEvent || Marshal.ReadInt32(Event, 32) != _opcode) continue;
            if (XGetEventData(_display, Event) == 0) continue;
            var data = Marshal.ReadIntPtr(Event, 48);
            if (Marshal.ReadInt32(Event, 36) == XiRawButtonPress && data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1) pressed = true;
            XFreeEventData(_display, Event);
        }
        // Raw events come from the whole screen: only a press with the pointer over this window counts (the
        // window learns of the pointer entering and leaving it, so a window stacked beneath another does not).
        return pressed && Raylib.IsCursorOnScreen();
    }
}
