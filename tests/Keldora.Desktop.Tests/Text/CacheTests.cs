using Keldora.Desktop.Text;
using static Keldora.Desktop.Tests.Text.TextTestKit;

namespace Keldora.Desktop.Tests.Text;

public class CacheTests
{
    private const string Hello = "سلام";

    [Fact]
    public void The_same_block_asked_for_again_is_neither_shaped_nor_drawn_again()
    {
        var cache = new TextCache(Fonts);

        var first = cache.Get(Hello, 32, TextColor.White);
        var second = cache.Get(Hello, 32, TextColor.White, null, new TextStyle());
        cache.Measure(Hello, 32);

        Assert.Same(first, second);
        Assert.Equal(1, cache.ShapeCount);
        Assert.Equal(1, cache.RasterCount);
    }

    public enum Change { Colour, Effects, Size, Width, Bold, Align, Text }

    // What a second request changes, and whether that needs a new layout (shaping) or only new pixels.
    [Theory]
    [InlineData(Change.Colour, false)]
    [InlineData(Change.Effects, false)]
    [InlineData(Change.Size, true)]
    [InlineData(Change.Width, true)]
    [InlineData(Change.Bold, true)]
    [InlineData(Change.Align, true)]
    [InlineData(Change.Text, true)]
    public void Each_key_part_that_changes_pixels_gives_a_new_entry(Change change, bool reshapes)
    {
        var cache = new TextCache(Fonts);
        var first = cache.Get("سلام دنیا", 32, TextColor.White, 400);

        var second = change switch
        {
            Change.Colour => cache.Get("سلام دنیا", 32, TextColor.Black, 400),
            Change.Effects => cache.Get("سلام دنیا", 32, TextColor.White, 400, new TextStyle { Effects = TextEffects.Subtitle(32) }),
            Change.Size => cache.Get("سلام دنیا", 33, TextColor.White, 400),
            Change.Width => cache.Get("سلام دنیا", 32, TextColor.White, 50),
            Change.Bold => cache.Get("سلام دنیا", 32, TextColor.White, 400, new TextStyle { Bold = true }),
            Change.Align => cache.Get("سلام دنیا", 32, TextColor.White, 400, new TextStyle { Align = TextAlign.Center }),
            _ => cache.Get("سلام دنیا!", 32, TextColor.White, 400),
        };

        Assert.NotSame(first, second);
        Assert.Equal(2, cache.RasterCount);
        Assert.Equal(reshapes ? 2 : 1, cache.ShapeCount);
        Assert.Equal(reshapes, !ReferenceEquals(first.Layout, second.Layout));
    }

    [Fact]
    public void Bold_comes_from_the_bold_face()
    {
        var cache = new TextCache(Fonts);

        var regular = cache.GetLayout(Hello, 32);
        var bold = cache.GetLayout(Hello, 32, null, new TextStyle { Bold = true });

        Assert.Same(Fonts.Regular, regular.Font);
        Assert.Same(Fonts.Bold, bold.Font);
        Assert.NotEqual(regular.Width, bold.Width);
    }

    [Fact]
    public void The_least_recently_used_block_is_dropped_and_reported()
    {
        var cache = new TextCache(Fonts, capacity: 2);
        var evicted = new List<RasterizedText>();
        cache.Evicted += evicted.Add;

        var a = cache.Get("الف", 24, TextColor.White);
        var b = cache.Get("ب", 24, TextColor.White);
        cache.Get("الف", 24, TextColor.White);
        cache.Get("پ", 24, TextColor.White);

        Assert.Equal([b], evicted);
        Assert.Equal(2, cache.Count);
        Assert.Same(a, cache.Get("الف", 24, TextColor.White));
        Assert.Equal(3, cache.RasterCount);

        // Dropped pixels are drawn again, but its layout is still known, so it is not shaped again.
        cache.Get("ب", 24, TextColor.White);
        Assert.Equal(4, cache.RasterCount);
        Assert.Equal(3, cache.ShapeCount);
    }

    [Fact]
    public void The_byte_budget_bounds_the_pixels_kept()
    {
        long oneBlock = TextRasterizer.Render(Layout("سلام دنیا", 32), TextColor.White).ByteCount;
        var cache = new TextCache(Fonts, capacity: 100, maxBytes: oneBlock * 3);
        var evicted = new List<RasterizedText>();
        cache.Evicted += evicted.Add;

        var kept = new List<RasterizedText>();
        for (int i = 0; i < 10; i++)
            kept.Add(cache.Get("سلام دنیا" + new string('!', i % 2), 32, new TextColor((byte)i, 0, 0)));

        Assert.True(cache.Bytes <= oneBlock * 3, $"{cache.Bytes} bytes kept");
        Assert.InRange(cache.Count, 2, 3);
        Assert.Equal(10 - cache.Count, evicted.Count);
        Assert.Equal(kept.Except(evicted).Sum(r => (long)r.ByteCount), cache.Bytes);
    }

    [Fact]
    public void A_long_play_of_distinct_lines_stays_within_the_bounds()
    {
        var cache = new TextCache(Fonts, capacity: 16, layoutCapacity: 32);
        int evicted = 0;
        cache.Evicted += _ => evicted++;

        for (int i = 0; i < 300; i++)
            cache.Get($"خط {i}", 12, TextColor.White);

        Assert.Equal(16, cache.Count);
        Assert.Equal(32, cache.LayoutCount);
        Assert.Equal(300 - 16, evicted);
        Assert.Equal(300, cache.ShapeCount);
    }

    [Fact]
    public void Clear_reports_every_block_it_drops()
    {
        var cache = new TextCache(Fonts);
        var evicted = new List<RasterizedText>();
        cache.Evicted += evicted.Add;
        var a = cache.Get("الف", 24, TextColor.White);
        var b = cache.Get("ب", 24, TextColor.White);

        cache.Clear();

        Assert.Equal(0, cache.Count);
        Assert.Equal(0L, cache.Bytes);
        Assert.Equal(new HashSet<RasterizedText> { a, b }, evicted.ToHashSet());
        cache.Get("الف", 24, TextColor.White);
        Assert.Equal(3, cache.ShapeCount);
    }
}
