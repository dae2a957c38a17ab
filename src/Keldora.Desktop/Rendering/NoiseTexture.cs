namespace Keldora.Desktop.Rendering;

/// <summary>
/// The tiling noise the surfaces are drawn from, made in code (no image file): red and green are smooth noise
/// (two octaves, and a coarser one), blue is one random value per texel, alpha a finer smooth noise. One
/// texture fetch costs a software renderer less than the arithmetic of a noise function. Always the same texture.
/// </summary>
public static class NoiseTexture
{
    public const int Size = 128;

    public static byte[] Pixels()
    {
        var white = new float[Size * Size];
        uint state = 0x9E3779B9u;
        for (int i = 0; i < white.Length; i++)
        {
            // xorshift: the same values on every machine.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            white[i] = (state & 0xFFFFFF) / (float)0x1000000;
        }
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float fbm = Smooth(white, x, y, 16) * 0.65f + Smooth(white, x, y, 6) * 0.35f;
                int i = (y * Size + x) * 4;
                px[i] = Byte(fbm);
                px[i + 1] = Byte(Smooth(white, x + 57, y + 31, 32));
                px[i + 2] = Byte(white[y * Size + x]);
                px[i + 3] = Byte(Smooth(white, x + 11, y + 83, 4));
            }
        return px;
    }

    /// <summary>Value noise with a lattice every <paramref name="cell"/> texels, wrapping at the edge.</summary>
    private static float Smooth(float[] white, int x, int y, int cell)
    {
        int x0 = Floor(x, cell), y0 = Floor(y, cell);
        float fx = Fade((x - x0 * cell) / (float)cell), fy = Fade((y - y0 * cell) / (float)cell);
        int n = Size / cell;
        float At(int cx, int cy) => white[(((cy % n) + n) % n) * 7 % Size * Size + (((cx % n) + n) % n) * 13 % Size];
        float a = Lerp(At(x0, y0), At(x0 + 1, y0), fx), b = Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx);
        return Lerp(a, b, fy);
    }

    private static int Floor(int v, int cell) => (int)MathF.Floor(v / (float)cell);
    private static float Fade(float t) => t * t * (3 - 2 * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}
