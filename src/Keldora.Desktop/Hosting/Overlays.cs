using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// What the host draws over the game's own UI: the crosshair while looking, the subtitle keys' hint while
/// a pointer panel is up, and a short note after a key changes a setting.
/// </summary>
internal sealed class Overlays(TextTextures text, UiTextures textures, DesktopSettings settings)
{
    /// <summary>Right to left, right aligned: the host's Persian lines.</summary>
    public static readonly TextStyle PersianStyle = new() { Align = Text.TextAlign.Right, Direction = TextDirection.RightToLeft };

    private string? _hint;
    private string? _toast;
    private double _toastUntil;

    /// <summary>Shows a note for a moment; the hint is rebuilt, since a setting it names has changed.</summary>
    public void Toast(string note, double now)
    {
        _hint = null;
        _toast = note;
        _toastUntil = now + 2.5;
    }

    public static void DrawCrosshair(int w, int h, float scale)
    {
        float s = MathF.Max(6, 11 * scale), t = MathF.Max(1.5f, 2.5f * scale), gap = MathF.Max(2, 4 * scale);
        var c = new Vector2(w / 2f, h / 2f);
        var dark = new Color(0, 0, 0, 140);
        var light = new Color(255, 255, 255, 220);
        for (int pass = 0; pass < 2; pass++)
        {
            var (col, grow) = pass == 0 ? (dark, 1.5f) : (light, 0f);
            Raylib.DrawRectangleRec(new Rectangle(c.X - t / 2 - grow / 2, c.Y - gap - s - grow / 2, t + grow, s + grow), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X - t / 2 - grow / 2, c.Y + gap - grow / 2, t + grow, s + grow), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X - gap - s - grow / 2, c.Y - t / 2 - grow / 2, s + grow, t + grow), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X + gap - grow / 2, c.Y - t / 2 - grow / 2, s + grow, t + grow), col);
        }
    }

    /// <summary>The hint (while a pointer panel is up) and the note, over everything else.</summary>
    public void DrawNotes(int w, int h, float scale, bool pointerPanel, double now)
    {
        if (pointerPanel) DrawHint(w, scale);
        if (_toast is not null && now < _toastUntil) DrawToast(_toast, w, h, scale);
    }

    private void DrawHint(int w, float scale)
    {
        // Persian first, the key in brackets, so the line reads naturally from the right.
        var line = _hint ??= "زیرنویس (F2): " + (settings.Subtitles ? "روشن" : "خاموش") + "  ·  زبان زیرنویس (F3): " + (settings.Language == "fa" ? "فارسی" : "انگلیسی");
        var (raster, tex) = text.Get(line, MathF.Round(24 * scale * 2) / 2, new TextColor(255, 255, 255, 200), null, PersianStyle);
        float pad = 14 * scale;
        var panel = textures.Panel((int)(raster.Layout.Width + pad * 2), (int)(raster.Layout.Height + pad), 10 * scale, new ColorRgba(0, 0, 0, 120), default, 0);
        // Top centre, a thin strip above the panels' titles.
        float x = (w - panel.Width) / 2f, y = 6 * scale;
        Raylib.DrawTexture(panel, (int)x, (int)y, Color.White);
        Raylib.DrawTexture(tex, (int)(x + pad - raster.OriginX), (int)(y + pad / 2 - raster.OriginY), Color.White);
    }

    private void DrawToast(string note, int w, int h, float scale)
    {
        var (raster, tex) = text.Get(note, MathF.Round(34 * scale * 2) / 2, TextColor.White, null, PersianStyle);
        float pad = 20 * scale;
        var panel = textures.Panel((int)(raster.Layout.Width + pad * 2), (int)(raster.Layout.Height + pad), 14 * scale, new ColorRgba(0, 0, 0, 170), default, 0);
        float x = (w - panel.Width) / 2f, y = h * 0.12f;
        Raylib.DrawTexture(panel, (int)x, (int)y, Color.White);
        Raylib.DrawTexture(tex, (int)(x + pad - raster.OriginX), (int)(y + pad / 2 - raster.OriginY), Color.White);
    }
}
