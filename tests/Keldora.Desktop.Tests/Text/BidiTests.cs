/*
 * Checks how text mixing Persian, Latin and digits is ordered on screen once it has been laid out.
 * The tests lay out a string, look glyphs up by their index in the source text and compare x
 * positions, so logical order goes in and visual order comes out. The remaining tests cover the
 * base direction, mirrored brackets and the way runs tile a line.
 */
using Keldora.Desktop.Text;
using static Keldora.Desktop.Tests.Text.TextTestKit;

namespace Keldora.Desktop.Tests.Text;

public class BidiTests
{
    // Each row: the text, its base direction, and pieces of it in the order they must appear on
    // screen from left to right. Within each piece, Persian reads right to left and Latin words
    // and numbers (of either digit set) read left to right.
    public static TheoryData<string, TextDirection, string[]> VisualOrders => new()
    {
        { "نسخه 2.1 از Keldora", TextDirection.Auto, ["Keldora", "از", "2.1", "نسخه"] },
        { "سال 1403 بود", TextDirection.Auto, ["بود", "1403", "سال"] },
        { "۱۴۰۳ سکه", TextDirection.Auto, ["سکه", "۱۴۰۳"] },
        { "کلید 3 از 10", TextDirection.Auto, ["10", "از", "3", "کلید"] },
        { "قیمت ۲۵ و 75 تومان", TextDirection.Auto, ["تومان", "75", "و", "۲۵", "قیمت"] },
        { "Hello سلام دنیا world", TextDirection.Auto, ["Hello", "دنیا", "سلام", "world"] },
        { "Hello سلام world", TextDirection.RightToLeft, ["world", "سلام", "Hello"] },
        { "press Enter برای شروع", TextDirection.Auto, ["press", "Enter", "شروع", "برای"] },
        { "می‌روم به Keldora 2", TextDirection.Auto, ["Keldora", "2", "به", "می‌روم"] },
    };

    [Theory]
    [MemberData(nameof(VisualOrders))]
    public void Mixed_text_comes_out_in_visual_order(string text, TextDirection direction, string[] leftToRight)
    {
        var layout = Layout(text, style: new TextStyle { Direction = direction });
        Assert.Single(layout.Lines);

        // Negative infinity lets the leftmost piece pass, as it has no neighbour to be right of.
        float previous = float.NegativeInfinity;
        foreach (string piece in leftToRight)
        {
            // The first occurrence is used, so a piece must not also appear earlier in its row's
            // text. Ordinal search matters for the piece holding a ZWNJ, which a culture-aware
            // search may ignore.
            int start = text.IndexOf(piece, StringComparison.Ordinal);
            Assert.True(start >= 0, piece);
            float centre = CentreOf(layout, start, piece.Length);
            Assert.True(centre > previous, $"'{piece}' is not right of the piece before it in '{text}'");
            previous = centre;
            AssertReadingDirection(layout, start, piece);
        }
    }

    private static void AssertReadingDirection(TextLayout layout, int start, string piece)
    {
        // Persian digits such as ۲ (U+06F2) fall inside this range, so IsDigit takes them out
        // again: "۲۵" is then checked left to right, like "75".
        bool persian = piece.Any(c => c is >= '\u0600' and <= '\u06FF' && !char.IsDigit(c));
        // Takes the left edge of the glyphs found for each character. Characters with no advancing
        // glyph, such as a ZWNJ or the alef swallowed by a lam-alef ligature, are dropped because
        // they have no position to compare.
        var starts = Enumerable.Range(start, piece.Length)
            .Select(i => GlyphsFor(layout, i, 1))
            .Where(g => g.Length > 0 && g.Any(x => x.Advance > 0f))
            .Select(g => g.Min(x => x.X))
            .ToArray();
        for (int i = 1; i < starts.Length; i++)
        {
            if (persian)
                Assert.True(starts[i] < starts[i - 1], $"'{piece}' does not read right to left");
            else
                Assert.True(starts[i] > starts[i - 1], $"'{piece}' does not read left to right");
        }
    }

    [Theory]
    [InlineData("سلام دنیا", true)]
    [InlineData("«سلام» Keldora", true)]
    [InlineData("123 سلام", true)]
    [InlineData("۱۲۳", true)]
    [InlineData("Keldora سلام", false)]
    [InlineData("(Hi)", false)]
    public void The_first_strong_letter_sets_the_base_direction(string text, bool rightToLeft)
    {
        var layout = Layout(text);

        // Digits are not strong letters, so in "123 سلام" the seen decides. "۱۲۳" has no strong
        // letter at all and is still expected to be right to left.
        Assert.Equal(rightToLeft, layout.IsRightToLeft);
        Assert.Equal(rightToLeft ? TextAlign.Right : TextAlign.Left, layout.Align);
    }

    [Fact]
    public void Brackets_mirror_inside_right_to_left_text()
    {
        var glyphs = GlyphsOf(Layout("(سلام)"));

        // The opening bracket is logically first, so it is drawn rightmost, facing the word on its left.
        Assert.Equal(Regular.GlyphFor(')'), glyphs.MaxBy(g => g.X).GlyphId);
        // The closing bracket comes last in the text, so it is drawn leftmost with the glyph of
        // '('.
        Assert.Equal(Regular.GlyphFor('('), glyphs.MinBy(g => g.X).GlyphId);
    }

    [Fact]
    public void Glyphs_of_a_line_follow_one_another_without_overlap_or_gaps()
    {
        var layout = Layout("نسخه 2.1 از Keldora و ۱۴۰۳");
        var line = layout.Lines.Single();

        // The pen walks the runs in list order, so this also requires the runs to be stored from
        // left to right, not in text order.
        float pen = line.X;
        foreach (var run in line.Runs)
        {
            Assert.Equal(pen, run.X, 3);
            pen += run.Width;
        }
        Assert.Equal(line.X + line.Width, pen, 3);
        // Glyph advances must add up to the same width as the runs, so no run may claim space that
        // its glyphs do not use.
        Assert.Equal(line.Width, layout.Glyphs().Sum(g => g.Advance), 3);
    }
}
