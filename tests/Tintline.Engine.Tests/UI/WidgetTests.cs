/*
 * Checks the single widgets: images and group opacity, fades, slider, dropdown, toggle and scroll
 * view. The tests share a pattern: build the widget in a UiWorld, record its change events, then
 * set values from code and act as a user, and compare both the state and the recorded events.
 * Setting a value that is already there must raise no event. Where time matters, the number of
 * frames run is the clock, at 60 frames a second.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Group_opacities_multiply_down_to_what_is_drawn()
    {
        CanvasGroup outer = null!, inner = null!;
        UiImage image = null!;
        var ui = new UiWorld(u =>
        {
            // The chain is canvas, A with the outer group, B with the inner group, then the image,
            // so the image is under both groups.
            var a = Ui.Rect(u.Root, "A");
            outer = a.Object.Add<CanvasGroup>();
            var b = Ui.Rect(a.Object, "B");
            inner = b.Object.Add<CanvasGroup>();
            image = Ui.Image(b.Object, "Image", new Color(1, 0, 0, 0.8f));
        });
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        image.Alpha = 0.5f;
        ui.Frames();
        var drawn = ui.Renderer.List.Items.Single(i => i.Kind == DrawKind.Rect);
        // The colour's own alpha counts as well: 0.8 × 0.5 × 0.5 × 0.5 = 0.1.
        Assert.Equal(0.8f * 0.5f * 0.5f * 0.5f, drawn.Color.A, 5);

        outer.Alpha = 0;
        ui.Frames();
        // Something fully transparent is left out of the draw list instead of being drawn with
        // alpha 0.
        Assert.DoesNotContain(ui.Renderer.List.Items, i => i.Kind == DrawKind.Rect);

        // A sprite image is a tinted texture under the same opacity rules.
        outer.Alpha = 1;
        image.sprite = Textures.Glow;
        ui.Frames();
        var sprite = ui.Renderer.List.Items.Single(i => i.Kind == DrawKind.Texture);
        Assert.Equal(Textures.Glow, sprite.Texture);
        // The outer group is back at 1 while the inner group and the image keep 0.5, so 0.8 × 0.5
        // × 0.5 = 0.2 remains.
        Assert.Equal(0.8f * 0.5f * 0.5f, sprite.Color.A, 5);
    }

    [Theory]
    [InlineData(true, 1f)]     // the unscaled clock runs while the game is frozen
    [InlineData(false, 0f)]    // game time stands still
    public void Cross_fade_at_time_scale_zero(bool ignoreTimeScale, float expected)
    {
        UiImage image = null!;
        var ui = new UiWorld(u => image = Ui.Image(u.Root, "Background", UiTheme.Ink));
        image.Alpha = 0;
        // Game time is stopped before the fade begins, so from here the ignoreTimeScale flag alone
        // decides whether it moves.
        ui.Engine.Time.TimeScale = 0;
        image.CrossFadeAlpha(1, 0.5f, ignoreTimeScale);
        ui.Frames(15); // a quarter of a second
        // A quarter of a second is half of the 0.5 second fade, so the alpha is 0.5 on the
        // unscaled clock and 0 on the game clock.
        Assert.Equal(expected * 0.5f, image.Alpha, 2);
        ui.Frames(30);
        Assert.Equal(expected, image.Alpha, 3);
        // After 45 frames, 0.75 seconds, the unscaled fade is over. The other one has not moved
        // and still counts as fading.
        Assert.Equal(ignoreTimeScale, !image.IsFading);
    }

    [Fact]
    public void Slider_notifies_changes_from_code_and_user_but_not_the_same_value()
    {
        UiSlider slider = null!;
        var ui = new UiWorld(u =>
        {
            slider = Ui.Slider(u.Root, "Volume", 0.5f);
            // The box covers x 100 to 540 and y 100 to 140, so the pointer height of 120 used
            // below is its middle.
            slider.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(440, 40));
        });
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        slider.Value = 0.5f;
        // The slider was built with 0.5, so this is no change and no event is raised.
        Assert.Empty(seen);
        slider.Value = 0.8f;
        slider.Value = 7f; // clamped to the range
        // The event carries the clamped 1, not the 7 that was asked for.
        Assert.Equal([0.8f, 1f], seen);
        // The value does change here, but the list must still hold two entries.
        slider.SetValueWithoutNotify(0.25f);
        Assert.Equal(2, seen.Count);

        // Clicking at the track's left end (the knob radius in from the edge), then an arrow key.
        ui.Click(new Vector2(120, 120));
        Assert.Equal(0f, slider.Value, 3);
        // The key reaches the slider because the click before it gave it the focus. One step adds
        // 0.05 to 0.
        ui.Tap(Key.Right);
        Assert.Equal(0.05f, slider.Value, 3);
        // The drag ends on the right edge of the box, beyond the reach of the knob's centre, and
        // still gives exactly 1.
        ui.Drag(new Vector2(320, 120), new Vector2(540, 120));
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void Dropdown_notifies_value_changes_and_chooses_from_its_list()
    {
        UiDropdown dd = null!;
        var ui = new UiWorld(u =>
        {
            dd = Ui.Dropdown(u.Root, "Language", ["English", "Español"], 0);
            dd.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 700), new Vector2(500, 76));
        });
        var seen = new List<int>();
        dd.ValueChanged += seen.Add;
        dd.Value = 0;
        Assert.Empty(seen);
        dd.Value = 1;
        Assert.Equal([1], seen);
        // The caption follows a change made in code as well as one picked from the list.
        Assert.Equal("Español", dd.captionText!.Text);
        dd.Value = 1;
        Assert.Single(seen);

        ui.Click(dd);
        Assert.True(dd.IsExpanded);
        // The entries of the open list are found by name under the canvas and are ordinary
        // buttons. A frame is run before the click so that the list has been handled once since it
        // opened.
        var english = ui.Root.FindInChildren("Option 0")!.GetComponent<UiButton>()!;
        ui.Frames();
        ui.Click(english);
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);
        Assert.Equal([1, 0], seen);
        Assert.Equal("English", dd.captionText.Text);

        // A click outside the open list closes it without a choice.
        ui.Click(dd);
        Assert.True(dd.IsExpanded);
        // The dropdown covers x 200 to 700 and y 700 to 776, so this point is well away from it.
        // The count of two events shows that closing this way picks nothing.
        ui.Click(new Vector2(1800, 100));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_the_matching_description()
    {
        UiToggle t = null!;
        UiText desc = null!;
        var ui = new UiWorld(u =>
        {
            t = Ui.Toggle(u.Root, "Ads", "Publicidad");
            t.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 64));
            desc = Ui.Text(u.Root, "Desc", "");
            t.descriptionText = desc;
            t.onDescription = "Activado";
            t.offDescription = "Desactivado";
            // The text and its two variants are attached after the toggle was made, so the
            // description has to be refreshed by hand once. Later changes update it by themselves.
            t.RefreshDescription();
        });
        var seen = new List<bool>();
        t.ValueChanged += seen.Add;
        Assert.Equal("Desactivado", desc.Text);
        ui.Click(t);
        Assert.True(t.IsOn);
        Assert.Equal("Activado", desc.Text);
        t.IsOn = true;
        // Setting IsOn to the state it already has adds no second event.
        Assert.Equal([true], seen);
    }

    [Fact]
    public void Scroll_view_glides_slows_down_and_comes_to_rest()
    {
        UiScrollView view = null!;
        var ui = new UiWorld(u =>
        {
            view = Ui.ScrollView(u.Root, "Levels", out var content);
            view.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 500));
            // Twenty cards of 120 units are much taller than the view of 500, which leaves a range
            // to scroll through.
            for (int i = 0; i < 20; i++) Ui.Rect(content.Object, $"Card{i}").Object.Add<UiLayoutElement>().preferredHeight = 120;
        });
        // The position is usable right after the screen opens: the content is laid out first.
        view.VerticalPosition = 0.9f;
        // The position runs from 1 at the top to 0 at the bottom. It is set before the test runs a
        // frame, so the view must know its content height already.
        Assert.Equal(0.9f, view.VerticalPosition, 4);
        view.Velocity = new Vector2(0, 300);   // the content moves up: towards the lower entries
        ui.Frames(10);
        Assert.True(view.VerticalPosition < 0.9f);
        float speedBefore = view.Velocity.Y;
        ui.Frames(10);
        // The speed must fall without changing sign or stopping within these first 20 frames.
        Assert.True(view.Velocity.Y < speedBefore && view.Velocity.Y > 0);

        ui.Engine.Time.TimeScale = 0; // menus over a paused game still glide to rest
        // Decay by a factor never reaches zero by itself, so this wait ends because the view sets
        // a small remaining speed to exactly zero. The limit is 600 frames, ten seconds.
        Assert.True(new HeadlessHost(ui.Engine).RunUntil(() => view.Velocity == Vector2.Zero, 60 * 10));
        float rest = view.VerticalPosition;
        ui.Frames(30);
        Assert.Equal(rest, view.VerticalPosition);
        // 300 units/s decaying by 0.135 per second travel 300 / ln(1/0.135) ≈ 150 units in all.
        float travelled = (0.9f - rest) * view.Range;
        // Position times Range gives units. The lower bound leaves room for the last stretch,
        // which is lost when the slow glide is cut off.
        Assert.InRange(travelled, 140, 152);

        // At this speed one frame covers about 1667 units, far more than the way left to the top.
        // The position must stop at 1 and the speed must be cleared, or the view would keep
        // pushing against its end.
        view.Velocity = new Vector2(0, -100000); // runs into the top and stops there
        ui.Frames(5);
        Assert.Equal(1f, view.VerticalPosition);
        Assert.Equal(Vector2.Zero, view.Velocity);

        // The pointer has to be over the view for the wheel to reach it. The view starts at the
        // top, so the distance from 1 times Range is the whole way scrolled: two notches of
        // scrollSensitivity.
        ui.Input.Enqueue(s => { s.MovePointer(ui.CenterOf(view)); s.AddWheel(-2); });
        ui.Frames();
        Assert.Equal(2 * view.scrollSensitivity, (1 - view.VerticalPosition) * view.Range, 2);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_instead_of_clicking_the_card_under_the_pointer()
    {
        UiScrollView view = null!;
        UiButton card = null!;
        int clicks = 0;
        var ui = new UiWorld(u =>
        {
            view = Ui.ScrollView(u.Root, "Levels", out var content);
            view.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 500));
            for (int i = 0; i < 10; i++)
            {
                var b = Ui.Button(content.Object, $"Card{i}", $"Nivel {i + 1}");
                b.Object.Add<UiLayoutElement>().preferredHeight = 120;
                if (i == 3) card = b;
            }
        });
        card.Clicked += () => clicks++;
        // The list places its cards, so a frame is run before a card's centre is asked for.
        ui.Frames();
        var at = ui.CenterOf(card);
        // The pointer goes down on the card and comes up 200 units higher. Moving that far turns
        // the press into a scroll, and since content moves up with the pointer, the position falls
        // below 1.
        ui.Drag(at, at + new Vector2(0, 200));
        Assert.Equal(0, clicks);
        Assert.True(view.VerticalPosition < 1f);
        // The centre is taken again because the card has moved with the list. A plain click must
        // work as before once the drag is over.
        ui.Click(ui.CenterOf(card));
        Assert.Equal(1, clicks);
    }
}
