using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// Whether a window with an OpenGL 3.3 context can be had, asked before and after the window library
/// opens one. The library carries on after a failed context as if it had a window and crashes the
/// process (signal 11, nothing in the log), so the game makes a context of its own first, the way the
/// library will, and gives up in one line when the driver or the display refuses.
/// </summary>
internal static unsafe partial class WindowCheck
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport(X11, EntryPoint = "XCloseDisplay")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11, EntryPoint = "XDefaultScreen")] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11, EntryPoint = "XSync")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11, EntryPoint = "XFree")] private static partial int XFree(IntPtr data);
    [LibraryImport(X11, EntryPoint = "XSetErrorHandler")] private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Gl, EntryPoint = "glXQueryExtension")] private static partial int GlxQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [LibraryImport(Gl, EntryPoint = "glXChooseFBConfig")] private static partial IntPtr GlxChooseFbConfig(IntPtr display, int screen, int* attributes, out int count);
    [LibraryImport(Gl, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr GlxGetProcAddress(string name);
    [LibraryImport(Gl, EntryPoint = "glXDestroyContext")] private static partial void GlxDestroyContext(IntPtr display, IntPtr context);
    [LibraryImport(Gl, EntryPoint = "glGetString")] private static partial IntPtr GlGetString(int name);

    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxWindowBit = 1, GlxRgbaBit = 1, GlxDoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 1;
    private const int GlVersion = 0x1F02;

    private static int _xError;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code.
        _xError = Math.Max(1, (int)((byte*)errorEvent)[32]);
        return 0;
    }

    private const int Attempts = 5;

    /// <summary>
    /// Opens the window with its context, or says in one line why it cannot be had. A display that
    /// refuses a connection now and then (a busy server, a connect cut short by a signal) is tried a few
    /// times; a driver that refuses OpenGL 3.3 is not going to change its mind and is reported at once.
    /// </summary>
    public static string? Open(int width, int height, string title)
    {
        string? problem = null;
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            problem = BeforeOpening();
            if (problem is null)
            {
                Raylib.InitWindow(width, height, title);
                problem = AfterOpening();
                // A window without a context cannot even be closed safely: that is final.
                if (problem is null || Raylib.IsWindowReady()) return problem;
            }
            if (!Transient(problem)) return problem;
            Thread.Sleep(100 * attempt);
        }
        return problem;
    }

    private static bool Transient(string problem) => problem.StartsWith(CannotOpenDisplay, StringComparison.Ordinal) || problem == NoWindow;

    internal const string CannotOpenDisplay = "cannot open the display";
    private const string NoWindow = "the window library could not make the window";

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? BeforeOpening()
    {
        if (Native.NoDisplayReason() is { } noDisplay) return noDisplay;
        if (!OperatingSystem.IsLinux()) return null;
        try { return NoContextReason(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
    }

    /// <summary>After the library's own attempt: what is missing, or null when the window and its context are there.</summary>
    public static string? AfterOpening()
    {
        if (!Raylib.IsWindowReady() || Raylib.GetWindowHandle() == null) return NoWindow;
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GlGetString(GlVersion) == IntPtr.Zero) return "the window has no OpenGL context";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "the OpenGL library (libGL.so.1) is not installed"; }
        return null;
    }

    private static string? NoContextReason()
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return $"{CannotOpenDisplay} DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            if (GlxQueryExtension(display, out _, out _) == 0) return "the display offers no OpenGL (the GLX extension is missing)";
            int* wanted = stackalloc int[] { GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            var configs = GlxChooseFbConfig(display, XDefaultScreen(display), wanted, out int count);
            if (configs == IntPtr.Zero || count <= 0)
            {
                if (configs != IntPtr.Zero) XFree(configs);
                return "the OpenGL driver offers no double-buffered colour format for a window";
            }
            try
            {
                var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)GlxGetProcAddress("glXCreateContextAttribsARB");
                if (create == null) return "the OpenGL driver cannot make an OpenGL 3.3 context (no GLX_ARB_create_context)";
                int* attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
                _xError = 0;
                var context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, attributes);
                XSync(display, 0);
                if (context != IntPtr.Zero) GlxDestroyContext(display, context);
                if (context == IntPtr.Zero || _xError != 0)
                    return "the OpenGL driver refused an OpenGL 3.3 context" + (_xError != 0 ? $" (X error {_xError})" : "");
                return null;
            }
            finally { XFree(configs); }
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }
}
