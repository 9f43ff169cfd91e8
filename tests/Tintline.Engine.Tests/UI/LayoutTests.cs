/*
 * Checks the rectangles that anchors, pivots, offsets and lists produce, in canvas units and in
 * pixels. Elements are built inside a UiWorld of a chosen screen size and their Rect is compared
 * with figures worked out by hand. Coordinates start at the lower-left corner and y grows upwards,
 * so a top edge is YMax. Canvas.Scale turns canvas units into pixels, and Canvas.Size is the
 * screen measured in those units.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    // screen w, h, safe area x, y, w, h → anchors min x, min y, max x, max y
    [InlineData(1000, 2000, 0, 100, 1000, 1800, 0, 0.05f, 1, 0.95f)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 0, 0, 1, 1)]
    [InlineData(2400, 1080, 120, 0, 2160, 1040, 0.05f, 0, 0.95f, 0.962963f)]
    public void Anchors_from_a_safe_area_cover_exactly_that_part_of_the_screen(int sw, int sh, float x, float y, float w, float h,
        float minX, float minY, float maxX, float maxY)
    {
        UiRect panel = null!;
        var ui = new UiWorld(u => panel = Ui.Rect(u.Root, "Panel"), sw, sh);
        // Anchors are fractions of the parent, so pixels are divided by the screen size. In the
        // third case 120 / 2400 = 0.05, (120 + 2160) / 2400 = 0.95 and 1040 / 1080 = 0.962963.
        panel.anchorMin = new Vector2(x / sw, y / sh);
        panel.anchorMax = new Vector2((x + w) / sw, (y + h) / sh);
        Assert.Equal(minX, panel.anchorMin.X, 5);
        Assert.Equal(minY, panel.anchorMin.Y, 5);
        Assert.Equal(maxX, panel.anchorMax.X, 5);
        Assert.Equal(maxY, panel.anchorMax.Y, 5);

        // Going back to pixels must return the safe area itself, which holds as long as the panel
        // has no offsets of its own.
        var px = ui.Canvas.ToScreen(panel.Rect);
        Assert.Equal(x, px.X, 2);
        Assert.Equal(y, px.Y, 2);
        Assert.Equal(w, px.Width, 2);
        Assert.Equal(h, px.Height, 2);

        // A top margin set as the upper-right offset survives a later change of anchors.
        panel.offsetMax = new Vector2(5, -30);
        // With the anchor at the canvas corner the top edge lies 30 units below the canvas top: in
        // the 1000 × 2000 case the canvas is 3840 high, so YMax is 3810.
        panel.anchorMax = Vector2.One;
        Assert.Equal(new Vector2(5, -30), panel.offsetMax);
        Assert.Equal(ui.Canvas.Size.Y - 30, panel.Rect.YMax, 3);
    }

    [Fact]
    public void Canvas_scales_the_reference_by_the_smaller_ratio()
    {
        // Both ratios are equal here, 1280 / 1920 = 720 / 1080 = 2/3, so the canvas keeps the
        // reference size of 1920 × 1080.
        var wide = new UiWorld(width: 1280, height: 720);
        Assert.Equal(2 / 3f, wide.Canvas.Scale, 5);
        Assert.Equal(new Vector2(1920, 1080), wide.Canvas.Size);

        // The width ratio 1000 / 1920 ≈ 0.52 is smaller than the height ratio 2000 / 1080 ≈ 1.85
        // and wins. The width stays 1920 and the height grows to 2000 / 0.5208 = 3840.
        var tall = new UiWorld(width: 1000, height: 2000);
        Assert.Equal(1000 / 1920f, tall.Canvas.Scale, 5);
        Assert.Equal(1920, tall.Canvas.Size.X, 2);
        Assert.Equal(3840, tall.Canvas.Size.Y, 2);
    }

    [Fact]
    public void Nested_rectangles_place_pivot_and_size_within_their_parent()
    {
        UiRect outer = null!, inner = null!;
        _ = new UiWorld(u =>
        {
            outer = Ui.Rect(u.Root, "Outer").Stretch(100, 50, 100, 50);     // 1720 × 980 from (100, 50)
            // Anchor and pivot are both the upper-right corner. The outer corner is (1820, 1030),
            // the offset moves it to (1800, 1020), and taking off 200 × 60 gives the lower-left
            // corner (1600, 960).
            inner = Ui.Rect(outer.Object, "Inner").Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -10), new Vector2(200, 60));
        });
        Assert.Equal(new Rect(100, 50, 1720, 980), outer.Rect);
        Assert.Equal(new Rect(1600, 960, 200, 60), inner.Rect);

        // The right edge stays at 1800 and the left one moves to 1700. Rect is read straight after
        // the change, with no frame in between.
        inner.SizeDelta = new Vector2(100, 60); // grows about the pivot (upper-right)
        Assert.Equal(new Rect(1700, 960, 100, 60), inner.Rect);
        inner.AnchoredPosition = Vector2.Zero;
        Assert.Equal(1820, inner.Rect.XMax, 3);
    }

    [Fact]
    public void Vertical_list_stacks_children_with_padding_and_fits_its_height()
    {
        UiScrollView view = null!;
        UiRect content = null!;
        var ui = new UiWorld(u =>
        {
            view = Ui.ScrollView(u.Root, "View", out content);
            view.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 300));
            var list = content.GetComponent<VerticalList>()!;
            list.spacing = 10;
            list.paddingTop = 5;
            list.paddingBottom = 7;
            list.paddingLeft = 3;
            for (int i = 0; i < 4; i++) Ui.Rect(content.Object, $"Row{i}").Object.Add<UiLayoutElement>().preferredHeight = 100;
            // An inactive child must add neither height nor a gap: the expected height of 442
            // counts four rows and three gaps.
            Ui.Rect(content.Object, "Hidden").Object.SetActive(false);
        });
        ui.Frames();
        Assert.Equal(5 + 4 * 100 + 3 * 10 + 7, content.Rect.Height, 3);
        var row1 = content.Object.FindChild("Row1")!.GetComponent<UiRect>()!.Rect;
        // The content's top meets the view's top at 300. Row1 starts below the top padding of 5
        // and one row with its gap, 110, so its top is 185 and its bottom 85. The width is 400
        // less the left padding of 3.
        Assert.Equal(new Rect(3, 300 - 5 - 110 - 100, 397, 100), row1);
    }
}
