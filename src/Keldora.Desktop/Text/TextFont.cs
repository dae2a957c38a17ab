using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Keldora.Desktop.Text;

/// <summary>
/// One font file, opened once for both HarfBuzz (shaping) and Skia (drawing) so the glyph ids
/// that the shaper returns are the ones the rasteriser draws.
/// </summary>
public sealed class TextFont : IDisposable
{
    private readonly Face _face;
    private readonly HbFont _hbFont;
    private bool _disposed;

    private TextFont(string name, byte[] data)
    {
        Name = name;
        // The face must read font bytes that outlive it: a blob over a managed stream leaves HarfBuzz
        // pointing at memory the collector may move or free, so the bytes are copied to native memory
        // that the blob frees when HarfBuzz lets go of it.
        var native = Marshal.AllocHGlobal(data.Length);
        Marshal.Copy(data, 0, native, data.Length);
        using (var blob = new Blob(native, data.Length, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(native)))
        {
            _face = new Face(blob, 0);
        }
        if (_face.GlyphCount == 0)
        {
            _face.Dispose();
            throw new InvalidDataException($"font '{name}' holds no glyphs (not a TrueType/OpenType file?)");
        }
        // Immutable once set up, so layouts on several threads may share the font.
        _face.MakeImmutable();
        _hbFont = new HbFont(_face);
        UnitsPerEm = _face.UnitsPerEm;
        // Positions stay in font units; each layout scales them to its own pixel size.
        _hbFont.SetScale(UnitsPerEm, UnitsPerEm);
        if (_hbFont.TryGetHorizontalFontExtents(out FontExtents extents))
        {
            Ascender = extents.Ascender;
            Descender = extents.Descender;
            LineGap = extents.LineGap;
        }
        else
        {
            Ascender = UnitsPerEm * 0.8f;
            Descender = -UnitsPerEm * 0.2f;
        }

        using var skData = SKData.CreateCopy(data);
        Typeface = SKTypeface.FromData(skData)
            ?? throw new InvalidDataException($"font '{name}' could not be opened for drawing");
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    /// <summary>Font units above the baseline (positive).</summary>
    public float Ascender { get; }
    /// <summary>Font units below the baseline (negative, as fonts store it).</summary>
    public float Descender { get; }
    public float LineGap { get; }

    internal HbFont HarfBuzz => _hbFont;
    internal SKTypeface Typeface { get; }

    public static TextFont Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"font file not found: {path}", path);
        byte[] bytes;
        // A font is a few hundred kilobytes; a pipe or a device at the path must not stall or fill memory.
        try { bytes = Keldora.Engine.SafeFile.ReadAllBytes(path, 64L << 20); }
        catch (Keldora.Engine.FileRefusedException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
        return new TextFont(Path.GetFileNameWithoutExtension(path), bytes);
    }

    public static TextFont FromBytes(string name, byte[] data) => new(name, data);

    /// <summary>The font's glyph for a code point, or 0 (.notdef) when it has none.</summary>
    public uint GlyphFor(int codepoint) => _hbFont.TryGetGlyph(codepoint, out uint glyph) ? glyph : 0;

    /// <summary>Ink box of a glyph in pixels at <paramref name="pixelSize"/>, relative to its origin, y down.</summary>
    public (float Left, float Top, float Right, float Bottom) GlyphInkBounds(uint glyph, float pixelSize)
    {
        if (!_hbFont.TryGetGlyphExtents(glyph, out GlyphExtents e))
            return (0, 0, 0, 0);
        float s = pixelSize / UnitsPerEm;
        // HarfBuzz measures y up from the baseline with a negative height.
        return (e.XBearing * s, -e.YBearing * s, (e.XBearing + e.Width) * s, -(e.YBearing + e.Height) * s);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _hbFont.Dispose();
        _face.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>The game's regular and bold faces, found under content/fonts.</summary>
public sealed class TextFonts : IDisposable
{
    public const string RegularFile = "Vazirmatn-Regular.ttf";
    public const string BoldFile = "Vazirmatn-Bold.ttf";

    public TextFonts(TextFont regular, TextFont bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public TextFont Regular { get; }
    public TextFont Bold { get; }

    public TextFont For(TextStyle style) => style.Bold ? Bold : Regular;

    /// <summary>Loads both faces from a folder holding the font files.</summary>
    public static TextFonts Load(string fontDirectory)
    {
        var regular = TextFont.Load(Path.Combine(fontDirectory, RegularFile));
        try
        {
            return new TextFonts(regular, TextFont.Load(Path.Combine(fontDirectory, BoldFile)));
        }
        catch
        {
            regular.Dispose();
            throw;
        }
    }

    /// <summary>Loads the faces from the content folder next to (or above) the running program.</summary>
    public static TextFonts LoadDefault() => Load(FindFontDirectory());

    /// <summary>
    /// content/fonts beside the executable when it was copied there, else the first one found walking up
    /// from it, which is the source tree when running from bin/ during development and tests.
    /// </summary>
    public static string FindFontDirectory(string? startDirectory = null)
    {
        string start = startDirectory ?? AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(Path.Combine(candidate, RegularFile)))
                return candidate;
        }
        throw new DirectoryNotFoundException(
            $"no content/fonts/{RegularFile} found in {start} or any folder above it");
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
