/*
 * Drives the UI through simulated pointer and key steps and checks which control reacts. The tests
 * build their controls in a UiWorld, attach handlers that count or record events, then click, tap
 * or queue raw pointer states and compare what was recorded. Controls, groups and dialogs can each
 * keep a click from what lies beneath them, and an open dialog also holds the keyboard focus.
 * Input is consumed by running frames, so a queued step has no effect until Frames() runs.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests.UI;

public class InputRoutingTests
{
    [Fact]
    public void A_click_reaches_the_topmost_button_and_runs_every_handler()
    {
        UiButton below = null!, above = null!;
        var ui = new UiWorld(u =>
        {
            // With the default size of 300 × 80 this button covers x 100 to 400 and y 100 to 180,
            // and the next one x 200 to 500 and y 120 to 200. So (250, 150) lies in both, (150,
            // 110) in this one alone and (450, 150) in the upper one alone. Changing a position or
            // the default size changes what the points below hit.
            below = u.Button("Below", new Vector2(100, 100));
            above = u.Button("Above", new Vector2(200, 120));
        });
        var calls = new List<string>();
        below.Clicked += () => calls.Add("below");
        above.Clicked += () => calls.Add("above 1");
        above.Clicked += () => calls.Add("above 2");

        ui.Click(new Vector2(250, 150));   // where both overlap
        // The exact list shows that both handlers ran in the order they were added and that the
        // covered button got nothing.
        Assert.Equal(["above 1", "above 2"], calls);
        ui.Click(new Vector2(150, 110));   // only the lower one
        Assert.Equal("below", calls[^1]);

        // Press on one button, release on another: no click.
        calls.Clear();
        // Press and release are queued by hand with a frame after each, because Click presses and
        // releases at a single point and could not end on another button.
        ui.Input.Enqueue(s => s.SetPointer(new Vector2(150, 110), true));
        ui.Frames();
        ui.Input.Enqueue(s => s.SetPointer(new Vector2(450, 150), false));
        ui.Frames();
        Assert.Empty(calls);
    }

    [Fact]
    public void Inert_buttons_groups_and_a_dialog_keep_clicks_away()
    {
        UiButton button = null!;
        CanvasGroup group = null!;
        var ui = new UiWorld(u =>
        {
            // The group sits on the parent of the button, so switching it off tests that the state
            // reaches down to a child whose own flag is still true.
            var panel = Ui.Rect(u.Root, "Panel");
            group = panel.Object.Add<CanvasGroup>();
            button = u.Button("Play", new Vector2(800, 500), parent: panel.Object);
        });
        int clicks = 0;
        button.Clicked += () => clicks++;

        // The blockers are tried one at a time, and each is restored before the next, so a click
        // count of 0 can be put down to the blocker under test.
        button.interactable = false;
        ui.Click(button);
        Assert.Equal(0, clicks);
        button.interactable = true;

        group.interactable = false;
        ui.Click(button);
        Assert.Equal(0, clicks);
        group.interactable = true;

        var dialog = UiDialog.Create(ui.Canvas, "Aviso", dismissible: false);
        dialog.AddButton("ok", "Vale");
        dialog.Show();
        // The dialog gets a frame after Show before the click, which aims at the button behind it.
        ui.Frames();
        ui.Click(button);
        Assert.Equal(0, clicks);
        Assert.True(dialog.IsOpen);  // a click on the backdrop does not close a non-dismissible dialog

        // Code may still click by name (the link handler does).
        Assert.True(UiButton.ClickByName(ui.Engine, "Play"));
        // The button still lies under the open dialog here: a click by name does not go through
        // the pointer test, so the count rises from 0 to 1.
        Assert.Equal(1, clicks);
        // An unknown name gives false and a log line rather than an exception.
        Assert.False(UiButton.ClickByName(ui.Engine, "Nothing"));
        Assert.Contains(ui.Log, l => l.Text == "No active button named \"Nothing\" to click.");

        // Pressing the dialog's own button closes it, and after one more frame the same click on
        // Play gets through, taking the count from 1 to 2.
        ui.Click(dialog.Buttons[0]);
        Assert.False(dialog.IsOpen);
        ui.Frames();
        ui.Click(button);
        Assert.Equal(2, clicks);

        // A group that ignores the pointer lets it through to what lies below.
        var cover = Ui.Image(ui.Root, "Cover", Color.Black);
        // The cover is added last and takes pointer hits, so it stops the click and the count
        // stays at 2. With blocksPointer off on its group, the same click reaches the button and
        // makes it 3.
        cover.raycastTarget = true;
        var coverGroup = cover.Object.Add<CanvasGroup>();
        ui.Click(button);
        Assert.Equal(2, clicks);
        coverGroup.blocksPointer = false;
        ui.Click(button);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Dialog_reports_its_button_and_switches_or_a_dismissal()
    {
        var ui = new UiWorld();
        var dialog = UiDialog.Create(ui.Canvas, "Tu privacidad", dismissible: true);
        dialog.AddText("Primer párrafo.");
        // The two sentences are the descriptions for on and off, and the last argument is the
        // starting state. It starts off, so the single click below turns it on and must show the
        // first sentence.
        var ads = dialog.AddToggle("ads", "Publicidad", "Sí, con datos.", "No, sin datos.", false);
        dialog.AddButton("accept", "Aceptar");
        var events = new List<string>();
        DialogResult? result = null;
        dialog.ToggleChanged += (_, id, on) => events.Add($"{id}={on}");
        dialog.Completed += (_, r) => result = r;
        dialog.Dismissed += _ => events.Add("dismissed");
        dialog.Show();
        ui.Frames();

        ui.Click(ads);
        Assert.Equal(["ads=True"], events);
        Assert.Equal("Sí, con datos.", ads.descriptionText!.Text);
        // Completed hands over the id of the pressed button together with the toggle states by id,
        // so the caller needs no reference to the toggle itself.
        ui.Click(dialog.Buttons[0]);
        Assert.Equal("accept", result!.ButtonId);
        Assert.True(result.Toggles["ads"]);
        ui.Frames();
        // The dialog's object leaves the canvas once it has been answered; the check comes after a
        // frame.
        Assert.Null(ui.Root.FindChild("Dialog"));

        var second = UiDialog.Create(ui.Canvas, "Otra vez", dismissible: true);
        second.Dismissed += _ => events.Add("dismissed");
        second.Show();
        ui.Frames();
        // Escape counts as a dismissal because this dialog was created dismissible. The list still
        // holds "ads=True" from the first dialog, so the last entry shows that the new event came.
        ui.Tap(Key.Escape);
        Assert.Equal("dismissed", events[^1]);
        Assert.False(second.IsOpen);
    }

    [Fact]
    public void Keyboard_focus_moves_through_controls_and_stays_inside_a_dialog()
    {
        UiButton top = null!, bottom = null!;
        UiSlider slider = null!;
        var ui = new UiWorld(u =>
        {
            // The controls are created from top to bottom at heights 700, 550 and 400, so creation
            // order and screen order agree and the expected focus order is top, slider, bottom.
            top = u.Button("Top", new Vector2(800, 700));
            slider = Ui.Slider(u.Root, "Slider", 0.5f);
            slider.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(800, 550), new Vector2(300, 40));
            bottom = u.Button("Bottom", new Vector2(800, 400));
        });
        int clicks = 0;
        bottom.Clicked += () => clicks++;

        ui.Tap(Key.Down);                 // nothing focused: the first control
        Assert.Same(top, ui.System.Focused);
        ui.Tap(Key.Down);
        Assert.Same(slider, ui.System.Focused);
        ui.Tap(Key.Left);                 // a slider keeps left and right for itself
        // One step is 0.05, so 0.5 becomes 0.45. The focus has not moved, which the next press
        // confirms by going from the slider to the bottom button.
        Assert.Equal(0.45f, slider.Value, 3);
        ui.Tap(Key.PadDown);
        Assert.Same(bottom, ui.System.Focused);
        ui.Tap(Key.Enter);
        Assert.Equal(1, clicks);
        ui.Tap(Key.Tab);                  // wraps round
        Assert.Same(top, ui.System.Focused);

        var dialog = UiDialog.Create(ui.Canvas, "Pregunta", dismissible: false);
        var yes = dialog.AddButton("yes", "Sí");
        var no = dialog.AddButton("no", "No");
        string? answer = null;
        dialog.Completed += (_, r) => answer = r.ButtonId;
        dialog.Show();
        ui.Frames();
        // Showing the dialog takes the focus from the top button and gives it to the dialog's
        // first button without a key press.
        Assert.Same(yes, ui.System.Focused);
        // Five presses over two buttons go past the end more than once, so a focus that slipped
        // out to the controls behind would be caught.
        for (int i = 0; i < 5; i++)
        {
            ui.Tap(Key.Tab);
            Assert.Contains(ui.System.Focused, new UiSelectable[] { yes, no });
        }
        ui.Tap(Key.Escape);               // not dismissible
        Assert.True(dialog.IsOpen);
        ui.Tap(Key.Right);
        ui.Tap(Key.Left);
        // PadA presses whatever has the focus, so the answer "yes" also proves that the two arrow
        // presses left it on the first button.
        ui.Tap(Key.PadA);
        Assert.Equal("yes", answer);
    }
}
