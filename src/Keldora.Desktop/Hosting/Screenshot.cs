using Keldora.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Keldora.Desktop.Hosting;

/// <summary>Saves what the window shows as a PNG, whole or not at all.</summary>
internal static class Screenshot
{
    /// <summary>Call between drawing the frame and ending it. False, with the reason logged, when it could not be saved.</summary>
    public static bool TrySave(string path, Log log)
    {
        try { Save(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    private static unsafe void Save(string path)
    {
        // Draws still waiting in raylib's batch must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int n = image.Width * image.Height * 4;
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            new ReadOnlySpan<byte>(image.Data, n).CopyTo(new Span<byte>((void*)bitmap.GetPixels(), n));
            // The window has no transparency: keep the saved picture opaque.
            var px = new Span<byte>((void*)bitmap.GetPixels(), n);
            for (int i = 3; i < n; i += 4) px[i] = 255;
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            SafeFile.WriteAtomically(path, data.AsSpan());
        }
        finally { Raylib.UnloadImage(image); }
    }
}
