/*
 * Pairs the PNG files of two folders by name, compares them pixel by pixel, and writes one line of
 * figures and one map for each pair of equal size. The first folder leads, so a picture found only
 * in the second is not mentioned.
 */
using SkiaSharp;

namespace Keldora.Bench;

/// <summary>Compares two folders of screenshots: the share of pixels that differ, and a picture of where.</summary>
public static class ProbeDiff
{
    public static void Run(string before, string after, string output)
    {
        Directory.CreateDirectory(output);
        foreach (var path in Directory.GetFiles(before, "*.png").Order())
        {
            var name = Path.GetFileName(path);
            var other = Path.Combine(after, name);
            if (!File.Exists(other)) { Console.WriteLine($"{name}: missing after"); continue; }
            using var a = SKBitmap.Decode(path);
            using var b = SKBitmap.Decode(other);
            if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine($"{name}: sizes differ"); continue; }
            using var map = new SKBitmap(a.Width, a.Height);
            int slight = 0, clear = 0, max = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
                    // The difference is that of the channel furthest off, alpha left out: (100,
                    // 100, 100) against (110, 100, 98) gives 10.
                    int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                    max = Math.Max(max, d);
                    // The counts overlap: a pixel off by 30 is in both, one off by 10 only in
                    // slight. On the map the first is red and the second yellow, and the rest show
                    // the first picture faintly.
                    if (d > 3) slight++;
                    if (d > 24) clear++;
                    map.SetPixel(x, y, d > 24 ? SKColors.Red : d > 3 ? SKColors.Yellow : new SKColor(p.Red, p.Green, p.Blue, 60));
                }
            double n = a.Width * (double)a.Height;
            Console.WriteLine($"{name,-24} off by more than 3: {slight / n * 100,6:0.000}%   by more than 24: {clear / n * 100,6:0.000}%   most {max}");
            using var data = map.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(output, name), data.ToArray());
        }
    }
}
