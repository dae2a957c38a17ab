using Keldora.Desktop.Text;
using static Keldora.Desktop.Tests.Text.TextTestKit;

namespace Keldora.Desktop.Tests.Text;

public class ShapingTests
{
    [Fact]
    public void Salam_is_shaped_into_joined_glyphs_not_one_per_letter()
    {
        var layout = Layout("سلام");
        var glyphs = GlyphsOf(layout);

        Assert.InRange(glyphs.Length, 1, 4);
        // A joined letter takes a contextual form, not the isolated glyph the font maps it to.
        Assert.NotEqual(Regular.GlyphFor('س'), GlyphsFor(layout, 0, 1).Single().GlyphId);
    }

    // A dual-joining letter doubled takes an initial and a final form, both unlike its isolated form;
    // a right-joining letter never connects to the next one, so doubled it stays isolated twice.
    [Theory]
    [InlineData("ب", true)]
    [InlineData("س", true)]
    [InlineData("ع", true)]
    [InlineData("ه", true)]
    [InlineData("ی", true)]
    [InlineData("گ", true)]
    [InlineData("پ", true)]
    [InlineData("د", false)]
    [InlineData("ر", false)]
    [InlineData("و", false)]
    [InlineData("ژ", false)]
    public void A_doubled_letter_takes_contextual_forms_only_when_it_joins(string letter, bool joinsForward)
    {
        ushort alone = Assert.Single(GlyphsOf(Layout(letter))).GlyphId;
        var doubled = GlyphsOf(Layout(letter + letter));
        Assert.Equal(2, doubled.Length);
        ushort first = doubled.Single(g => g.Cluster == 0).GlyphId;
        ushort second = doubled.Single(g => g.Cluster == 1).GlyphId;

        if (joinsForward)
        {
            Assert.NotEqual(alone, first);
            Assert.NotEqual(alone, second);
            Assert.NotEqual(first, second);
        }
        else
        {
            Assert.Equal(alone, first);
            Assert.Equal(alone, second);
        }
    }

    [Theory]
    [InlineData("لا")]
    [InlineData("سلام")]
    [InlineData("گلابی")]
    public void Lam_alef_forms_one_ligature(string word)
    {
        var layout = Layout(word);
        int lam = word.IndexOf('ل');

        Assert.True(layout.GlyphCount < word.Length, $"'{word}' shaped into {layout.GlyphCount} glyphs");
        // The lam and the alef after it share one glyph: no glyph starts at the alef.
        Assert.Single(GlyphsFor(layout, lam, 2));
    }

    // A mark has no advance of its own and its ink sits over (or under) the letter it belongs to.
    [Theory]
    [InlineData("لطفاً", '\u064B', true)]
    [InlineData("بَ", '\u064E', true)]
    [InlineData("بِ", '\u0650', false)]
    [InlineData("محمّد", '\u0651', true)]
    public void A_mark_has_zero_advance_and_sits_on_its_base(string word, char markChar, bool above)
    {
        const float size = 64;
        var layout = Layout(word, size);
        int markIndex = word.IndexOf(markChar);
        var glyphs = GlyphsOf(layout);

        var mark = Assert.Single(glyphs, g => g.Advance == 0f);
        // The shaper keeps a mark in its base letter's cluster, so the base is the drawn glyph in that cluster.
        var baseGlyph = Assert.Single(glyphs, g => g.Cluster == mark.Cluster && g.Advance > 0f);
        Assert.Equal(markIndex - 1, mark.Cluster);

        var markInk = Regular.GlyphInkBounds(mark.GlyphId, size);
        var baseInk = Regular.GlyphInkBounds(baseGlyph.GlyphId, size);
        float markCentre = mark.X + (markInk.Left + markInk.Right) / 2f;
        Assert.InRange(markCentre, baseGlyph.X, baseGlyph.X + baseGlyph.Advance);
        if (above)
            Assert.True(mark.Y + markInk.Bottom <= baseGlyph.Y + baseInk.Top + 2f,
                $"mark bottom {mark.Y + markInk.Bottom} is not above base top {baseGlyph.Y + baseInk.Top}");
        else
            Assert.True(mark.Y + markInk.Top >= baseGlyph.Y + baseInk.Bottom - 2f,
                $"mark top {mark.Y + markInk.Top} is not below base bottom {baseGlyph.Y + baseInk.Bottom}");
    }

    [Fact]
    public void Zwnj_stops_the_join_without_drawing_anything()
    {
        var withZwnj = Layout("می\u200Cروم");
        var without = Layout("میروم");
        var alone = Layout("می");

        ushort yehBeforeZwnj = GlyphsFor(withZwnj, 1, 1).Single().GlyphId;
        ushort yehJoined = GlyphsFor(without, 1, 1).Single().GlyphId;
        ushort yehFinal = GlyphsFor(alone, 1, 1).Single().GlyphId;

        Assert.Equal(yehFinal, yehBeforeZwnj);
        Assert.NotEqual(yehJoined, yehBeforeZwnj);
        Assert.All(GlyphsFor(withZwnj, 2, 1), g => Assert.Equal(0f, g.Advance));
        // The word after the ZWNJ starts afresh: its first letter is not in a form joined from the right.
        Assert.Equal(GlyphsFor(Layout("روم"), 0, 1).Single().GlyphId, GlyphsFor(withZwnj, 3, 1).Single().GlyphId);
    }

    public static TheoryData<string> CoveredStrings => new()
    {
        "آابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهیئءأؤ",
        "۰۱۲۳۴۵۶۷۸۹",
        "٠١٢٣٤٥٦٧٨٩",
        "0123456789",
        "ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz",
        "،؛؟«»!.:()-—",
        "می\u200Cروم و\u00A0لطفاً",
    };

    [Theory]
    [MemberData(nameof(CoveredStrings))]
    public void Both_faces_have_every_glyph_the_game_needs(string text)
    {
        foreach (var font in new[] { Fonts.Regular, Fonts.Bold })
        {
            var glyphs = TextShaper.Layout(text, font, 24).Glyphs().ToArray();
            Assert.NotEmpty(glyphs);
            Assert.DoesNotContain(glyphs, g => g.GlyphId == 0);
        }
    }

    [Fact]
    public void Persian_and_latin_digits_keep_their_own_shapes()
    {
        var persian = GlyphsOf(Layout("۴۵۶")).Select(g => g.GlyphId).ToArray();
        var arabic = GlyphsOf(Layout("٤٥٦")).Select(g => g.GlyphId).ToArray();
        var latin = GlyphsOf(Layout("456")).Select(g => g.GlyphId).ToArray();

        Assert.Empty(persian.Intersect(latin));
        // ۴ ۵ ۶ are drawn differently from the Arabic-Indic ٤ ٥ ٦.
        Assert.NotEqual(persian, arabic);
    }

    [Fact]
    public void Runs_are_shaped_in_their_own_script()
    {
        var layout = Layout("نسخه 2.1 از Keldora");
        var runs = layout.Lines.Single().Runs;

        Assert.Contains(runs, r => r.Script == "Latn" && !r.IsRightToLeft);
        Assert.Contains(runs, r => r.Script == "Arab" && r.IsRightToLeft);
        var digits = Assert.Single(runs, r => layout.Text.Substring(r.Start, r.Length) == "2.1");
        Assert.False(digits.IsRightToLeft);
    }
}
