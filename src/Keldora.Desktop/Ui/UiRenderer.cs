/*
 * Turns the placed nodes into Raylib draw calls in list order, so later nodes paint over earlier
 * ones. For one node the panel comes first, then its icon, the slider or stick, and the text on
 * top. Shapes, icons and text arrive as textures from the two objects given to the constructor.
 * Hover, press and stick positions are only read from UiInteraction, so its update for the frame
 * belongs before drawing. The scale must be the one the layout used, because rectangles are
 * already in pixels while radii, outlines and font sizes are still in reference units.
 */
using System.Numerics;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Text;
using Keldora.Engine;
using Raylib_cs;
using EngineAlign = Keldora.Engine.TextAlign;
using TextAlign = Keldora.Desktop.Text.TextAlign;

namespace Keldora.Desktop.Ui;

/// <summary>Draws the laid-out UI: panels, icons, text, sliders and on-screen sticks, with hover and pressed looks.</summary>
public sealed class UiRenderer
{
    private readonly TextTextures _text;
    private readonly UiTextures _tex;

    public UiRenderer(TextTextures text, UiTextures textures)
    {
        _text = text;
        _tex = textures;
    }

    public void Draw(IReadOnlyList<UiNode> nodes, UiInteraction interaction, float scale) => Draw(nodes, 0, nodes.Count, interaction, scale);

    /// <summary>Draws nodes [from, to) in order; a host puts its own layers between two such calls.</summary>
    public void Draw(IReadOnlyList<UiNode> nodes, int from, int to, UiInteraction interaction, float scale)
    {
        // Only a range starting at 0 opens a new frame for the textures, so a host that splits the
        // list must draw the part from 0 once per frame, and first.
        if (from == 0) _tex.NextFrame();
        for (int i = from; i < to; i++) DrawNode(nodes[i], interaction, scale);
    }

    /// <summary>The keyboard's place: a bright ring round the focused control.</summary>
    public void DrawFocus(UiNode n, float scale)
    {
        var r = n.Rect;
        // The ring stands off by g on each side: at scale 1 a 200×60 control gets a 210×70 ring,
        // drawn 5 pixels up and left of it.
        float g = MathF.Max(2, 5 * scale);
        var ring = _tex.Panel((int)(r.W + 2 * g), (int)(r.H + 2 * g), MathF.Max(4, 22 * scale), default, new ColorRgba(255, 236, 170, 255), MathF.Max(2, 4 * scale));
        Blit(ring, r.X - g, r.Y - g, Color.White);
    }

    private void DrawNode(UiNode n, UiInteraction ui, float scale)
    {
        var r = n.Rect;
        if (r.W < 1 || r.H < 1) return;
        bool control = n.Button is not null || n.Key is not null || n.Choice is not null;
        bool pressed = control && ui.IsPressed(n.Object);
        // Pressed wins over hovered, so the glow below never has to follow the sunken offset.
        bool hovered = control && !pressed && ui.Hovered == n.Object;
        bool disabled = n.Button is { interactable: false };
        byte shade = (byte)(pressed ? 200 : 255);
        var tint = new Color(shade, shade, shade, (byte)(disabled ? 120 : 255));
        // A pressed control sinks a little.
        float dy = pressed ? MathF.Max(1, 2 * scale) : 0;

        if (n.Image is { } img)
        {
            // With neither a visible fill nor a visible outline the panel and its glow are
            // skipped, but the icon is still drawn.
            if (img.color.A > 0 || (img.outlineWidth > 0 && img.outline.A > 0))
            {
                // The chosen value of a setting is drawn filled and ringed in gold.
                bool chosen = n.Choice is { selected: true };
                var fillColor = chosen ? new ColorRgba(44, 127, 131, 255) : img.color;
                var line = chosen ? new ColorRgba(236, 196, 96, 255) : img.outline;
                var tex = _tex.Panel((int)MathF.Round(r.W), (int)MathF.Round(r.H), img.cornerRadius * scale, fillColor, line, MathF.Max(img.outlineWidth, chosen ? 3 : 0) * scale);
                Blit(tex, r.X, r.Y + dy, tint);
                if (hovered)
                {
                    // Adds the panel onto itself at 60/255, about a quarter of its own colour, so
                    // the glow keeps the rounded shape. The blend mode must be ended before
                    // anything else is drawn.
                    Raylib.BeginBlendMode(BlendMode.Additive);
                    Blit(tex, r.X, r.Y, new Color(60, 60, 60, 255));
                    Raylib.EndBlendMode();
                }
            }
            if (img.icon.Length > 0)
            {
                var box = IconBox(n);
                var icon = _tex.Icon(img.icon, (int)MathF.Round(box.W), img.iconColor);
                Raylib.DrawTexturePro(icon, new Rectangle(0, 0, icon.Width, icon.Height), new Rectangle(MathF.Round(box.X), MathF.Round(box.Y + dy), box.W, box.H), Vector2.Zero, 0, tint);
            }
        }
        else if (hovered)
        {
            Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.W, (int)r.H, new Color(255, 255, 255, 40));
        }

        if (n.Slider is { } slider) DrawSlider(n, slider, scale);
        if (n.Stick is { } stick) DrawStick(n, stick, ui, scale);

        if (n.Text is { } text && text.text.Length > 0)
        {
            var area = TextArea(n);
            DrawText(text, new ScreenRect(area.X, area.Y + dy, area.W, area.H), scale, disabled);
        }
    }

    /// <summary>The icon's square: the whole element when it has no text, else its leading (right) end.</summary>
    private static ScreenRect IconBox(UiNode n)
    {
        var r = n.Rect;
        if (n.Text is { text.Length: > 0 })
        {
            // 0.19 + 0.62 + 0.19 makes the full height, so the icon has equal space above, below
            // and to its right. In a 200×50 button it is 31 wide and starts at 159.5.
            float s = r.H * 0.62f;
            return new ScreenRect(r.Right - r.H * 0.19f - s, r.Y + (r.H - s) / 2, s, s);
        }
        float size = MathF.Min(r.W, r.H) * 0.72f;
        return new ScreenRect(r.X + (r.W - size) / 2, r.Y + (r.H - size) / 2, size, size);
    }

    private static ScreenRect TextArea(UiNode n)
    {
        var r = n.Rect;
        float pad = MathF.Min(r.W * 0.04f, r.H * 0.25f);
        // Text stops 0.95 of the height before the right edge, while the icon starts at 0.81. In a
        // 200×50 button the text runs from 8 to 152.5, clear of the icon at 159.5.
        if (n.Image is { icon.Length: > 0 }) return new ScreenRect(r.X + pad, r.Y, MathF.Max(1, r.W - r.H * 0.95f - pad), r.H);
        return new ScreenRect(r.X + pad, r.Y, MathF.Max(1, r.W - 2 * pad), r.H);
    }

    private void DrawText(UiText t, ScreenRect area, float scale, bool disabled)
    {
        // Sizes snap to half pixels, so small scale changes reuse the same size: 22 at scale 0.67
        // is 14.74 and becomes 14.5.
        float px = MathF.Max(6f, MathF.Round(t.fontSize * scale * 2) / 2);
        var style = Style(t.align, t.bold);
        var color = new TextColor(t.color.R, t.color.G, t.color.B, (byte)(disabled ? t.color.A / 2 : t.color.A));
        var (raster, tex) = _text.Get(t.text, px, color, MathF.Max(px, area.W), style);
        var layout = raster.Layout;
        float x = area.X + layout.OffsetIn(area.W);
        // Text taller than its area gives a negative offset and spills equally above and below.
        float y = area.Y + (area.H - layout.Height) / 2;
        Blit(tex, MathF.Round(x - raster.OriginX), MathF.Round(y - raster.OriginY), Color.White);
    }

    internal static TextStyle Style(EngineAlign align, bool bold) => (align, bold) switch
    {
        (EngineAlign.Right, false) => RightStyle,
        (EngineAlign.Right, true) => RightBold,
        (EngineAlign.Left, false) => LeftStyle,
        (EngineAlign.Left, true) => LeftBold,
        (_, false) => CenterStyle,
        (_, true) => CenterBold,
    };

    // One instance per combination, so cache keys compare cheaply and nothing is made per frame.
    private static readonly TextStyle RightStyle = new() { Align = TextAlign.Right };
    private static readonly TextStyle RightBold = new() { Align = TextAlign.Right, Bold = true };
    private static readonly TextStyle LeftStyle = new() { Align = TextAlign.Left };
    private static readonly TextStyle LeftBold = new() { Align = TextAlign.Left, Bold = true };
    private static readonly TextStyle CenterStyle = new() { Align = TextAlign.Center };
    private static readonly TextStyle CenterBold = new() { Align = TextAlign.Center, Bold = true };

    private void DrawSlider(UiNode n, UiSlider s, float scale)
    {
        var r = n.Rect;
        float th = MathF.Max(4, MathF.Min(r.H * 0.3f, 14 * scale));
        float ty = r.Y + (r.H - th) / 2;
        float range = s.maxValue - s.minValue;
        // An empty range puts the knob at the left end instead of dividing by zero.
        float t = range == 0 ? 0 : Math.Clamp((s.value - s.minValue) / range, 0, 1);
        Blit(_tex.Panel((int)r.W, (int)th, th / 2, new ColorRgba(0, 0, 0, 140), new ColorRgba(255, 255, 255, 90), 1.5f), r.X, ty, Color.White);
        // A tiny value still gets a one-pixel fill, since a texture needs some width; at zero no
        // fill is drawn.
        if (t > 0) Blit(_tex.Panel(Math.Max(1, (int)(r.W * t)), (int)th, th / 2, s.fill, default, 0), r.X, ty, Color.White);
        float knob = MathF.Max(th * 2.2f, MathF.Min(r.H, 40 * scale));
        // The knob's centre spans the full width, as UiInteraction's drag does, so it stays under
        // the pointer and hangs half outside at either end.
        Blit(_tex.Panel((int)knob, (int)knob, knob / 2, ColorRgba.White, new ColorRgba(0, 0, 0, 120), 2), r.X + r.W * t - knob / 2, r.Y + (r.H - knob) / 2, Color.White);
    }

    private void DrawStick(UiNode n, OnScreenStick stick, UiInteraction ui, float scale)
    {
        var c = n.Rect.Center;
        float rad = stick.radius * scale;
        int d = (int)(rad * 2);
        // A stick drawn by its own icon needs only the knob on top.
        if (n.Image is not { icon.Length: > 0 })
            Blit(_tex.Panel(d, d, rad, new ColorRgba(255, 255, 255, 40), new ColorRgba(255, 255, 255, 140), 3 * scale), c.X - rad, c.Y - rad, Color.White);
        // The value has y down like the screen, so it is not negated as the axis is. With a radius
        // of 100, (0.3, −0.4) moves the knob 30 right and 40 up.
        var v = ui.StickValue(n.Object) * rad;
        float kr = rad * 0.42f;
        Blit(_tex.Panel((int)(kr * 2), (int)(kr * 2), kr, new ColorRgba(255, 255, 255, 170), default, 0), c.X + v.X - kr, c.Y + v.Y - kr, Color.White);
    }

    /// <summary>
    /// Rounds to whole pixels and draws the texture at its own size, so callers must request it at
    /// the final size.
    /// </summary>
    private static void Blit(Texture2D tex, float x, float y, Color tint) =>
        Raylib.DrawTexture(tex, (int)MathF.Round(x), (int)MathF.Round(y), tint);
}
