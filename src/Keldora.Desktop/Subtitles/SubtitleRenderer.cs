using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Raylib_cs;
using TextAlign = Keldora.Desktop.Text.TextAlign;

namespace Keldora.Desktop.Subtitles;

/// <summary>
/// The subtitle band: bottom centre between the corner controls, the speaker's name over at most two even lines,
/// letters 46, 54 or 62 px high at 1080p and scaled with the window, over a backdrop of the player's choosing.
/// </summary>
public sealed class SubtitleRenderer
{
    public const float TextPixelsAt1080 = 46f;
    private readonly TextTextures _text;
    private readonly UiTextures _panels;
    private readonly Dictionary<(string Text, float Px, float Width, string Lang), IReadOnlyList<string>> _pages = new();

    private static readonly TextStyle FaText = new() { Align = TextAlign.Center, Direction = TextDirection.RightToLeft };
    private static readonly TextStyle EnText = new() { Align = TextAlign.Center, Direction = TextDirection.LeftToRight };
    private static readonly TextStyle FaName = new() { Align = TextAlign.Right, Direction = TextDirection.RightToLeft, Bold = true };
    private static readonly TextStyle EnName = new() { Align = TextAlign.Left, Direction = TextDirection.LeftToRight, Bold = true };
    private static readonly TextColor TextColour = new(250, 248, 240);
    private static readonly TextColor NameColour = new(246, 200, 110);

    public SubtitleRenderer(TextTextures text, UiTextures panels)
    {
        _text = text;
        _panels = panels;
    }

    /// <summary>The band's rectangle of the last draw (for tests and screenshots).</summary>
    public ScreenRect LastBand { get; private set; }

    /// <summary>Room kept free at each side of the bottom edge for the corner controls, in reference pixels.</summary>
    public const float SideReserve = 400f;
    /// <summary>A line's height as a share of the letter size, with room to spare (the font's is about 1.5).</summary>
    public const float LineFactor = 1.75f;

    /// <summary>Sizes of the band at a window size and letter size (at 1080 lines).</summary>
    public readonly record struct Metrics(float Px, float NamePx, float TextWidth, float PadX, float PadY, float Bottom, float Scale)
    {
        /// <summary>The most the band can take: two lines and the speaker's name at full width, centred on the bottom edge.</summary>
        public ScreenRect MaxBand(int width, int height)
        {
            float w = TextWidth + 2 * PadX, h = 2 * PadY + NamePx * LineFactor + Px * 0.1f + SubtitlePages.MaxLines * Px * LineFactor;
            return new ScreenRect((width - w) / 2, height - Bottom - h, w, h);
        }
    }

    public static Metrics MetricsFor(int width, int height, float pixelsAt1080)
    {
        float s = UiLayout.ScaleFor(width, height);
        float px = MathF.Round(pixelsAt1080 * height / 1080f * 2) / 2;
        px = MathF.Max(px, pixelsAt1080 * s * 0.98f);
        float padX = px * 0.8f, padY = px * 0.35f;
        // The middle of the bottom edge: the corners hold the on-screen controls.
        float band = MathF.Min(MathF.Min(width * 0.62f, 1220 * s), width - 2 * SideReserve * s);
        float text = MathF.Max(px * 4, band - 2 * padX);
        return new Metrics(px, MathF.Round(px * 0.72f), text, padX, padY, height * 0.05f, s);
    }

    /// <summary>Draws the line; <paramref name="backdrop"/> is the band's opacity (0..1).</summary>
    public void Draw(ActiveLine active, string language, int width, int height, float pixelsAt1080 = TextPixelsAt1080, float backdrop = 0.67f)
    {
        var m = MetricsFor(width, height, pixelsAt1080);
        float px = m.Px, namePx = m.NamePx, maxWidth = m.TextWidth;
        bool fa = language != "en";
        var style = fa ? FaText : EnText;
        var full = active.Line.Text(language);
        if (full.Length == 0) return;

        var key = (full, px, maxWidth, language);
        if (!_pages.TryGetValue(key, out var pages))
        {
            if (_pages.Count > 64) _pages.Clear();
            _pages[key] = pages = Split(full, px, maxWidth, style);
        }
        var page = pages[SubtitlePages.PageAt(pages, active.Progress)];
        var (raster, tex) = _text.Get(page, px, TextColour, BalancedWidth(page, px, maxWidth, style), style);
        var speaker = active.Line.Speaker(language);
        (RasterizedText Raster, Texture2D Tex)? name = speaker.Length > 0 ? _text.Get(speaker, namePx, NameColour, null, fa ? FaName : EnName) : null;

        float padX = m.PadX, padY = m.PadY;
        float nameH = name is null ? 0 : name.Value.Raster.Layout.Height + px * 0.1f;
        float textW = MathF.Max(raster.Layout.Width, name?.Raster.Layout.Width ?? 0);
        float bandW = MathF.Min(width - 8, textW + 2 * padX);
        float bandH = padY * 2 + nameH + raster.Layout.Height;
        float bandX = (width - bandW) / 2;
        float bandY = height - m.Bottom - bandH;
        LastBand = new ScreenRect(bandX, bandY, bandW, bandH);
        byte alpha = (byte)Math.Clamp(backdrop * 255f, 0f, 255f);
        if (alpha > 0)
        {
            var panel = _panels.Panel((int)bandW, (int)bandH, px * 0.4f, new Engine.ColorRgba(12, 10, 8, alpha), default, 0);
            Raylib.DrawTexture(panel, (int)bandX, (int)bandY, Color.White);
        }
        if (name is { } n)
        {
            // The name sits at the line's leading edge: right for Persian, left for English.
            float nx = fa ? bandX + bandW - padX - n.Raster.Layout.Width : bandX + padX;
            Raylib.DrawTexture(n.Tex, (int)MathF.Round(nx - n.Raster.OriginX), (int)MathF.Round(bandY + padY - n.Raster.OriginY), Color.White);
        }
        float tx = bandX + (bandW - raster.Layout.Width) / 2;
        Raylib.DrawTexture(tex, (int)MathF.Round(tx - raster.OriginX), (int)MathF.Round(bandY + padY + nameH - raster.OriginY), Color.White);
    }

    // Apart from Draw: the lambda's captured locals would make a closure on every call of Draw, not only on a miss.
    private IReadOnlyList<string> Split(string full, float px, float maxWidth, TextStyle style) =>
        SubtitlePages.Split(full, t => _text.Cache.GetLayout(t, px, maxWidth, style).Lines.Count);

    /// <summary>The narrowest width that wraps a page into as many lines as the full width does, so its lines come out even.</summary>
    private float BalancedWidth(string page, float px, float maxWidth, TextStyle style)
    {
        int lines = _text.Cache.GetLayout(page, px, maxWidth, style).Lines.Count;
        if (lines < 2) return maxWidth;
        float lo = maxWidth / lines, hi = maxWidth;
        for (int i = 0; i < 6; i++)
        {
            float mid = (lo + hi) / 2;
            if (_text.Cache.GetLayout(page, px, mid, style).Lines.Count == lines) hi = mid; else lo = mid;
        }
        return hi;
    }
}
