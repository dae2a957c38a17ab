using System.Runtime.InteropServices;
using SkiaSharp;

namespace Keldora.Desktop.Text;

/// <summary>
/// A block drawn into RGBA8 pixels, rows top to bottom, 4 bytes a pixel in R, G, B, A order.
/// Alpha is straight (not premultiplied) unless <see cref="Premultiplied"/> says otherwise, which is what
/// a GPU texture drawn with ordinary alpha blending expects.
/// </summary>
public sealed class RasterizedText
{
    internal RasterizedText(TextLayout layout, TextColor color, TextEffects effects, int width, int height,
        byte[] pixels, int originX, int originY, bool premultiplied)
    {
        Layout = layout;
        Color = color;
        Effects = effects;
        Width = width;
        Height = height;
        Pixels = pixels;
        OriginX = originX;
        OriginY = originY;
        Premultiplied = premultiplied;
    }

    public TextLayout Layout { get; }
    public TextColor Color { get; }
    public TextEffects Effects { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Stride => Width * 4;
    /// <summary>
    /// Where the layout's top-left corner lies in the bitmap: the bitmap is larger than the layout by the ink
    /// that overhangs it and by outline and shadow. Draw the bitmap at (x - OriginX, y - OriginY) to put the
    /// block's top-left at (x, y).
    /// </summary>
    public int OriginX { get; }
    public int OriginY { get; }
    public bool Premultiplied { get; }
    public int ByteCount => Pixels.Length;
}

/// <summary>Draws a <see cref="TextLayout"/> with SkiaSharp: anti-aliased glyphs on transparent.</summary>
public static class TextRasterizer
{
    public static RasterizedText Render(TextLayout layout, TextColor color, TextEffects? effects = null, bool premultiplied = false)
    {
        ArgumentNullException.ThrowIfNull(layout);
        effects ??= TextEffects.None;

        using var font = CreateFont(layout.Font, layout.PixelSize);
        using var blob = BuildBlob(layout, font, out SKRect ink);

        // The bitmap holds the layout box (so baselines land where measured), any ink outside it,
        // and room for outline and shadow.
        SKRect box = new(0, 0, layout.Width, layout.Height);
        if (!ink.IsEmpty)
            box.Union(ink);
        float outline = effects.HasOutline ? effects.OutlineWidth : 0f;
        SKRect drawn = SKRect.Inflate(box, outline + 1f, outline + 1f);
        if (effects.HasShadow)
        {
            SKRect shadow = drawn;
            shadow.Offset(effects.ShadowOffsetX, effects.ShadowOffsetY);
            shadow.Inflate(effects.ShadowBlur * 3f, effects.ShadowBlur * 3f);
            drawn.Union(shadow);
        }
        int originX = (int)MathF.Ceiling(-drawn.Left);
        int originY = (int)MathF.Ceiling(-drawn.Top);
        int width = Math.Max(1, (int)MathF.Ceiling(drawn.Right) + originX);
        int height = Math.Max(1, (int)MathF.Ceiling(drawn.Bottom) + originY);

        var pixels = new byte[width * height * 4];
        if (blob is not null)
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using (var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), info.RowBytes))
                {
                    var canvas = surface.Canvas;
                    canvas.Clear(SKColors.Transparent);
                    canvas.Translate(originX, originY);
                    Draw(canvas, blob, color, effects);
                    canvas.Flush();
                }
            }
            finally
            {
                handle.Free();
            }
            if (!premultiplied)
                Unpremultiply(pixels);
        }
        return new RasterizedText(layout, color, effects, width, height, pixels, originX, originY, premultiplied);
    }

    internal static SKFont CreateFont(TextFont font, float pixelSize) => new(font.Typeface, pixelSize)
    {
        // HarfBuzz placed the glyphs unhinted at fractional positions; draw them the same way.
        Hinting = SKFontHinting.None,
        Subpixel = true,
        LinearMetrics = true,
        Edging = SKFontEdging.Antialias,
    };

    private static void Draw(SKCanvas canvas, SKTextBlob blob, TextColor color, TextEffects effects)
    {
        if (effects.HasShadow)
        {
            using var shadow = new SKPaint { IsAntialias = true, Color = ToSk(effects.ShadowColor) };
            if (effects.ShadowBlur > 0f)
                shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, effects.ShadowBlur);
            if (effects.HasOutline)
            {
                // The shadow falls from the outlined shape, not just the letters.
                shadow.Style = SKPaintStyle.StrokeAndFill;
                shadow.StrokeWidth = effects.OutlineWidth * 2f;
                shadow.StrokeJoin = SKStrokeJoin.Round;
            }
            canvas.DrawText(blob, effects.ShadowOffsetX, effects.ShadowOffsetY, shadow);
        }
        if (effects.HasOutline)
        {
            using var stroke = new SKPaint
            {
                IsAntialias = true,
                Color = ToSk(effects.OutlineColor),
                Style = SKPaintStyle.Stroke,
                // Half the stroke lies inside the glyph and is covered by the fill.
                StrokeWidth = effects.OutlineWidth * 2f,
                StrokeJoin = SKStrokeJoin.Round,
                StrokeCap = SKStrokeCap.Round,
            };
            canvas.DrawText(blob, 0, 0, stroke);
        }
        using var fill = new SKPaint { IsAntialias = true, Color = ToSk(color) };
        canvas.DrawText(blob, 0, 0, fill);
    }

    /// <summary>One positioned Skia run per text run, and the union of the glyphs' ink boxes.</summary>
    private static SKTextBlob? BuildBlob(TextLayout layout, SKFont font, out SKRect ink)
    {
        ink = SKRect.Empty;
        if (layout.GlyphCount == 0)
            return null;
        using var builder = new SKTextBlobBuilder();
        bool any = false;
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                int n = run.Glyphs.Count;
                if (n == 0)
                    continue;
                var ids = new ushort[n];
                var points = new SKPoint[n];
                for (int i = 0; i < n; i++)
                {
                    var g = run.Glyphs[i];
                    ids[i] = g.GlyphId;
                    points[i] = new SKPoint(g.X, g.Y);
                }
                var bounds = new SKRect[n];
                font.GetGlyphWidths(ids, Span<float>.Empty, bounds);
                for (int i = 0; i < n; i++)
                {
                    if (bounds[i].IsEmpty)
                        continue;
                    var b = bounds[i];
                    b.Offset(points[i]);
                    if (ink.IsEmpty)
                        ink = b;
                    else
                        ink.Union(b);
                }
                builder.AddPositionedRun(ids, font, points);
                any = true;
            }
        }
        return any ? builder.Build() : null;
    }

    private static SKColor ToSk(TextColor c) => new(c.R, c.G, c.B, c.A);

    private static void Unpremultiply(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a == 0 || a == 255)
                continue;
            int half = a / 2;
            pixels[i] = (byte)Math.Min(255, (pixels[i] * 255 + half) / a);
            pixels[i + 1] = (byte)Math.Min(255, (pixels[i + 1] * 255 + half) / a);
            pixels[i + 2] = (byte)Math.Min(255, (pixels[i + 2] * 255 + half) / a);
        }
    }
}
