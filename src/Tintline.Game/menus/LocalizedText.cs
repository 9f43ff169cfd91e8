using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>A label that shows the text of one key; refreshed when enabled and after a change of language.</summary>
public class LocalizedText : Component
{
    public string key = "";
    public UiText text = null!;

    protected override void OnEnabled()
    {
        text = GetComponent<UiText>()!;
        SetText();
    }

    public void SetText()
    {
        var value = LocalizationManager.instance?.GetLocalizedValue(key);
        if (value != null && text != null) text.Text = value;
    }

    /// <summary>Puts a localized label on <paramref name="label"/>'s object.</summary>
    public static UiText On(UiText label, string key)
    {
        var l = label.Object.Add<LocalizedText>();
        l.key = key;
        l.text = label;
        l.SetText();
        return label;
    }
}
