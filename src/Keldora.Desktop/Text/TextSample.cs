/*
 * Lays out a fixed set of Persian, mixed-direction and styled samples, rasterises each one and
 * stacks the results on a single sheet saved as a PNG. The work goes in two passes: the first
 * shapes and rasterises every sample, because the sheet's height must be known before its surface
 * can be created, and the second places guides and pixels. Each raster carries its own layout and
 * origin, so the second pass needs nothing else to position a block. The overload taking only a
 * path loads the fonts and disposes them, while the other leaves them to its caller.
 */
using SkiaSharp;

namespace Keldora.Desktop.Text;

/// <summary>
/// A sheet of sample lines drawn through the real layout and rasteriser, written as a PNG, so joins,
/// marks, bidi order, wrapping and subtitle effects can be checked by eye. Faint boxes show each
/// block's measured size; the faint line under each is its first baseline.
/// </summary>
public static class TextSample
{
    private const int SheetWidth = 1100;
    private const int Margin = 30;

    private const string Paragraph =
        "در روستای کوچک ما، صبح‌ها با صدای خروس شروع می‌شود. پدربزرگ می‌گوید ۳ سال پیش، در سال 1400، "
        + "برف سنگینی آمد و راه آسیاب (کنار رود) تا بهار بسته ماند.";

    /// <summary>
    /// A null MaxWidth keeps each paragraph on one line; Band puts a light-to-dark gradient behind
    /// the block, so outline and shadow can be judged on both.
    /// </summary>
    private sealed record Sample(string Text, float Size, float? MaxWidth, TextStyle Style, bool Band = false);

    private static IReadOnlyList<Sample> Samples()
    {
        var plain = TextStyle.Default;
        var bold = new TextStyle { Bold = true };
        return
        [
            new("سلام", 56, null, plain),
            new("ب  بب  ببب  لا  سلام  لطفاً  مسئول  گلابی", 44, null, plain),
            new("می‌روم  می‌خواهم  خانه‌ها  نمی‌دانم", 44, null, plain),
            new("نسخه 2.1 از Keldora", 40, null, plain),
            new("۱۲۳۴۵۶۷۸۹۰ سکه و 1234567890 تیر، ٤٥٦ عربی", 36, null, plain),
            new("شروع بازی — ادامه — تنظیمات", 40, null, bold),
            new(Paragraph, 30, 560, plain),
            new(Paragraph, 22, 420, new TextStyle { Align = TextAlign.Center }),
            new("پیرمرد: «لطفاً آن سطل آب را بیاور، پسرم.»", 38, 900,
                new TextStyle { Align = TextAlign.Center, Effects = TextEffects.Subtitle(38) }, Band: true),
            new("Keldora 1.0 — press Enter (سلام) to start", 32, null, plain),
            new("Hello, سلام 3 دنیا! (forced RTL)", 32, null, new TextStyle { Direction = TextDirection.RightToLeft }),
        ];
    }

    /// <summary>Draws the sample sheet with the game's fonts from content/fonts.</summary>
    public static void Render(string path)
    {
        using var fonts = TextFonts.LoadDefault();
        Render(path, fonts);
    }

    public static void Render(string path, TextFonts fonts)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(fonts);
        var drawn = new List<(Sample Sample, RasterizedText Raster)>();
        foreach (var sample in Samples())
        {
            var layout = TextShaper.Layout(sample.Text, fonts.For(sample.Style), sample.Size, sample.MaxWidth, sample.Style);
            drawn.Add((sample, TextRasterizer.Render(layout, TextColor.White, sample.Style.Effects)));
        }

        // The 24-pixel gap here must match the one added to y in the drawing loop, or the last
        // blocks run off the sheet or leave empty space.
        int height = Margin;
        foreach (var (_, raster) in drawn)
            height += raster.Height + 24;
        height += Margin;

        using var surface = SKSurface.Create(new SKImageInfo(SheetWidth, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(28, 30, 38));
        using var guide = new SKPaint { Color = new SKColor(90, 140, 255, 110), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        using var baseline = new SKPaint { Color = new SKColor(255, 120, 90, 110), StrokeWidth = 1 };
        using var band = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(SheetWidth, 0),
                [new SKColor(230, 220, 190), new SKColor(90, 120, 80)], SKShaderTileMode.Clamp),
        };

        float y = Margin;
        foreach (var (sample, raster) in drawn)
        {
            // The shaper has already turned Start into Left or Right, so the switch's last arm
            // handles Right: a block 560 wide starts at 1100 - 30 - 560 = 510.
            var layout = raster.Layout;
            // Right-aligned blocks sit against the right margin, as Persian panels do.
            float x = MathF.Round(layout.Align switch
            {
                TextAlign.Left => Margin,
                TextAlign.Center => (SheetWidth - layout.Width) / 2f,
                _ => SheetWidth - Margin - layout.Width,
            });
            // y is the top of the raster, which may hold padding for effects; the measured block
            // begins OriginY below it. Subtracting the origin again when drawing the image puts
            // the padding outside the guide box.
            float top = y + raster.OriginY;
            if (sample.Band)
                canvas.DrawRect(0, y, SheetWidth, raster.Height, band);
            canvas.DrawRect(x, top, layout.Width, layout.Height, guide);
            if (layout.Lines.Count > 0)
                canvas.DrawLine(x, top + layout.Lines[0].Baseline, x + layout.Width, top + layout.Lines[0].Baseline, baseline);

            // The alpha type must follow the raster's own flag, or blended edges come out too dark
            // or too bright.
            var info = new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888,
                raster.Premultiplied ? SKAlphaType.Premul : SKAlphaType.Unpremul);
            using var image = SKImage.FromPixelCopy(info, raster.Pixels, raster.Stride);
            canvas.DrawImage(image, x - raster.OriginX, top - raster.OriginY);
            y += raster.Height + 24;
        }

        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        // Taking the full path first gives a bare file name a directory too; the result is null
        // only for a root.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        png.SaveTo(file);
    }
}
