using Keldora.Desktop.Text;
using Raylib_cs;

namespace Keldora.Desktop.Rendering;

/// <summary>Uploads of RGBA pixel buffers.</summary>
public static unsafe class Textures
{
    /// <summary>A texture from straight-alpha RGBA8 rows, top row first, filtered smoothly.</summary>
    public static Texture2D FromRgba(ReadOnlySpan<byte> pixels, int width, int height)
    {
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }
}

/// <summary>
/// Text blocks on the GPU: each drawn block of the text cache is uploaded once and freed when the cache
/// drops it, so the text is shaped once per distinct string and size and uploaded once too.
/// </summary>
public sealed class TextTextures : IDisposable
{
    private readonly Dictionary<RasterizedText, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public TextTextures(TextCache cache)
    {
        Cache = cache;
        cache.Evicted += OnEvicted;
    }

    public TextCache Cache { get; }
    public int Uploads { get; private set; }
    public int Count => _textures.Count;

    /// <summary>The drawn block and its texture.</summary>
    public (RasterizedText Raster, Texture2D Texture) Get(string text, float pixelSize, TextColor color, float? maxWidth = null, TextStyle? style = null)
    {
        var raster = Cache.Get(text, pixelSize, color, maxWidth, style);
        if (!_textures.TryGetValue(raster, out var tex))
        {
            tex = Textures.FromRgba(raster.Pixels, raster.Width, raster.Height);
            _textures[raster] = tex;
            Uploads++;
        }
        return (raster, tex);
    }

    private void OnEvicted(RasterizedText raster)
    {
        if (_textures.Remove(raster, out var tex)) Raylib.UnloadTexture(tex);
    }

    public void Dispose()
    {
        Cache.Evicted -= OnEvicted;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
