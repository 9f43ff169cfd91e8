using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// Gives a label its text by key whenever it is shown, and again once the language is loaded or changes:
/// scenes are built, and their labels shown, before their language manager has loaded its file.
/// </summary>
public class KeyedLabel : Component
{
    public string key = "";
    bool shownReady;
    int shownLanguage = int.MinValue;

    public static string Lookup(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    protected override void OnEnabled() => Refresh();

    protected override void OnLateFrame()
    {
        var l = LocalizationManager.instance;
        if (l != null && (l.GetIsReady() != shownReady || l.currentLanguage != shownLanguage)) Refresh();
    }

    void Refresh()
    {
        var l = LocalizationManager.instance;
        shownReady = l?.GetIsReady() ?? false;
        shownLanguage = l?.currentLanguage ?? int.MinValue;
        if (GetComponent<UiText>() is { } text) text.Text = Lookup(key);
    }

    /// <summary>A label showing the text of <paramref name="key"/>.</summary>
    public static UiText Add(UiText text, string key)
    {
        text.Text = Lookup(key);
        text.Object.Add<KeyedLabel>().key = key;
        return text;
    }
}
