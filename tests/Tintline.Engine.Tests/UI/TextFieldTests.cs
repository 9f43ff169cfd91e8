/*
 * Checks the life of an edit in a text field: a click starts it, typing and Backspace change the
 * text, and Enter, a change of focus or hiding the field ends it. Rig builds the field with a
 * second button to move the focus to and records the text reported by EditEnded. Type and Tap feed
 * the input queue and run frames, so the field has handled the input when they return.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests.UI;

public class TextFieldTests
{
    /// <summary>
    /// The field starts with "ana" and takes at most 8 characters unless a test asks for another
    /// limit. The list fills up as edits end, so tests can look at it at any point.
    /// </summary>
    static (UiWorld W, UiTextField Field, UiButton Other, List<string> Ended) Rig(int maxLength = 8)
    {
        UiTextField field = null!;
        UiButton other = null!;
        var w = new UiWorld(u =>
        {
            field = Ui.TextField(u.Root, "Name", "ana", maxLength);
            field.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 500), new Vector2(600, 80));
            other = u.Button("Other", new Vector2(100, 300));
        });
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        return (w, field, other, ended);
    }

    static void Type(UiWorld w, string text)
    {
        // Typed text goes in as one input step, and the frame after it lets the field read it.
        w.Input.Enqueue(s => s.AddTypedText(text));
        w.Frames();
    }

    [Fact]
    public void A_click_starts_an_edit_typing_and_backspace_change_it_and_Enter_reports_it()
    {
        var (w, field, _, ended) = Rig();
        Type(w, "x");
        Assert.Equal("ana", field.Text); // not editing: typing goes nowhere
        w.Click(field);
        Assert.True(field.IsEditing);
        Type(w, " lu\u00f1a\u20ac\n");   // the euro sign and the line break are not taken
        // These are exactly 8 characters, so the field is now full. Backspace makes room for one,
        // and of "12345" only the "1" goes in.
        Assert.Equal("ana lu\u00f1a", field.Text);
        w.Tap(Key.Backspace);
        Assert.Equal("ana lu\u00f1", field.Text);
        Type(w, "12345");
        Assert.Equal("ana lu\u00f11", field.Text); // at most 8
        // Changes during the edit are not reported; EditEnded comes once, with the final text,
        // when Enter is pressed.
        Assert.Empty(ended);
        w.Tap(Key.Enter);
        Assert.False(field.IsEditing);
        Assert.Equal(["ana lu\u00f11"], ended);
        Assert.Equal("ana lu\u00f11", field.textComponent!.Text);
    }

    [Fact]
    public void Moving_the_focus_away_or_hiding_the_field_ends_the_edit()
    {
        var (w, field, other, ended) = Rig();
        w.Click(field);
        Type(w, "b");
        w.System.SetFocus(other);
        w.Frames();
        Assert.False(field.IsEditing);
        Assert.Equal(["anab"], ended);

        w.Click(field);
        // Hiding ends the edit at once, with no frame in between. The text was not changed in this
        // second edit, yet it is reported again, so listeners must cope with an equal value.
        field.Object.SetActive(false);
        Assert.Equal(["anab", "anab"], ended);
    }
}
