/*
 * Checks how UiLayout turns anchors, pivots, offsets and margins into pixel rectangles, and how it
 * orders, hides and hit-tests the resulting nodes. The first two tests call Place directly with
 * hand-made rectangles. The others build the UiFixture scene at 1920×1080, where the scale is 1
 * and its sizes can be read as pixels, and inspect the node list that Build fills.
 */
using System.Numerics;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Ui;

public sealed class UiLayoutTests
{
    private static UiRect Rect(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        new() { anchor = anchor, pivot = pivot, position = position, size = size };

    /// <summary>A corner button at several window sizes: scaled by the smaller ratio, kept to its corner.</summary>
    [Theory]
    [InlineData(1920, 1080, 1710, 870, 150)]
    [InlineData(1280, 720, 1140, 580, 100)]
    [InlineData(2560, 1080, 2350, 870, 150)]   // wider: stays at the right edge, not stretched
    [InlineData(1280, 1024, 1140, 884, 100)]     // taller: the width decides the scale
    public void A_bottom_right_anchored_element_keeps_to_its_corner(float w, float h, float x, float y, float size)
    {
        float s = UiLayout.ScaleFor(w, h);
        // Offset and size are both scaled. At 1280×1024 the scale is 1280/1920, so 60 becomes 40
        // and 150 becomes 100, giving x = 1280 - 40 - 100 = 1140 and y = 1024 - 40 - 100 = 884.
        var r = UiLayout.Place(Rect(new(1, 1), new(1, 1), new(-60, -60), new(150, 150)), new ScreenRect(0, 0, w, h), s);
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(size, r.W, 2);
        Assert.Equal(size, r.H, 2);
    }

    [Fact]
    public void Stretch_fills_the_parent_less_the_scaled_margin()
    {
        var r = UiLayout.Place(new UiRect { stretch = true, margin = 30 }, new ScreenRect(100, 50, 640, 360), 0.5f);
        // The margin of 30 at scale 0.5 takes 15 from each side: the origin moves by 15 and width
        // and height shrink by 30.
        Assert.Equal(new ScreenRect(115, 65, 610, 330), r);
    }

    [Fact]
    public void Children_are_placed_in_their_parents_rectangle_and_drawn_by_order_then_scene_order()
    {
        var ui = new UiFixture();
        var nodes = new List<UiNode>();
        UiLayout.Build(ui.Scene, 1920, 1080, nodes);
        var names = nodes.Select(n => n.Object.Name).ToList();
        // The panel has order 1, so it and its children come after its lower-ordered siblings.
        Assert.True(names.IndexOf("Panel") > names.IndexOf("Behind"));
        // Run is created after Panel, so only the panel's order can put it later in the list.
        Assert.True(names.IndexOf("Panel") > names.IndexOf("Run"));
        Assert.True(names.IndexOf("Open") > names.IndexOf("Panel"));
        var panel = nodes.Single(n => n.Object.Name == "Panel").Rect;
        var slider = nodes.Single(n => n.Object.Name == "Volume").Rect;
        // Centred on (960, 540), less half of 800×600.
        Assert.Equal(new ScreenRect(560, 240, 800, 600), panel);
        // Anchored to the panel's bottom centre, 50 up.
        Assert.Equal(new ScreenRect(760, 240 + 600 - 50 - 20, 400, 40), slider);
    }

    [Fact]
    public void Hidden_objects_and_their_children_are_left_out_and_free_the_pointer()
    {
        var ui = new UiFixture();
        var nodes = new List<UiNode>();
        UiLayout.Build(ui.Scene, 1920, 1080, nodes);
        // The panel counts here because the fixture sets blocksPointer on its image.
        Assert.True(UiLayout.PointerPanelShown(nodes));
        ui.Panel.SetActive(false);
        // The same list is passed again, so the next check also needs Build to drop the nodes of
        // the earlier call.
        UiLayout.Build(ui.Scene, 1920, 1080, nodes);
        Assert.DoesNotContain(nodes, n => n.Object.Name is "Panel" or "Open" or "Volume");
        Assert.False(UiLayout.PointerPanelShown(nodes));
    }

    [Fact]
    public void A_hit_finds_the_topmost_element_that_takes_the_pointer()
    {
        var ui = new UiFixture();
        var nodes = new List<UiNode>();
        UiLayout.Build(ui.Scene, 1920, 1080, nodes);
        // Behind, Panel and Open all contain this point; the one drawn last wins.
        Assert.Equal("Open", UiLayout.HitTest(nodes, new Vector2(960, 540))?.Object.Name);
        // Inside the panel but left of and above its button, which spans 760 to 1160 by 490 to
        // 590.
        Assert.Equal("Panel", UiLayout.HitTest(nodes, new Vector2(600, 300))?.Object.Name);
        // Only the canvas lies here, and it has a rectangle but no image or control to take the
        // pointer.
        Assert.Null(UiLayout.HitTest(nodes, new Vector2(10, 10)));
    }
}
