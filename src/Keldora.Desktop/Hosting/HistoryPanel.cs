using Keldora.Desktop.Rendering;
using Keldora.Desktop.Subtitles;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// The lines heard so far, speaker and text, newest at the bottom, in the subtitle language; opened with H
/// (or the pad's Y), scrolled with the wheel, the arrows, Page Up and Page Down or the pad's cross, closed
/// with H, Esc or the pad's B. While it is open the game gets no input.
/// </summary>
public sealed class HistoryPanel(TextTextures text, UiTextures textures)
{
    private static readonly TextColor Ink = new(250, 248, 240);
    private static readonly TextColor Name = new(246, 200, 110);
    private static readonly TextStyle FaText = new() { Align = Text.TextAlign.Right, Direction = TextDirection.RightToLeft };
    private static readonly TextStyle EnText = new() { Align = Text.TextAlign.Left, Direction = TextDirection.LeftToRight };
    private static readonly TextStyle FaName = new() { Align = Text.TextAlign.Right, Direction = TextDirection.RightToLeft, Bold = true };
    private static readonly TextStyle EnName = new() { Align = Text.TextAlign.Left, Direction = TextDirection.LeftToRight, Bold = true };

    public bool Open { get; private set; }
    /// <summary>How far the list is scrolled up from its newest line, in pixels.</summary>
    public float Scroll { get; private set; }
    private float _maxScroll;

    public void Toggle() { Open = !Open; Scroll = 0; }
    public void Close() => Open = false;

    /// <summary>Scrolls by a number of pixels (positive: back towards older lines).</summary>
    public void ScrollBy(float pixels) => Scroll = Math.Clamp(Scroll + pixels, 0, _maxScroll);

    /// <summary>The panel's rectangle at a window size: the middle of the screen, clear of its edges.</summary>
    public static ScreenRect Bounds(int width, int height)
    {
        float s = UiLayout.ScaleFor(width, height);
        float w = MathF.Min(width - 80 * s, 1400 * s), h = MathF.Min(height - 80 * s, 940 * s);
        return new ScreenRect((width - w) / 2, (height - h) / 2, w, h);
    }

    public void Draw(IReadOnlyList<DialogueLine> lines, string language, int width, int height)
    {
        float s = UiLayout.ScaleFor(width, height);
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        var r = Bounds(width, height);
        var panel = textures.Panel((int)r.W, (int)r.H, 28 * s, new ColorRgba(43, 29, 18, 252), new ColorRgba(200, 160, 64, 128), 3 * s);
        Raylib.DrawTexture(panel, (int)r.X, (int)r.Y, Color.White);
        bool fa = language != "en";
        float pad = 60 * s;
        var (title, titleTex) = text.Get(fa ? "گفته‌های تا اینجا" : "Heard so far", MathF.Round(50 * s), Ink, null, fa ? FaName : EnName);
        float tx = fa ? r.Right - pad - title.Layout.Width : r.X + pad;
        Raylib.DrawTexture(titleTex, (int)(tx - title.OriginX), (int)(r.Y + 36 * s - title.OriginY), Color.White);

        var area = new ScreenRect(r.X + pad, r.Y + 130 * s, r.W - 2 * pad, r.H - 190 * s);
        float px = MathF.Round(34 * s * 2) / 2, namePx = MathF.Round(px * 0.8f);
        if (lines.Count == 0)
        {
            var (empty, emptyTex) = text.Get(fa ? "هنوز کسی چیزی نگفته است." : "Nothing has been said yet.", px, Ink, area.W, fa ? FaText : EnText);
            Raylib.DrawTexture(emptyTex, (int)(area.X + (area.W - empty.Layout.Width) / 2 - empty.OriginX), (int)(area.Y - empty.OriginY), Color.White);
            return;
        }
        // Laid out from the newest line upwards; only what falls inside the area is drawn.
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.W, (int)area.H);
        float y = area.Bottom + Scroll, total = 0;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            var line = lines[i];
            var (body, bodyTex) = text.Get(line.Text(language), px, Ink, area.W, fa ? FaText : EnText);
            float h = body.Layout.Height;
            y -= h;
            if (y < area.Bottom && y + h > area.Y)
                Raylib.DrawTexture(bodyTex, (int)((fa ? area.Right - body.Layout.Width : area.X) - body.OriginX), (int)(y - body.OriginY), Color.White);
            var speaker = line.Speaker(language);
            if (speaker.Length > 0)
            {
                var (who, whoTex) = text.Get(speaker, namePx, Name, null, fa ? FaName : EnName);
                y -= who.Layout.Height + 4 * s;
                if (y < area.Bottom && y + who.Layout.Height > area.Y)
                    Raylib.DrawTexture(whoTex, (int)((fa ? area.Right - who.Layout.Width : area.X) - who.OriginX), (int)(y - who.OriginY), Color.White);
            }
            y -= 22 * s;
            total = area.Bottom + Scroll - y;
        }
        Raylib.EndScissorMode();
        _maxScroll = MathF.Max(0, total - area.H);
        var (hint, hintTex) = text.Get(fa ? "بستن: H یا Esc" : "Close: H or Esc", MathF.Round(26 * s), new TextColor(216, 200, 168), null, fa ? FaName : EnName);
        Raylib.DrawTexture(hintTex, (int)(r.X + (r.W - hint.Layout.Width) / 2 - hint.OriginX), (int)(r.Bottom - 46 * s - hint.OriginY), Color.White);
    }
}
