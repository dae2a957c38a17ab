using Keldora.Desktop.Rendering;
using Keldora.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Keldora.Desktop.Ui;

/// <summary>
/// Panels (rounded rectangles with an outline) and icons drawn with SkiaSharp into textures, each kept
/// while it is used; a texture unused for a second is freed (after resizes, or a subtitle band of a new size).
/// </summary>
public sealed class UiTextures : IDisposable
{
    private readonly record struct PanelKey(int W, int H, int Radius, ColorRgba Fill, ColorRgba Outline, int OutlineWidth);
    private readonly record struct IconKey(string Name, int Size, ColorRgba Color);

    private readonly Dictionary<PanelKey, (Texture2D Tex, long Used)> _panels = new();
    private readonly Dictionary<IconKey, (Texture2D Tex, long Used)> _icons = new();
    private long _frame;
    private const int Keep = 400;

    public int Created { get; private set; }

    public void NextFrame()
    {
        _frame++;
        // Sizes change with the window and subtitles come and go: what went unused for a second is freed,
        // checked once a second, or at once when many have piled up.
        bool due = _frame % 60 == 0;
        if (due || _panels.Count > Keep) Trim(_panels);
        if (due || _icons.Count > Keep) Trim(_icons);
    }

    private void Trim<TKey>(Dictionary<TKey, (Texture2D Tex, long Used)> table) where TKey : notnull
    {
        // Removing while enumerating is allowed for a dictionary, so no copy of the table is made.
        foreach (var (k, v) in table)
            if (_frame - v.Used > 60) { Raylib.UnloadTexture(v.Tex); table.Remove(k); }
    }

    public Texture2D Panel(int w, int h, float radius, ColorRgba fill, ColorRgba outline, float outlineWidth)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        var key = new PanelKey(w, h, (int)MathF.Round(radius), fill, outlineWidth > 0 ? outline : default, (int)MathF.Round(outlineWidth * 2));
        if (_panels.TryGetValue(key, out var hit)) { _panels[key] = (hit.Tex, _frame); return hit.Tex; }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float r = MathF.Min(key.Radius, MathF.Min(w, h) / 2f);
            float ow = key.OutlineWidth / 2f;
            using var paint = new SKPaint { IsAntialias = true, Color = Sk(fill), Style = SKPaintStyle.Fill };
            var rect = new SKRect(0, 0, w, h);
            if (r > 0.5f) canvas.DrawRoundRect(rect, r, r, paint); else canvas.DrawRect(rect, paint);
            if (ow > 0 && outline.A > 0)
            {
                using var stroke = new SKPaint { IsAntialias = true, Color = Sk(outline), Style = SKPaintStyle.Stroke, StrokeWidth = ow };
                var inner = SKRect.Inflate(rect, -ow / 2, -ow / 2);
                float ir = MathF.Max(0, r - ow / 2);
                if (ir > 0.5f) canvas.DrawRoundRect(inner, ir, ir, stroke); else canvas.DrawRect(inner, stroke);
            }
        }
        var tex = Textures.FromRgba(bitmap.Bytes, w, h);
        Created++;
        _panels[key] = (tex, _frame);
        return tex;
    }

    public Texture2D Icon(string name, int size, ColorRgba color)
    {
        // Sizes in steps of 4 px, so a resize does not make a new texture for every pixel.
        size = Math.Clamp((size + 3) / 4 * 4, 8, 1024);
        var key = new IconKey(name, size, color);
        if (_icons.TryGetValue(key, out var hit)) { _icons[key] = (hit.Tex, _frame); return hit.Tex; }
        var tex = Textures.FromRgba(Icons.Render(name, size, Sk(color)), size, size);
        Created++;
        _icons[key] = (tex, _frame);
        return tex;
    }

    private static SKColor Sk(ColorRgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var v in _panels.Values) Raylib.UnloadTexture(v.Tex);
        foreach (var v in _icons.Values) Raylib.UnloadTexture(v.Tex);
        _panels.Clear();
        _icons.Clear();
    }
}
