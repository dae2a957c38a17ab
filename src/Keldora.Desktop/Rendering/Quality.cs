using System.Numerics;

namespace Keldora.Desktop.Rendering;

/// <summary>How much the drawing does: low is the plain look at its old cost.</summary>
public enum GraphicsQuality { Low, Medium, High }

/// <summary>What each quality turns on.</summary>
/// <param name="ShadowSize">Texels across the sun's map; 0 for no shadows.</param>
/// <param name="ShadowRadius">Metres around the player that the map covers.</param>
/// <param name="ShadowReach">Blended taps either side of a pixel in the soft shadow's filter (0: one blend of four texels, 1: 3×3 of them).</param>
/// <param name="ShadowEvery">The map is drawn anew every this many frames: under a software renderer each pass costs a wait for every drawing thread, whatever it draws; moving shadows trail by at most that many frames less one.</param>
/// <param name="Multisample">4× edge smoothing: under a software renderer it costs as much as the rest of the look, so only high has it.</param>
public sealed record QualityProfile(GraphicsQuality Quality, int ShadowSize, float ShadowRadius, int ShadowReach, int ShadowEvery, bool Surfaces, bool Multisample)
{
    public static QualityProfile For(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => new(q, 0, 0, 0, 1, Surfaces: false, Multisample: false),
        GraphicsQuality.Medium => new(q, 1024, 30f, 0, 3, Surfaces: true, Multisample: false),
        _ => new(q, 2048, 45f, 1, 2, Surfaces: true, Multisample: true),
    };

    public bool Shadows => ShadowSize > 0;
    /// <summary>Whether the richer shaders (and their sky and light) are used at all.</summary>
    public bool Rich => Shadows || Surfaces;

    /// <summary>The light and air the richer look is drawn in: a warmer horizon and haze, ambient tinted by sky and ground.</summary>
    public Lighting Lighting => !Rich ? new Lighting() : new Lighting
    {
        SunColor = new Vector3(0.92f, 0.80f, 0.62f),
        AmbientSky = new Vector3(0.60f, 0.60f, 0.64f),
        AmbientGround = new Vector3(0.54f, 0.45f, 0.34f),
        Zenith = new Vector3(0.26f, 0.46f, 0.80f),
        Horizon = new Vector3(0.86f, 0.84f, 0.80f),
        HazeSun = new Vector3(0.14f, 0.08f, 0.0f),
        Ground = new Vector3(0.60f, 0.52f, 0.40f),
    };

    /// <summary>"low", "medium" or "high", as the settings file and the command line spell it.</summary>
    public static string Name(GraphicsQuality q) => q.ToString().ToLowerInvariant();

    public static GraphicsQuality? Parse(string? text) => text switch
    {
        "low" => GraphicsQuality.Low,
        "medium" => GraphicsQuality.Medium,
        "high" => GraphicsQuality.High,
        _ => null,
    };

    /// <summary>Frame time (ms) of the medium look below which the machine gets high, and below which it keeps medium.</summary>
    public const double HighBelowMs = 5, MediumBelowMs = 13;

    /// <summary>The quality a machine gets from a short measure of medium frames: the typical (median) frame decides, so one stall does not.</summary>
    public static GraphicsQuality Choose(IReadOnlyList<double> mediumFrameMs)
    {
        var sorted = mediumFrameMs.Where(double.IsFinite).Order().ToArray();
        if (sorted.Length == 0) return GraphicsQuality.Low;
        double median = sorted[sorted.Length / 2];
        return median < HighBelowMs ? GraphicsQuality.High : median < MediumBelowMs ? GraphicsQuality.Medium : GraphicsQuality.Low;
    }
}
