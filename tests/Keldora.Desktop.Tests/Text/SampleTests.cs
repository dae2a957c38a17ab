/*
 * Renders the sample sheet to a PNG in a scratch folder, decodes it again and looks for bright
 * text pixels.
 */
using Keldora.Desktop.Text;
using SkiaSharp;

namespace Keldora.Desktop.Tests.Text;

public class SampleTests
{
    [Fact]
    public void The_sample_sheet_is_written_as_a_picture_with_text_on_it()
    {
        using var dir = new ScratchFolder("text");
        // In a folder not yet made: the sheet makes it.
        string path = dir.PathOf("sheet", "sample.png");
        TextSample.Render(path, TextTestKit.Fonts);

        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        Assert.True(bitmap.Width > 500 && bitmap.Height > 500);
        // The corner pixel stands for the background, so a bright background would not be counted
        // as text.
        var background = bitmap.GetPixel(2, 2);
        int bright = 0;
        // Every second pixel both ways samples a quarter of the picture.
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
                if (bitmap.GetPixel(x, y) is var p && p.Red > 200 && p.Green > 200 && p.Blue > 200 && p != background)
                    bright++;
        Assert.True(bright > 1000, $"only {bright} sampled pixels look like white text");
    }
}
