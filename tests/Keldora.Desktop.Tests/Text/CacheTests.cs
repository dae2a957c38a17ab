/*
 * Checks that the text cache reuses work and stays within its limits. Two things are kept apart:
 * layouts, whose making ShapeCount counts, and drawn blocks, counted by RasterCount, so a block
 * can be redrawn from a layout that is still known. The tests send a series of requests to a new
 * cache and then compare these counters, object identity and the blocks reported through Evicted.
 * Limits apply to the number of blocks, their bytes and the number of layouts.
 */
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
        // Spelling out the defaults must give the same key as leaving them out, and Measure must
        // find the layout already made, so both counters stay at 1.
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
        // The baseline entry; each arm below differs from it in one part of the request.
        var first = cache.Get("سلام دنیا", 32, TextColor.White, 400);

        // The discard arm handles Change.Text, so a new enum value without its own arm would
        // silently be tested as a text change.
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
        // When only colour or effects change, both blocks must share the very same layout object,
        // not merely equal ones.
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
        // Differing widths show that the bold face's own metrics were used, beyond the Font
        // property being set.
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
        // This repeat is a hit that makes "الف" the more recently used of the two, so the third
        // text pushes out "ب" although "الف" was added first.
        cache.Get("الف", 24, TextColor.White);
        cache.Get("پ", 24, TextColor.White);

        Assert.Equal([b], evicted);
        Assert.Equal(2, cache.Count);
        Assert.Same(a, cache.Get("الف", 24, TextColor.White));
        // Three texts were drawn once each; the lookup just above was a hit and adds nothing.
        Assert.Equal(3, cache.RasterCount);

        // Dropped pixels are drawn again, but its layout is still known, so it is not shaped again.
        cache.Get("ب", 24, TextColor.White);
        Assert.Equal(4, cache.RasterCount);
        Assert.Equal(3, cache.ShapeCount);
    }

    [Fact]
    public void The_byte_budget_bounds_the_pixels_kept()
    {
        // The budget is worked from a really rendered block, so the test does not depend on a
        // fixed pixel size.
        long oneBlock = TextRasterizer.Render(Layout("سلام دنیا", 32), TextColor.White).ByteCount;
        var cache = new TextCache(Fonts, capacity: 100, maxBytes: oneBlock * 3);
        var evicted = new List<RasterizedText>();
        cache.Evicted += evicted.Add;

        var kept = new List<RasterizedText>();
        // The red value makes ten different keys, while i % 2 alternates between two texts. The
        // text with '!' can take more bytes than oneBlock, which is why two or three blocks may
        // fit.
        for (int i = 0; i < 10; i++)
            kept.Add(cache.Get("سلام دنیا" + new string('!', i % 2), 32, new TextColor((byte)i, 0, 0)));

        Assert.True(cache.Bytes <= oneBlock * 3, $"{cache.Bytes} bytes kept");
        Assert.InRange(cache.Count, 2, 3);
        Assert.Equal(10 - cache.Count, evicted.Count);
        // Blocks handed out but not reported as dropped must account for exactly the bytes the
        // cache says it holds.
        Assert.Equal(kept.Except(evicted).Sum(r => (long)r.ByteCount), cache.Bytes);
    }

    /// <summary>
    /// Small blocks fill the budget, then one large block comes that needs several of them to go: after
    /// every request the cache holds no more than its budget (only a block that alone exceeds it is kept,
    /// by itself, until the next one), the newest block is always kept, and its byte count is the sum of
    /// what it holds.
    /// </summary>
    [Fact]
    public void After_every_request_the_pixels_kept_are_within_the_budget()
    {
        long small = TextRasterizer.Render(Layout("ب", 16), TextColor.White).ByteCount;
        long large = TextRasterizer.Render(Layout("سلام دنیا، سلام", 48), TextColor.White).ByteCount;
        Assert.True(large > 4 * small, $"the large block ({large} bytes) is not much larger than the small one ({small})");
        // Room for the large block plus one block of the smallest size, so several small ones must
        // go when the large one arrives.
        long budget = large + small;
        var cache = new TextCache(Fonts, capacity: 100, maxBytes: budget);
        var held = new List<RasterizedText>();
        // A block joins held only after Get returns, so this also fails if the cache drops the new
        // block during the very request that made it.
        cache.Evicted += r => Assert.True(held.Remove(r), "a block was reported dropped twice or never held");

        var requests = new List<(string Text, float Size)>();
        // Half-pixel steps from 16 to 19.5 give eight separate keys for the same letter.
        for (int i = 0; i < 8; i++) requests.Add(("ب", 16 + i * 0.5f));
        requests.Add(("سلام دنیا، سلام", 48));
        for (int i = 0; i < 3; i++) requests.Add(("ب", 16 + i * 0.5f));
        requests.Add(("سلام دنیا، سلام سلام دنیا، سلام", 64)); // alone larger than the budget
        requests.Add(("ب", 30));

        foreach (var (text, size) in requests)
        {
            var r = cache.Get(text, size, TextColor.White);
            // A request may be answered with a block still held from before, which must not be
            // counted twice.
            if (!held.Contains(r)) held.Add(r);
            // The immediate repeat must be a hit, even for the block that alone exceeds the
            // budget.
            Assert.Same(r, cache.Get(text, size, TextColor.White));
            Assert.Equal(held.Sum(h => (long)h.ByteCount), cache.Bytes);
            Assert.Equal(held.Count, cache.Count);
            Assert.True(cache.Bytes <= budget || cache.Count == 1, $"{cache.Bytes} bytes in {cache.Count} blocks kept against a budget of {budget}");
        }
        // The last request follows the oversized block, which cannot stay beside another one
        // within the budget, so only the new small block is left.
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_long_play_of_distinct_lines_stays_within_the_bounds()
    {
        // Layouts have a limit of their own, here twice that of the blocks, so the two counts
        // settle at different values.
        var cache = new TextCache(Fonts, capacity: 16, layoutCapacity: 32);
        int evicted = 0;
        cache.Evicted += _ => evicted++;

        for (int i = 0; i < 300; i++)
            cache.Get($"خط {i}", 12, TextColor.White);

        Assert.Equal(16, cache.Count);
        Assert.Equal(32, cache.LayoutCount);
        // Evicted reports drawn blocks alone: 300 made less 16 kept is 284, with dropped layouts
        // not adding to it.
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
        // Compared as sets, because the order in which Clear reports blocks is not fixed here.
        Assert.Equal(new HashSet<RasterizedText> { a, b }, evicted.ToHashSet());
        cache.Get("الف", 24, TextColor.White);
        // Clear forgets layouts too: two were shaped before it, and asking for "الف" again shapes
        // a third. Ordinary eviction would have left its layout in place.
        Assert.Equal(3, cache.ShapeCount);
    }
}
