using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>A dropdown whose options are the texts of keys; for the language choice it also follows the stored language.</summary>
public class LocalizedDropdown : Component
{
    public string[] keys = [];
    public UiDropdown dd = null!;

    protected override void OnStart()
    {
        dd = GetComponent<UiDropdown>()!;
        SetLanguageDropdown();
    }

    public void SetLanguageDropdown()
    {
        int language = Engine.Settings.GetInt(LocalizationManager.LanguagePrefKey, 0);
        if (language == dd.Value) LocalizationManager.instance?.LoadLocalizedText(language);
        else dd.Value = language;
        SetText();
    }

    public void SetText()
    {
        // A language change may come before the dropdown's own start (its screen not yet shown).
        dd ??= GetComponent<UiDropdown>()!;
        if (dd.options.Count != keys.Length)
        {
            Log.Warning("Localization Dropdown: options count not equal to keys count");
            return;
        }
        var l = LocalizationManager.instance;
        for (int i = 0; i < keys.Length; i++) dd.options[i].text = l?.GetLocalizedValue(keys[i]) ?? "missing_loc";
        if (dd.captionText != null) dd.captionText.Text = dd.Value >= 0 && dd.Value < dd.options.Count ? dd.options[dd.Value].text : "";
    }
}
