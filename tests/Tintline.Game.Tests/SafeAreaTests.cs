/*
 * Checks how a SafeArea component turns the device's safe area into the anchors of its panel.
 * Panel builds a world with one canvas, with screen extents and safe area already set, and returns
 * the world together with the component. The tests then read anchors and offsets, change the
 * device values, step frames so that the component can react, and count the log lines that
 * AreaLines filters out.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public class SafeAreaTests
{
    static (GameWorld World, SafeArea Area) Panel(int width, int height, Rect safe, Vector2? offsetMax = null)
    {
        var w = new GameWorld();
        // The device values go in before Start, so the component already sees them when the scene
        // comes up.
        w.Engine.Device.ScreenWidth = width;
        w.Engine.Device.ScreenHeight = height;
        w.Engine.Device.SafeAreaOverride = safe;
        w.Start(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            var rect = Ui.Rect(canvas.Object, "Panel");
            rect.offsetMax = offsetMax ?? Vector2.Zero;
            rect.Object.Add<SafeArea>();
        });
        return (w, w.Engine.Scenes.Active!.AllObjects().Single(o => o.Name == "Panel").GetComponent<SafeArea>()!);
    }

    static IEnumerable<string> AreaLines(GameWorld w) => w.Info.Where(l => l.StartsWith("New safe area", StringComparison.Ordinal));

    [Fact]
    public void The_panel_is_anchored_to_the_safe_area_and_says_so_once()
    {
        var (w, area) = Panel(1000, 2000, new Rect(0, 100, 1000, 1800));
        // Anchors are the area's edges as fractions of the screen: bottom 100 / 2000 = 0.05, top
        // (100 + 1800) / 2000 = 0.95.
        Assert.Equal(new Vector2(0, 0.05f), area.Panel.anchorMin);
        Assert.Equal(new Vector2(1, 0.95f), area.Panel.anchorMax);
        Assert.Equal(new Rect(0, 100, 1000, 1800), area.LastSafeArea);
        Assert.Equal(["New safe area applied to Panel: x=0, y=100, w=1000, h=1800 on full extents w=1000, h=2000"], AreaLines(w));

        // The same area in later frames: nothing changed, nothing written.
        area.Panel.anchorMin = new Vector2(0.3f, 0.3f);
        // The anchor was just moved by hand, so a needless second application would overwrite 0.3
        // and show here.
        w.Frames(3);
        Assert.Equal(new Vector2(0.3f, 0.3f), area.Panel.anchorMin);
        Assert.Single(AreaLines(w));
    }

    [Fact]
    public void A_changed_area_is_applied_in_the_next_frame_and_keeps_the_margin()
    {
        var (w, area) = Panel(1000, 2000, new Rect(0, 0, 1000, 2000), offsetMax: new Vector2(5, 0));
        Assert.Equal(Vector2.Zero, area.Panel.anchorMin);
        Assert.Equal(Vector2.One, area.Panel.anchorMax);

        area.SetBannerAreaMenu();
        // Only the vertical offset follows the banner; the x margin of 5 given at construction has
        // to survive both calls.
        Assert.Equal(new Vector2(5, -30), area.Panel.offsetMax);
        area.SetBannerArea(false);
        Assert.Equal(new Vector2(5, -10), area.Panel.offsetMax);

        // A rotation: new extents and a notch on the left.
        w.Engine.Device.ScreenWidth = 2000;
        w.Engine.Device.ScreenHeight = 1000;
        w.Engine.Device.SafeAreaOverride = new Rect(80, 0, 1920, 1000);
        w.Frames(1);
        // The left edge is 80 / 2000 = 0.04; the right edge is (80 + 1920) / 2000 = 1.
        Assert.Equal(new Vector2(0.04f, 0), area.Panel.anchorMin);
        Assert.Equal(Vector2.One, area.Panel.anchorMax);
        Assert.Equal(new Vector2(5, -10), area.Panel.offsetMax);
        Assert.Equal("New safe area applied to Panel: x=80, y=0, w=1920, h=1000 on full extents w=2000, h=1000", AreaLines(w).Last());
        Assert.Equal(2, AreaLines(w).Count());
    }

    [Fact]
    public void A_zero_area_is_never_applied()
    {
        var (w, area) = Panel(1000, 2000, Rect.Zero);
        w.Frames(3);
        Assert.Empty(AreaLines(w));
        // The anchors still span the whole canvas; a zero area turned into fractions would have
        // collapsed the panel to a point.
        Assert.Equal(Vector2.Zero, area.Panel.anchorMin);
        Assert.Equal(Vector2.One, area.Panel.anchorMax);
    }

    [Fact]
    public void Without_screen_extents_the_area_waits_for_them()
    {
        var (w, area) = Panel(0, 0, new Rect(0, 100, 1000, 1800));
        Assert.Empty(AreaLines(w));
        // Dividing by a zero width would give infinity or NaN, which must not reach the panel.
        Assert.True(float.IsFinite(area.Panel.anchorMax.X));
        w.Engine.Device.ScreenWidth = 1000;
        w.Engine.Device.ScreenHeight = 2000;
        w.Frames(1);
        Assert.Equal(new Vector2(1, 0.95f), area.Panel.anchorMax);
        Assert.Single(AreaLines(w));
    }
}
