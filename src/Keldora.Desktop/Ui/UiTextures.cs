using Keldora.Desktop.Rendering;
using Keldora.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Keldora.Desktop.Ui;

/// <summary>Where the UI's textures live: the GPU in the game; tests keep a list.</summary>
public interface ITextureStore
{
    Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height);
    void Unload(Texture2D texture);
}

/// <summary>Textures on the GPU, through the window library.</summary>
public sealed class GpuTextureStore : ITextureStore
{
    public static readonly GpuTextureStore Instance = new();
    public Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height) => Textures.FromRgba(rgba, width, height);
    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}

/// <summary>
/// Panels (rounded rectangles with an outline) and icons drawn with SkiaSharp into textures, each kept
/// while it is used; a texture unused for a second is freed (after resizes, or a subtitle band of a new size).
/// </summary>
public sealed class UiTextures : IDisposable
{
    private readonly record struct PanelKey(int W, int H, int Radius, ColorRgba Fill, ColorRgba Outline, int OutlineWidth);
    private readonly record struct IconKey(string Name, int Size, ColorRgba Color);
    private readonly record struct Entry(Texture2D Tex, long Frame, double Time);

    private readonly Dictionary<PanelKey, Entry> _panels = new();
    private readonly Dictionary<IconKey, Entry> _icons = new();
    private readonly ITextureStore _store;
    private readonly Func<double> _clock;
    private long _frame;
    private double _now, _lastTrim;
    private const int Keep = 400;
    /// <summary>Seconds a texture may go unused before it is freed.</summary>
    public const double UnusedLimit = 1.0;

    /// <param name="store">Where textures are made and freed (the GPU unless given).</param>
    /// <param name="clock">Seconds of real time (the window library's clock unless given).</param>
    public UiTextures(ITextureStore? store = null, Func<double>? clock = null)
    {
        _store = store ?? GpuTextureStore.Instance;
        _clock = clock ?? Raylib.GetTime;
        _now = _lastTrim = _clock();
    }

    public int Created { get; private set; }

    /// <summary>Called once at the start of each drawn frame.</summary>
    public void NextFrame()
    {
        _frame++;
        _now = _clock();
        // Sizes change with the window and subtitles come and go: what went unused for a second is freed,
        // checked four times a second, or at once when many have piled up.
        bool due = _now - _lastTrim >= UnusedLimit / 4;
        if (due) _lastTrim = _now;
        if (due || _panels.Count > Keep) Trim(_panels);
        if (due || _icons.Count > Keep) Trim(_icons);
    }

    private void Trim<TKey>(Dictionary<TKey, Entry> table) where TKey : notnull
    {
        // Also unused over more than one frame, so a stall (the window dragged, a slow load) does not
        // free what the frame before it drew.
        // Removing while enumerating is allowed for a dictionary, so no copy of the table is made.
        foreach (var (k, v) in table)
            if (_now - v.Time > UnusedLimit && _frame - v.Frame > 1) { _store.Unload(v.Tex); table.Remove(k); }
    }

    public Texture2D Panel(int w, int h, float radius, ColorRgba fill, ColorRgba outline, float outlineWidth)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        var key = new PanelKey(w, h, (int)MathF.Round(radius), fill, outlineWidth > 0 ? outline : default, (int)MathF.Round(outlineWidth * 2));
        if (_panels.TryGetValue(key, out var hit)) { _panels[key] = new Entry(hit.Tex, _frame, _now); return hit.Tex; }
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
        var tex = _store.Upload(bitmap.Bytes, w, h);
        Created++;
        _panels[key] = new Entry(tex, _frame, _now);
        return tex;
    }

    public Texture2D Icon(string name, int size, ColorRgba color)
    {
        // Sizes in steps of 4 px, so a resize does not make a new texture for every pixel.
        size = Math.Clamp((size + 3) / 4 * 4, 8, 1024);
        var key = new IconKey(name, size, color);
        if (_icons.TryGetValue(key, out var hit)) { _icons[key] = new Entry(hit.Tex, _frame, _now); return hit.Tex; }
        var tex = _store.Upload(Icons.Render(name, size, Sk(color)), size, size);
        Created++;
        _icons[key] = new Entry(tex, _frame, _now);
        return tex;
    }

    private static SKColor Sk(ColorRgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var v in _panels.Values) _store.Unload(v.Tex);
        foreach (var v in _icons.Values) _store.Unload(v.Tex);
        _panels.Clear();
        _icons.Clear();
    }
}
