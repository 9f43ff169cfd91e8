namespace Tintline.Engine.UI;

/// <summary>
/// A one-line text field. A click or Enter starts editing; typed characters go in, Backspace takes the last one
/// out, and Enter, a move of the focus or the field going away ends the edit and reports the text.
/// Only characters the interface font holds (printable Latin-1) are taken.
/// </summary>
public sealed class UiTextField : UiSelectable
{
    public UiText? textComponent;
    public int maxLength = 24;
    string text = "";

    public bool IsEditing { get; private set; }

    /// <summary>The text when an edit ends.</summary>
    public event Action<string>? EditEnded;

    public string Text
    {
        get => text;
        set
        {
            text = Clean(value ?? "");
            Refresh();
        }
    }

    string Clean(string s)
    {
        var b = new System.Text.StringBuilder();
        foreach (var c in s)
            if (Takes(c) && b.Length < maxLength) b.Append(c);
        return b.ToString();
    }

    static bool Takes(char c) => c is >= ' ' and <= '\u00FF' and not (>= '\u007F' and <= '\u009F');

    protected override void Activate()
    {
        if (IsEditing) End();
        else
        {
            IsEditing = true;
            System.SetFocus(this, false);
            Refresh();
        }
    }

    void End()
    {
        if (!IsEditing) return;
        IsEditing = false;
        Refresh();
        Notify(EditEnded, text);
    }

    protected override void OnFrame()
    {
        if (!IsEditing) return;
        if (!IsFocused || !IsInteractable) { End(); return; }
        var input = Engine.Input;
        bool changed = false;
        foreach (var c in input.TypedText)
            if (Takes(c) && text.Length < maxLength) { text += c; changed = true; }
        if (input.WentDown(Key.Backspace) && text.Length > 0) { text = text[..^1]; changed = true; }
        if (changed || (int)(Time.UnscaledTime * 2) % 2 != blinkPhase) Refresh();
    }

    int blinkPhase = -1;

    protected override void OnDisabled()
    {
        base.OnDisabled();
        End();
    }

    void Refresh()
    {
        if (textComponent == null) return;
        blinkPhase = (int)(Time.UnscaledTime * 2) % 2;
        // A caret that blinks while editing; the text itself never holds it.
        textComponent.Text = IsEditing && blinkPhase == 0 ? text + "|" : text;
    }
}
