using Keldora.Desktop.Text;

namespace Keldora.Desktop.Tests.Text;

/// <summary>The game's fonts, opened once for all text tests, and small probes into layouts.</summary>
internal static class TextTestKit
{
    private static readonly Lazy<TextFonts> LazyFonts = new(TextFonts.LoadDefault);

    public static TextFonts Fonts => LazyFonts.Value;
    public static TextFont Regular => Fonts.Regular;

    public static TextLayout Layout(string text, float size = 32, float? maxWidth = null, TextStyle? style = null) =>
        TextShaper.Layout(text, Regular, size, maxWidth, style);

    public static PositionedGlyph[] GlyphsOf(TextLayout layout) => layout.Glyphs().ToArray();

    /// <summary>The glyphs that draw characters [start, start+length) of the text.</summary>
    public static PositionedGlyph[] GlyphsFor(TextLayout layout, int start, int length) =>
        layout.Glyphs().Where(g => g.Cluster >= start && g.Cluster < start + length).ToArray();

    /// <summary>Horizontal centre of the pen span of the glyphs that draw a substring.</summary>
    public static float CentreOf(TextLayout layout, int start, int length)
    {
        var glyphs = GlyphsFor(layout, start, length);
        Assert.True(glyphs.Length > 0, $"no glyph draws characters {start}..{start + length} of '{layout.Text}'");
        float left = glyphs.Min(g => g.X);
        float right = glyphs.Max(g => g.X + g.Advance);
        return (left + right) / 2f;
    }

    /// <summary>Bounding box of the pixels with any coverage, or null when the bitmap is empty.</summary>
    public static (int Left, int Top, int Right, int Bottom)? InkBox(RasterizedText raster)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < raster.Height; y++)
        {
            for (int x = 0; x < raster.Width; x++)
            {
                if (raster.Pixels[(y * raster.Width + x) * 4 + 3] == 0)
                    continue;
                left = Math.Min(left, x);
                top = Math.Min(top, y);
                right = Math.Max(right, x);
                bottom = Math.Max(bottom, y);
            }
        }
        return right < 0 ? null : (left, top, right, bottom);
    }
}
