/*
 * Turns an icon name into vector shapes in one colour, either on a caller's canvas or as a square
 * block of pixels. Rendering to pixels makes a transparent bitmap, scales the 100-unit board to
 * the wanted size and hands over to the same drawing switch that direct callers use. Each case
 * builds its picture in painter's order: solid shapes and strokes first, then holes erased out of
 * them, and sometimes more colour inside a hole. Curved or slanted outlines are written as SVG
 * path data and parsed on each draw. No state is kept between calls.
 */
using SkiaSharp;

namespace Keldora.Desktop.Ui;

/// <summary>
/// The UI's named icons, drawn with vector paths on a 100×100 board (y down) so they stay sharp at
/// any size. An unknown name draws a small question mark so a typo in the scene shows.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Each name here has a case in Draw, matched by exact, case-sensitive text. A new icon needs
    /// both: without the case it draws the question mark although IsKnown says true, and without
    /// the entry it draws properly but IsKnown says false.
    /// </summary>
    public static readonly string[] Names =
    [
        "hand", "valve", "oil", "shovel", "toy", "meat", "draught", "key", "coin", "save", "stick", "run", "fire",
        "pause", "play", "close", "logo", "deer", "potion", "rifle", "info", "help", "exit", "star", "web", "mail",
        "store", "skip", "music", "eye", "check", "back", "crosshair", "gear", "voice", "list",
    ];

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>RGBA8 pixels (straight alpha) of an icon drawn in one colour at size × size.</summary>
    public static byte[] Render(string name, int size, SKColor color)
    {
        // Four bytes per pixel in R, G, B, A order, so a size of 64 returns 64 × 64 × 4 = 16384
        // bytes.
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Scaling the canvas lets the cases keep their board coordinates: at size 50 the
            // factor is 0.5, so an 8-unit stroke comes out 4 pixels wide.
            canvas.Scale(size / 100f);
            Draw(canvas, name, color);
        }
        return bitmap.Bytes;
    }

    /// <summary>
    /// Draws at the canvas's current transform and neither scales nor clears, so the caller must
    /// first map the 100 × 100 board to where the icon belongs.
    /// </summary>
    public static void Draw(SKCanvas c, string name, SKColor color)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var thin = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        // Clear mode erases to transparency instead of painting, so it needs no colour and must
        // come after the shapes it cuts. It removes whatever the canvas already holds there, not
        // just the icon's own pixels; Render gives each icon an empty bitmap of its own.
        using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Fill };
        switch (name)
        {
            case "hand":
                c.DrawRoundRect(28, 46, 48, 44, 14, 14, fill);
                // Fingers start at x = 28, 40.5, 53 and 65.5. The outer two begin 8 units lower,
                // at y = 22, and all reach below the palm's top at 46, so they join it without a
                // gap.
                for (int i = 0; i < 4; i++) c.DrawRoundRect(28 + i * 12.5f, 14 + (i == 0 || i == 3 ? 8 : 0), 10, 46, 5, 5, fill);
                using (var p = Path("M28 62 L14 48 Q8 42 14 38 Q19 35 24 40 L32 50 Z")) c.DrawPath(p, fill);
                break;
            case "valve":
                c.DrawCircle(50, 50, 36, line);
                c.DrawLine(50, 14, 50, 86, thin); c.DrawLine(14, 50, 86, 50, thin);
                c.DrawLine(25, 25, 75, 75, thin); c.DrawLine(75, 25, 25, 75, thin);
                c.DrawCircle(50, 50, 10, fill);
                break;
            case "oil":
                c.DrawRoundRect(22, 40, 50, 48, 8, 8, fill);
                using (var p = Path("M40 40 L46 26 L60 26 L66 40 Z")) c.DrawPath(p, fill);
                using (var p = Path("M72 50 L88 38 L90 44 L74 60 Z")) c.DrawPath(p, fill);
                using (var p = Path("M86 56 Q82 66 86 70 Q90 66 86 56 Z")) c.DrawPath(p, fill);
                break;
            case "shovel":
                c.DrawLine(50, 10, 50, 56, line);
                c.DrawLine(38, 12, 62, 12, line);
                using (var p = Path("M32 56 L68 56 L66 78 Q50 96 34 78 Z")) c.DrawPath(p, fill);
                break;
            case "toy":
                c.DrawRoundRect(18, 46, 64, 26, 8, 8, fill);
                c.DrawRoundRect(30, 28, 34, 22, 6, 6, fill);
                c.DrawCircle(32, 78, 10, fill); c.DrawCircle(68, 78, 10, fill);
                // The hubs are erased after the wheels are filled; drawn earlier, they would be
                // covered again.
                c.DrawCircle(32, 78, 4, cut); c.DrawCircle(68, 78, 4, cut);
                break;
            case "meat":
                c.DrawOval(44, 46, 30, 24, fill);
                c.DrawLine(66, 62, 84, 80, line);
                c.DrawCircle(86, 76, 7, fill); c.DrawCircle(80, 86, 7, fill);
                c.DrawOval(40, 44, 10, 8, cut);
                break;
            case "draught":
                c.DrawRoundRect(40, 14, 20, 10, 3, 3, fill);
                using (var p = Path("M42 24 L58 24 L58 38 Q78 48 76 70 Q74 90 50 90 Q26 90 24 70 Q22 48 42 38 Z")) c.DrawPath(p, fill);
                // The letter is erased from the bottle as a stroke, so the shared cut paint, which
                // fills, would not do.
                using (var z = Path("M40 58 L58 58 L40 78 L58 78")) c.DrawPath(z, new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Stroke, StrokeWidth = 5 });
                break;
            case "key":
                c.DrawCircle(30, 50, 18, line);
                c.DrawLine(48, 50, 88, 50, line);
                c.DrawLine(76, 50, 76, 64, line); c.DrawLine(86, 50, 86, 60, line);
                break;
            case "coin":
                c.DrawCircle(50, 50, 38, fill);
                // A stroked eraser is needed for a ring: at radius 28 and width 4 it clears from
                // 26 to 30 and leaves colour on both sides.
                using (var ring = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Stroke, StrokeWidth = 4 })
                    c.DrawCircle(50, 50, 28, ring);
                c.DrawRect(46, 34, 8, 32, cut);
                break;
            case "save":
                c.DrawRoundRect(16, 16, 68, 68, 8, 8, fill);
                // Order matters here: both openings are cut from the solid body, then the small
                // bar is painted back inside the upper one.
                c.DrawRect(30, 16, 38, 22, cut);
                c.DrawRect(28, 52, 44, 26, cut);
                c.DrawRect(56, 20, 8, 14, fill);
                break;
            case "stick":
                c.DrawCircle(50, 50, 38, thin);
                c.DrawCircle(50, 50, 16, fill);
                // One path holds four closed triangles, each M starting a new one, with tips
                // pointing at the board's edges.
                using (var p = Path("M50 8 L58 20 L42 20 Z M50 92 L58 80 L42 80 Z M8 50 L20 42 L20 58 Z M92 50 L80 42 L80 58 Z")) c.DrawPath(p, fill);
                break;
            case "run":
                c.DrawCircle(60, 16, 9, fill);
                // The separate open strokes make up body and limbs; they enclose no area meant to
                // be solid, so the path is stroked rather than filled.
                using (var p = Path("M56 28 L40 54 L56 64 L50 90 M40 54 L26 76 M54 34 L74 48 M52 34 L30 36")) c.DrawPath(p, line);
                break;
            case "fire":
                c.DrawCircle(50, 50, 30, line);
                c.DrawLine(50, 6, 50, 30, line); c.DrawLine(50, 70, 50, 94, line);
                c.DrawLine(6, 50, 30, 50, line); c.DrawLine(70, 50, 94, 50, line);
                c.DrawCircle(50, 50, 6, fill);
                break;
            case "pause":
                c.DrawRoundRect(26, 18, 16, 64, 4, 4, fill); c.DrawRoundRect(58, 18, 16, 64, 4, 4, fill);
                break;
            case "play":
                using (var p = Path("M30 16 L82 50 L30 84 Z")) c.DrawPath(p, fill);
                break;
            case "close":
                c.DrawLine(24, 24, 76, 76, line); c.DrawLine(76, 24, 24, 76, line);
                break;
            case "logo":
                // A mud-brick house with a dome under a sun: the game's mark.
                c.DrawCircle(72, 26, 12, fill);
                c.DrawRect(14, 52, 72, 36, fill);
                // Angles run clockwise from the right because y points down, so 180 degrees
                // starting at 180 gives the upper half of a circle of radius 20 centred on (50,
                // 48).
                c.DrawArc(new SKRect(30, 28, 70, 68), 180, 180, true, fill);
                // The door ends at y = 88, exactly the bottom of the wall (52 + 36), so it opens
                // onto the ground.
                c.DrawRoundRect(42, 62, 16, 26, 8, 8, cut);
                c.DrawRect(20, 60, 10, 10, cut); c.DrawRect(70, 60, 10, 10, cut);
                break;
            case "deer":
                c.DrawOval(50, 58, 26, 14, fill);
                c.DrawRect(28, 62, 6, 26, fill); c.DrawRect(40, 64, 6, 24, fill); c.DrawRect(56, 64, 6, 24, fill); c.DrawRect(68, 62, 6, 26, fill);
                using (var p = Path("M70 50 L80 30 L90 32 L84 52 Z")) c.DrawPath(p, fill);
                using (var p = Path("M82 30 L76 12 M80 22 L70 16 M86 30 L92 12 M90 22 L98 18")) c.DrawPath(p, thin);
                break;
            case "potion":
                c.DrawRect(42, 12, 16, 20, fill);
                c.DrawCircle(50, 62, 28, fill);
                c.DrawOval(42, 54, 6, 8, cut);
                break;
            case "rifle":
                using (var p = Path("M6 44 L70 44 L70 52 L40 52 L34 60 L14 72 L8 62 L20 52 L6 52 Z")) c.DrawPath(p, fill);
                c.DrawRect(70, 46, 24, 4, fill);
                c.DrawLine(44, 52, 48, 62, thin);
                break;
            case "info":
                c.DrawCircle(50, 50, 40, line);
                c.DrawCircle(50, 30, 6, fill);
                c.DrawRoundRect(45, 42, 10, 32, 4, 4, fill);
                break;
            case "help":
                c.DrawCircle(50, 50, 40, line);
                using (var p = Path("M36 38 Q36 24 50 24 Q64 24 64 37 Q64 46 50 52 L50 60")) c.DrawPath(p, line);
                c.DrawCircle(50, 73, 5, fill);
                break;
            case "exit":
                using (var p = Path("M46 18 L20 18 L20 82 L46 82")) c.DrawPath(p, line);
                c.DrawLine(40, 50, 86, 50, line);
                using (var p = Path("M70 34 L86 50 L70 66")) c.DrawPath(p, line);
                break;
            case "star":
            {
                using var p = new SKPath();
                // Ten points, 36 degrees apart, alternate between the outer radius 42 and the
                // inner radius 18. Point 0 is at -90 degrees, straight up at (50, 10); point 1 is
                // at -54 degrees, about (60.6, 37.4).
                for (int i = 0; i < 10; i++)
                {
                    float r = i % 2 == 0 ? 42 : 18, a = -MathF.PI / 2 + i * MathF.PI / 5;
                    var pt = new SKPoint(50 + r * MathF.Cos(a), 52 + r * MathF.Sin(a));
                    // The first point has to open the contour, since a line needs a starting
                    // point; Close then joins the tenth point back to it.
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                p.Close();
                c.DrawPath(p, fill);
                break;
            }
            case "web":
                c.DrawCircle(50, 50, 38, thin);
                c.DrawOval(50, 50, 16, 38, thin);
                c.DrawLine(12, 50, 88, 50, thin);
                c.DrawLine(18, 32, 82, 32, thin); c.DrawLine(18, 68, 82, 68, thin);
                break;
            case "mail":
                c.DrawRoundRect(12, 24, 76, 52, 6, 6, line);
                using (var p = Path("M14 28 L50 56 L86 28")) c.DrawPath(p, line);
                break;
            case "store":
                using (var p = Path("M20 34 L80 34 L74 86 L26 86 Z")) c.DrawPath(p, fill);
                // The handle's ends reach y = 40, below the bag's top edge at 34, so they merge
                // into the filled body.
                using (var p = Path("M36 40 L36 28 Q36 14 50 14 Q64 14 64 28 L64 40")) c.DrawPath(p, thin);
                break;
            case "skip":
                using (var p = Path("M16 20 L50 50 L16 80 Z M48 20 L82 50 L48 80 Z")) c.DrawPath(p, fill);
                c.DrawRect(82, 20, 8, 60, fill);
                break;
            case "music":
                c.DrawOval(30, 74, 14, 10, fill); c.DrawOval(72, 66, 14, 10, fill);
                c.DrawRect(40, 20, 6, 56, fill); c.DrawRect(82, 12, 6, 56, fill);
                using (var p = Path("M40 20 L88 12 L88 24 L40 32 Z")) c.DrawPath(p, fill);
                break;
            case "eye":
                // A quadratic curve goes only halfway to its control point: with ends at y = 50
                // and controls at 10 and 90, the lids peak at 30 and 70, which leaves room for the
                // pupil of radius 14.
                using (var p = Path("M8 50 Q50 10 92 50 Q50 90 8 50 Z")) c.DrawPath(p, line);
                c.DrawCircle(50, 50, 14, fill);
                break;
            case "check":
                using (var p = Path("M18 52 L40 74 L84 26")) c.DrawPath(p, line);
                break;
            case "back":
                // Points right: in a right-to-left panel "back" goes towards the start of the line.
                c.DrawLine(18, 50, 82, 50, line);
                using (var p = Path("M58 26 L82 50 L58 74")) c.DrawPath(p, line);
                break;
            case "crosshair":
                c.DrawCircle(50, 50, 6, fill);
                c.DrawLine(50, 12, 50, 34, thin); c.DrawLine(50, 66, 50, 88, thin);
                c.DrawLine(12, 50, 34, 50, thin); c.DrawLine(66, 50, 88, 50, thin);
                break;
            case "gear":
                // The teeth have their own paint because they need a wider stroke and flat ends;
                // the shared line paint would round them.
                using (var tooth = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = 13 })
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4;
                        // Each tooth runs from radius 26 to 40, one every 45 degrees. Its inner
                        // end lies under the disc of radius 28 drawn next, so no seam shows, and
                        // the centre hole is cut last.
                        c.DrawLine(50 + 26 * MathF.Cos(a), 50 + 26 * MathF.Sin(a), 50 + 40 * MathF.Cos(a), 50 + 40 * MathF.Sin(a), tooth);
                    }
                c.DrawCircle(50, 50, 28, fill);
                c.DrawCircle(50, 50, 11, cut);
                break;
            case "voice":
                using (var p = Path("M14 18 L86 18 Q92 18 92 24 L92 62 Q92 68 86 68 L44 68 L24 86 L28 68 L14 68 Q8 68 8 62 L8 24 Q8 18 14 18 Z")) c.DrawPath(p, fill);
                break;
            case "list":
                // Three rows sit 26 units apart, at y = 24, 50 and 76, each with its dot to the
                // left of the line.
                for (int i = 0; i < 3; i++) { c.DrawLine(34, 24 + i * 26, 86, 24 + i * 26, line); c.DrawCircle(18, 24 + i * 26, 6, fill); }
                break;
            default:
                // The fallback uses the thin stroke, which sets it apart from the "help" icon, a
                // similar question mark in a ring drawn with the thick one.
                c.DrawCircle(50, 50, 40, thin);
                using (var p = Path("M38 40 Q38 28 50 28 Q62 28 62 39 Q62 46 50 52 L50 58")) c.DrawPath(p, thin);
                c.DrawCircle(50, 70, 4, fill);
                break;
        }
    }

    /// <summary>
    /// The parser returns null for data it cannot read; an empty path then draws nothing instead of
    /// throwing. The caller owns the path and disposes it.
    /// </summary>
    private static SKPath Path(string svg) => SKPath.ParseSvgPathData(svg) ?? new SKPath();

}
