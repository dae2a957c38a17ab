/*
 * Checks how text is broken into lines, measured and aligned. Most tests lay out a string at a
 * given size and wrap width, then read back the lines' text ranges, widths, baselines and
 * positions. Others call TextShaper.Measure, which must agree with the layout, and use it as an
 * independent ruler for where a line could have ended.
 */
using Keldora.Desktop.Text;
using static Keldora.Desktop.Tests.Text.TextTestKit;

namespace Keldora.Desktop.Tests.Text;

public class LayoutTests
{
    private const string Paragraph =
        "در روستای کوچک ما، صبح‌ها با صدای خروس شروع می‌شود. پدربزرگ می‌گوید ۳ سال پیش، در سال 1400، "
        + "برف سنگینی آمد و راه آسیاب تا بهار بسته ماند. نسخه 2.1 از Keldora";

    /// <summary>
    /// Splits at the plain space only, so words joined by a no-break space or a ZWNJ count as one,
    /// matching the places where a line may break.
    /// </summary>
    private static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(90f)]
    [InlineData(150f)]
    [InlineData(260f)]
    [InlineData(400f)]
    [InlineData(700f)]
    public void Wrapping_breaks_only_between_words_and_fills_each_line(float maxWidth)
    {
        var layout = Layout(Paragraph, 24, maxWidth);
        var lines = Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText).ToArray();

        // Guards the checks below, which would show little about wrapping if the text fitted on
        // one line.
        Assert.True(lines.Length > 1);
        // Every word arrives whole and in order; no line starts or ends with a space.
        Assert.Equal(Words(Paragraph), lines.SelectMany(Words));
        Assert.All(lines, l => Assert.Equal(l.Trim(), l));

        for (int i = 0; i < lines.Length; i++)
        {
            var line = layout.Lines[i];
            // A line holding one word may run over the limit, since words are not cut; lines with
            // more words must fit.
            if (Words(lines[i]).Length > 1)
                Assert.True(line.Width <= maxWidth + 0.01f, $"line {i} is {line.Width}px, over {maxWidth}px");
            if (i + 1 < lines.Length)
            {
                // Greedy: the next line's first word would not have fitted here.
                string longer = lines[i] + " " + Words(lines[i + 1])[0];
                // Measured without a wrap width, so the result is the full width the longer line
                // would have needed.
                Assert.True(TextShaper.Measure(longer, Regular, 24).Width > maxWidth,
                    $"line {i} broke early: '{longer}' fits in {maxWidth}px");
            }
        }
    }

    [Theory]
    [InlineData(120f)]
    [InlineData(300f)]
    public void Each_wrapped_line_is_reordered_on_its_own(float maxWidth)
    {
        // In a right-to-left paragraph the first word of every line is its rightmost piece,
        // which fails if the paragraph were reordered as one line and then cut.
        var layout = Layout(Paragraph, 24, maxWidth);
        foreach (var line in layout.Lines)
        {
            string text = layout.Text.Substring(line.Start, line.Length);
            var words = Words(text);
            // With a single word there is no order to compare.
            if (words.Length < 2)
                continue;
            // The search runs from the end because the last word's letters may also occur earlier
            // in the line. The first word needs no search: a line has no leading space, so it
            // begins at line.Start.
            int lastStart = line.Start + text.LastIndexOf(words[^1], StringComparison.Ordinal);
            float first = CentreOf(layout, line.Start, words[0].Length);
            float last = CentreOf(layout, lastStart, words[^1].Length);
            Assert.True(first > last, $"line '{text}' does not start at its right");
        }
    }

    [Theory]
    [InlineData("سلام", 5f)]
    [InlineData("می\u200Cخواهم", 10f)]
    [InlineData("۱۰\u00A0کیلو", 10f)]
    [InlineData("Keldora", 3f)]
    public void A_word_wider_than_the_wrap_width_stays_whole(string word, float maxWidth)
    {
        // The ZWNJ and the no-break space sit inside their words and must not serve as break
        // points, even at widths far too small for the word.
        var layout = Layout(word, 32, maxWidth);

        var line = Assert.Single(layout.Lines);
        Assert.Equal(word.Length, line.Length);
        Assert.True(layout.Width > maxWidth);
    }

    // Heights worked from the font file: Vazirmatn has 2048 units to the em, ascender 2100, descender
    // −1100 and no line gap. At 30 px a line reaches 31 px up (30.76 rounded up) and 17 down (16.11), and
    // lines are 47 px apart (3200 units = 46.88): one line is 48 px tall, each further line adds 47.
    [Theory]
    [InlineData("سطر اول\nسطر دوم", 2, 95f)]
    [InlineData("سطر اول\r\nسطر دوم", 2, 95f)]
    [InlineData("یک\n\nسه", 3, 142f)]
    [InlineData("", 1, 48f)]
    public void Newlines_start_new_lines_and_heights_follow(string text, int lineCount, float height)
    {
        var layout = Layout(text, 30);

        // "\r\n" counts as one break, an empty line between two newlines is a line of its own, and
        // empty text still has one line.
        Assert.Equal(lineCount, layout.Lines.Count);
        Assert.Equal(height, layout.Height, 3);
        Assert.Equal(31f, layout.Lines[0].Baseline, 3);
        for (int i = 1; i < lineCount; i++)
            Assert.Equal(47f, layout.Lines[i].Baseline - layout.Lines[i - 1].Baseline, 3);
        // Glyph 0 is the font's missing-glyph box, which would show up here if a newline character
        // were shaped as if it were text.
        Assert.DoesNotContain(layout.Glyphs(), g => g.GlyphId == 0);
    }

    [Theory]
    [InlineData(TextAlign.Right, "Persian")]
    [InlineData(TextAlign.Left, "Persian")]
    [InlineData(TextAlign.Center, "Persian")]
    [InlineData(TextAlign.Start, "Persian")]
    [InlineData(TextAlign.Start, "English")]
    public void Lines_are_aligned_inside_the_block(TextAlign align, string language)
    {
        string text = language == "Persian"
            ? "این یک جملهٔ بلند است که باید در چند سطر شکسته شود تا جا بگیرد"
            : "This is a long sentence that has to be broken over a few lines to fit";
        var layout = Layout(text, 24, 220, new TextStyle { Align = align });
        // Start follows the base direction of the text, so it resolves to Right for the Persian
        // sentence and Left for the English one. The layout reports the resolved value, not Start.
        TextAlign expected = align != TextAlign.Start ? align : language == "Persian" ? TextAlign.Right : TextAlign.Left;

        Assert.Equal(expected, layout.Align);
        Assert.True(layout.Lines.Count > 2);
        // The block is as wide as its widest line, not as the 220 px it was wrapped at, and the
        // lines are aligned within that width.
        Assert.Equal(layout.Lines.Max(l => l.Width), layout.Width, 3);
        foreach (var line in layout.Lines)
        {
            // The gaps on either side of the line: the one on the aligned side must be zero, and
            // for centred text the two must be equal.
            float left = line.X, right = layout.Width - line.X - line.Width;
            switch (expected)
            {
                case TextAlign.Right: Assert.Equal(0f, right, 3); break;
                case TextAlign.Left: Assert.Equal(0f, left, 3); break;
                default: Assert.Equal(left, right, 3); break;
            }
            Assert.All(line.Runs.SelectMany(r => r.Glyphs), g => Assert.InRange(g.X, line.X - 0.01f, line.X + line.Width));
        }
        // OffsetIn places the whole block in a wider area. For a block 200 px wide in 500 px,
        // Right gives 300, Left 0 and Center 150.
        Assert.Equal(expected switch { TextAlign.Right => 500f - layout.Width, TextAlign.Left => 0f, _ => (500f - layout.Width) / 2f },
            layout.OffsetIn(500f), 3);
    }

    [Fact]
    public void Measuring_gives_the_size_of_the_layout_that_will_be_drawn()
    {
        var one = TextShaper.Measure("سلام", Regular, 32);
        var two = TextShaper.Measure("سلام سلام", Regular, 32);
        // One pixel more than a single word needs, so the second word has to wrap.
        var wrapped = TextShaper.Measure("سلام سلام", Regular, 32, one.Width + 1f);
        var spaced = TextShaper.Measure("سلام سلام", Regular, 32, one.Width + 1f, new TextStyle { LineSpacing = 1.5f });
        var layout = Layout("سلام", 32);

        Assert.Equal(layout.Size, one);
        Assert.Equal(1, one.LineCount);
        Assert.True(two.Width > 2 * one.Width, "a space has width");
        // The space at the break adds nothing, so the wrapped block is exactly as wide as one
        // word.
        Assert.Equal(one.Width, wrapped.Width, 3);
        Assert.Equal(2, wrapped.LineCount);
        Assert.True(wrapped.Height > one.Height);
        // Line spacing stretches only the distance between lines. The height of a single line is
        // taken off first, and what remains must be 1.5 times as large.
        Assert.Equal(wrapped.Height - one.Height, (spaced.Height - one.Height) / 1.5f, 2);
        // Widths scale with the font size; the looser precision leaves room for rounding.
        Assert.Equal(2 * one.Width, TextShaper.Measure("سلام", Regular, 64).Width, 1);
        Assert.Equal(0f, TextShaper.Measure("", Regular, 32).Width);
    }

    [Fact]
    public void Trailing_spaces_do_not_count_toward_width()
    {
        Assert.Equal(TextShaper.Measure("سلام", Regular, 32).Width, TextShaper.Measure("سلام   ", Regular, 32).Width, 3);
    }

    [Theory]
    [InlineData(0f, null)]
    [InlineData(-3f, null)]
    [InlineData(float.NaN, null)]
    [InlineData(20f, 0f)]
    [InlineData(20f, -10f)]
    public void Nonsense_sizes_are_refused(float size, float? maxWidth)
    {
        // Rows with a null width test the size, the others the width. NaN needs its own row
        // because a check such as size <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextShaper.Layout("سلام", Regular, size, maxWidth));
    }
}
