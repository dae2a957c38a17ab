using System.Runtime.InteropServices;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// The depth comparison, which the drawing library leaves at "nearer or equal". The ground is drawn after what
/// stands on it; with "strictly nearer" for it, surfaces that lie on it (paths, rugs) still win where the two
/// meet at equal depth, as they did when the ground came first.
/// </summary>
internal static partial class DepthTest
{
    private const uint Less = 0x0201, LessOrEqual = 0x0203;
    private static bool? _available;

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")] private static partial void GlDepthFunc(uint func);

    /// <summary>Switches to strictly nearer; false (and nothing changed) when the GL library cannot be reached.</summary>
    public static bool StrictlyNearer() => Set(Less);

    public static void NearerOrEqual() => Set(LessOrEqual);

    private static bool Set(uint func)
    {
        if (_available == false) return false;
        try { GlDepthFunc(func); _available = true; return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
    }
}
