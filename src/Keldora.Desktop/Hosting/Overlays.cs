using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// What the host draws over the game's own UI: the crosshair while looking, the keys that stand in for the
/// touch controls, and a short note after a key changes a setting.
/// </summary>
internal sealed class Overlays(TextTextures text, UiTextures textures)
{
    /// <summary>Right to left, right aligned: the host's Persian lines.</summary>
    public static readonly TextStyle PersianStyle = new() { Align = Text.TextAlign.Right, Direction = TextDirection.RightToLeft };

    private string? _toast;
    private double _toastUntil;

    /// <summary>Shows a note for a moment.</summary>
    public void Toast(string note, double now)
    {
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

    /// <summary>The note after a setting changed, over everything else, for a moment; says whether one was drawn.</summary>
    public bool DrawNotes(int w, int h, float scale, double now)
    {
        if (_toast is null || now >= _toastUntil) return false;
        DrawToast(_toast, w, h, scale);
        return true;
    }

    /// <summary>
    /// For the touch controls left out in keyboard and mouse play, the key that does the same, in a small cap
    /// below the crosshair, while the game shows the control (the hand: something here can be used);
    /// <paramref name="drawn"/> hears of each control whose key is drawn.
    /// </summary>
    public void DrawKeyHints(IReadOnlyList<UiNode> hidden, int w, int h, float scale, Action<GameObject>? drawn = null)
    {
        float x = w / 2f + 34 * scale, y = h / 2f + 30 * scale;
        // By index: foreach over the interface would box an enumerator every frame.
        for (int i = 0; i < hidden.Count; i++)
        {
            var n = hidden[i];
            if (n.Touch is not { keyHint.Length: > 0 } t || t.keyHint == "Esc") continue;
            var (raster, tex) = text.Get(t.keyHint, MathF.Round(30 * scale * 2) / 2, TextColor.White, null, KeyStyle);
            float size = MathF.Max(raster.Layout.Height, raster.Layout.Width) + 18 * scale;
            var cap = textures.Panel((int)size, (int)size, 10 * scale, new ColorRgba(20, 14, 8, 190), new ColorRgba(240, 200, 110, 230), 2.5f * scale);
            Raylib.DrawTexture(cap, (int)x, (int)y, Color.White);
            Raylib.DrawTexture(tex, (int)(x + (size - raster.Layout.Width) / 2 - raster.OriginX), (int)(y + (size - raster.Layout.Height) / 2 - raster.OriginY), Color.White);
            if (n.Image is { icon.Length: > 0 } img)
            {
                var icon = textures.Icon(img.icon, (int)size, ColorRgba.White);
                Raylib.DrawTexture(icon, (int)(x + size + 6 * scale), (int)y, new Color(255, 255, 255, 220));
            }
            drawn?.Invoke(n.Object);
            y += size + 8 * scale;
        }
    }

    private static readonly TextStyle KeyStyle = new() { Align = Text.TextAlign.Center, Direction = TextDirection.LeftToRight, Bold = true };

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
