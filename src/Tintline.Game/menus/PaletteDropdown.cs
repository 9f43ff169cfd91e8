using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>The palette choice in the options: shows the stored preset, stores a new one, names them in the player's language.</summary>
public class PaletteDropdown : Component
{
    public UiDropdown dd = null!;
    int shownLanguage = -1;

    protected override void OnEnabled()
    {
        dd.SetValueWithoutNotify((int)PalettePresets.Chosen(Engine));
        shownLanguage = -1;
    }

    protected override void OnLateFrame()
    {
        // The language may change on the same screen: the preset names follow it.
        int language = Engine.Settings.GetInt(LocalizationManager.LanguagePrefKey, 0);
        if (language == shownLanguage || LocalizationManager.instance is not { } l) return;
        var keys = PalettePresets.LabelKeys;
        for (int i = 0; i < keys.Count && i < dd.options.Count; i++) dd.options[i].text = l.GetLocalizedValue(keys[i]);
        dd.RefreshShownValue();
        shownLanguage = language;
    }

    public static UiDropdown Build(SceneObject parent, GameEngine engine)
    {
        var dropdown = Ui.Dropdown(parent, "PaletteDropdown", PalettePresets.Names, (int)PalettePresets.Chosen(engine));
        dropdown.Object.Add<PaletteDropdown>().dd = dropdown;
        dropdown.ValueChanged += v => PalettePresets.Set(engine, (PalettePreset)v);
        return dropdown;
    }
}
