using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Raylib_cs;
using TextAlign = Keldora.Desktop.Text.TextAlign;

namespace Keldora.Desktop.Subtitles;

/// <summary>
/// The subtitle band: bottom centre, semi-opaque, the speaker's name over at most two lines of the line,
/// letters 46 px high at 1080p and scaled with the window.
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

    public void Draw(ActiveLine active, string language, int width, int height)
    {
        float s = UiLayout.ScaleFor(width, height);
        float px = MathF.Round(TextPixelsAt1080 * height / 1080f * 2) / 2;
        px = MathF.Max(px, TextPixelsAt1080 * s * 0.98f);
        float namePx = MathF.Round(px * 0.72f);
        // The middle of the bottom edge: the corners hold the on-screen controls.
        float maxWidth = MathF.Min(width * 0.6f, 1150 * s);
        bool fa = language != "en";
        var full = active.Line.Text(language);
        if (full.Length == 0) return;

        var key = (full, px, maxWidth, language);
        if (!_pages.TryGetValue(key, out var pages))
        {
            if (_pages.Count > 64) _pages.Clear();
            var layout = _text.Cache.GetLayout(full, px, maxWidth, fa ? FaText : EnText);
            var ranges = new List<(int, int)>();
            foreach (var l in layout.Lines) ranges.Add((l.Start, l.Length));
            pages = SubtitlePages.Split(full, ranges);
            _pages[key] = pages;
        }
        var page = pages[SubtitlePages.PageAt(pages, active.Progress)];
        var (raster, tex) = _text.Get(page, px, TextColour, maxWidth, fa ? FaText : EnText);
        var speaker = active.Line.Speaker(language);
        (RasterizedText Raster, Texture2D Tex)? name = speaker.Length > 0 ? _text.Get(speaker, namePx, NameColour, null, fa ? FaName : EnName) : null;

        float padX = px * 0.8f, padY = px * 0.35f;
        float nameH = name is null ? 0 : name.Value.Raster.Layout.Height + px * 0.1f;
        float textW = MathF.Max(raster.Layout.Width, name?.Raster.Layout.Width ?? 0);
        float bandW = MathF.Min(width - 8, textW + 2 * padX);
        float bandH = padY * 2 + nameH + raster.Layout.Height;
        float bandX = (width - bandW) / 2;
        float bandY = height - height * 0.05f - bandH;
        LastBand = new ScreenRect(bandX, bandY, bandW, bandH);
        var panel = _panels.Panel((int)bandW, (int)bandH, px * 0.4f, new Engine.ColorRgba(12, 10, 8, 170), default, 0);
        Raylib.DrawTexture(panel, (int)bandX, (int)bandY, Color.White);
        if (name is { } n)
        {
            // The name sits at the line's leading edge: right for Persian, left for English.
            float nx = fa ? bandX + bandW - padX - n.Raster.Layout.Width : bandX + padX;
            Raylib.DrawTexture(n.Tex, (int)MathF.Round(nx - n.Raster.OriginX), (int)MathF.Round(bandY + padY - n.Raster.OriginY), Color.White);
        }
        float tx = bandX + (bandW - raster.Layout.Width) / 2;
        Raylib.DrawTexture(tex, (int)MathF.Round(tx - raster.OriginX), (int)MathF.Round(bandY + padY + nameH - raster.OriginY), Color.White);
    }
}
