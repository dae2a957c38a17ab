using System.ComponentModel.DataAnnotations;

namespace Keldora.Engine;

/// <summary>A view into the scene. The main camera is the player's; others are cutscene shots.</summary>
public sealed class Camera : Component
{
    [Range(1, 179)]
    public float fieldOfView = 60f;
    [Range(1e-4, double.PositiveInfinity)]
    public float nearClip = 0.05f;
    [Range(1e-4, double.PositiveInfinity)]
    public float farClip = 400f;
    /// <summary>The player's camera, shown whenever no cutscene camera is.</summary>
    public bool isMain;

    public bool IsMain => isMain;
    internal long ShownStamp;
}

/// <summary>A burst effect such as a muzzle flash; hosts draw it for a moment after each play.</summary>
public sealed class ParticleEffect : Component
{
    [Range(0, double.PositiveInfinity)]
    public float duration = 0.12f;
    [Range(0, double.PositiveInfinity)]
    public float size = 0.25f;
    public ColorRgba color = new(255, 220, 140, 255);
    public double LastPlayed { get; private set; } = double.NegativeInfinity;
    public int PlayCount { get; private set; }

    public void Play()
    {
        LastPlayed = World.Time.Now;
        PlayCount++;
        World.Trace.Record("particles", GameObject.Name, "");
    }

    public bool IsShowing(double now) => now - LastPlayed < duration;
}

public readonly record struct ColorRgba(byte R, byte G, byte B, byte A = 255)
{
    public static ColorRgba White => new(255, 255, 255);
    public static ColorRgba Black => new(0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string s, out ColorRgba c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xff;
        c = new ColorRgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

public enum Shape { Box, Sphere, Cylinder, Cone, Plane, Capsule, Mesh }

/// <summary>How an object looks: a primitive (or small procedural mesh) of one colour, sized by its transform.</summary>
public sealed class MeshRenderer : Component
{
    private bool _enabled = true;

    public Shape shape = Shape.Box;
    public ColorRgba color = new(200, 200, 200);
    /// <summary>Moves at run time (a door, a villager's arm); static ones may be merged by the host.</summary>
    public bool dynamic;
    /// <summary>For <see cref="Shape.Mesh"/>: a named procedural mesh the host knows how to build.</summary>
    public string mesh = "";

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject.Scene is { } s) s.World.Trace.Record(value ? "renderer-on" : "renderer-off", GameObject.Name, "");
        }
    }
}

/// <summary>A line of text standing in the world, such as a number on a machine.</summary>
public sealed class TextLabel3D : Component
{
    private string _text = "";
    [Range(0, double.PositiveInfinity)]
    public float size = 0.3f;
    public ColorRgba color = ColorRgba.Black;

    public string text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value ?? "";
            if (GameObject.Scene is { } s) s.World.Trace.Record("label", GameObject.Name, _text);
        }
    }
}
