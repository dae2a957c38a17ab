/*
 * Checks the bitmaps drawn from finished layouts by reading their bytes. Pixels take four bytes
 * each, colour first and alpha last, and the tests judge ink by alpha. They cover colour in
 * straight and premultiplied form, the room left around ink, outline and shadow, and empty text.
 * OriginX and OriginY tie the two coordinate systems together: taking them from a bitmap position
 * gives a position in the layout.
 */
using Keldora.Desktop.Text;
using static Keldora.Desktop.Tests.Text.TextTestKit;

namespace Keldora.Desktop.Tests.Text;

public class RasterTests
{
    /// <summary>
    /// Three well separated channel values, so swapped channels would fall outside the tolerances
    /// used below.
    /// </summary>
    private static readonly TextColor Ochre = new(200, 140, 30);

    /// <summary>
    /// Counts the pixels with any ink at all, however faint, by stepping through the alpha bytes.
    /// </summary>
    private static int Coverage(RasterizedText r)
    {
        int n = 0;
        for (int i = 3; i < r.Pixels.Length; i += 4)
            if (r.Pixels[i] > 0)
                n++;
        return n;
    }

    [Theory]
    [InlineData("سلام", 32f)]
    [InlineData("نسخه 2.1 از Keldora", 20f)]
    [InlineData("۱۲۳", 14f)]
    [InlineData("لطفاً", 48f)]
    public void A_drawn_block_has_anti_aliased_ink_in_the_given_colour(string text, float size)
    {
        var raster = TextRasterizer.Render(Layout(text, size), Ochre);

        // Four bytes per pixel with no padding at the end of rows, which the flat loops in these
        // tests rely on.
        Assert.Equal(raster.Width * raster.Height * 4, raster.Pixels.Length);
        Assert.False(raster.Premultiplied);
        int covered = Coverage(raster);
        // At least a fiftieth of the area, 2%, must be inked, which rules out a nearly blank
        // bitmap.
        Assert.True(covered > raster.Width * raster.Height / 50, $"only {covered} pixels have ink");
        var alphas = new HashSet<byte>();
        for (int i = 0; i < raster.Pixels.Length; i += 4)
        {
            byte a = raster.Pixels[i + 3];
            alphas.Add(a);
            // Faint pixels are skipped because turning them back to straight alpha magnifies
            // rounding: the tolerance is 3 at alpha 255 and already 9 at alpha 32.
            if (a < 32)
                continue;
            // Straight alpha: edge pixels keep the full colour and carry coverage in alpha alone
            // (within one step of the premultiplied value the drawing was done in).
            int tolerance = 2 + 255 / a;
            Assert.InRange(raster.Pixels[i], Ochre.R - tolerance, Ochre.R + tolerance);
            Assert.InRange(raster.Pixels[i + 1], Ochre.G - tolerance, Ochre.G + tolerance);
            Assert.InRange(raster.Pixels[i + 2], Ochre.B - tolerance, Ochre.B + tolerance);
        }
        // Hard edges would give only the alphas 0 and 255; smooth ones give many values between.
        Assert.True(alphas.Count > 16, "edges are not anti-aliased");
    }

    [Fact]
    public void Premultiplied_output_scales_colour_by_coverage()
    {
        var raster = TextRasterizer.Render(Layout("سلام", 32), Ochre, premultiplied: true);

        Assert.True(raster.Premultiplied);
        for (int i = 0; i < raster.Pixels.Length; i += 4)
        {
            byte a = raster.Pixels[i + 3];
            // A premultiplied channel is colour times alpha over 255, so it cannot exceed alpha:
            // red 200 at alpha 100 becomes about 78.
            Assert.True(raster.Pixels[i] <= a && raster.Pixels[i + 1] <= a && raster.Pixels[i + 2] <= a);
            if (a == 255)
                Assert.Equal(Ochre.R, raster.Pixels[i]);
        }
    }

    public static TheoryData<string, TextEffects> InkCases => new()
    {
        { "لطفاً", TextEffects.None },
        { "گچپژ یی ضظ", TextEffects.None },
        { "Águila gjpqy", TextEffects.None },
        { "بِ", TextEffects.None },
        { "سلام", TextEffects.Subtitle(40) },
        { "سلام", new TextEffects { OutlineWidth = 5 } },
        { "سلام", new TextEffects { ShadowOffsetX = -9, ShadowOffsetY = 12, ShadowBlur = 4 } },
    };

    [Theory]
    [MemberData(nameof(InkCases))]
    public void Nothing_is_clipped_and_the_ink_sits_where_the_layout_put_it(string text, TextEffects effects)
    {
        var layout = Layout(text, 40);
        var raster = TextRasterizer.Render(layout, TextColor.White, effects);
        // InkBox gives null when nothing was drawn, and that must fail here instead of passing as
        // ink that touches no edge.
        var box = InkBox(raster) ?? throw new InvalidOperationException("blank");

        // A clear border all round: marks above, descenders below, outline and shadow all fit.
        Assert.True(box.Left > 0 && box.Top > 0 && box.Right < raster.Width - 1 && box.Bottom < raster.Height - 1,
            $"ink {box} touches the edge of {raster.Width}x{raster.Height}");
        // The glyph ink (without effects) lies over the layout box, not shifted off it.
        if (effects == TextEffects.None)
        {
            // Horizontally, the ink must begin in the first quarter of the layout and end in the
            // last, give or take 4 px outside it.
            Assert.InRange(box.Left - raster.OriginX, -4, layout.Width * 0.25f);
            Assert.InRange(box.Right - raster.OriginX, layout.Width * 0.75f, layout.Width + 4);
            // Ascent is the baseline's distance from the top of a one-line layout: ink must start
            // above the baseline and reach at least to within 4 px of it.
            Assert.InRange(box.Top - raster.OriginY, -4, layout.Ascent);
            Assert.InRange(box.Bottom - raster.OriginY, layout.Ascent - 4, layout.Height + 4);
        }
    }

    [Fact]
    public void Outline_and_shadow_add_dark_pixels_around_white_text()
    {
        var layout = Layout("سلام", 40);
        var plain = TextRasterizer.Render(layout, TextColor.White);
        var outlined = TextRasterizer.Render(layout, TextColor.White, new TextEffects { OutlineWidth = 3 });
        var shadowed = TextRasterizer.Render(layout, TextColor.White, new TextEffects { ShadowOffsetX = 6, ShadowOffsetY = 6 });

        // Nearly opaque pixels with little red. Looking at red alone is enough to tell dark
        // effects from white letters.
        static int Dark(RasterizedText r)
        {
            int n = 0;
            for (int i = 0; i < r.Pixels.Length; i += 4)
                if (r.Pixels[i + 3] > 200 && r.Pixels[i] < 60)
                    n++;
            return n;
        }
        static int White(RasterizedText r)
        {
            int n = 0;
            for (int i = 0; i < r.Pixels.Length; i += 4)
                if (r.Pixels[i + 3] == 255 && r.Pixels[i] == 255)
                    n++;
            return n;
        }

        // Plain white text has no dark pixels, even at its edges, because straight alpha keeps
        // them white. Any found later must come from the effect.
        Assert.Equal(0, Dark(plain));
        Assert.True(Dark(outlined) > 0, "outline drew no dark pixels");
        // The outline may eat into the letters a little, but over half of their fully white pixels
        // must survive.
        Assert.True(White(outlined) > White(plain) / 2, "outline covered the letters");
        Assert.True(Coverage(outlined) > Coverage(plain));
        Assert.True(Coverage(shadowed) > Coverage(plain));
        Assert.True(shadowed.Width >= plain.Width + 6 && shadowed.Height >= plain.Height + 6);
        // The shadow falls to the right and below, so the bitmap grows on those sides and the text
        // keeps its horizontal origin.
        Assert.Equal(plain.OriginX, shadowed.OriginX);
    }

    [Fact]
    public void An_empty_string_draws_a_small_transparent_bitmap()
    {
        var raster = TextRasterizer.Render(Layout(""), TextColor.White);

        // Even with nothing to draw the bitmap is at least 1 by 1, so callers never receive a
        // zero-sized picture.
        Assert.True(raster.Width >= 1 && raster.Height >= 1);
        Assert.Equal(0, Coverage(raster));
    }
}
