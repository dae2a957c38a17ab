using System.Runtime.InteropServices;

namespace Keldora.Desktop.Rendering;

/// <summary>The few GL switches the drawing library does not expose: multisampling on and off, and waiting for the GPU.</summary>
internal static partial class GlState
{
    private const uint Multisample = 0x809D;
    private static bool? _available;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")] private static partial void GlEnable(uint cap);
    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")] private static partial void GlDisable(uint cap);
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")] private static partial void GlFinish();

    /// <summary>Smooths edges on a window made with multisampling (no effect on one without); false when GL cannot be reached.</summary>
    public static bool SetMultisample(bool on) => Call(() => { if (on) GlEnable(Multisample); else GlDisable(Multisample); });

    /// <summary>Waits until everything drawn so far is done, so a stopwatch around it measures the drawing.</summary>
    public static bool Finish() => Call(GlFinish);

    private static bool Call(Action a)
    {
        if (_available == false) return false;
        try { a(); _available = true; return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
    }
}
