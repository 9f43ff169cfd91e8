using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>The level screen's ghost choice: off, your best, or the run picked on a board; its names follow the language.</summary>
public class GhostDropdown : Component
{
    public UiDropdown dd = null!;
    int shownLanguage = -1;

    protected override void OnEnabled()
    {
        dd.SetValueWithoutNotify((int)GhostChoice.Of(Engine));
        shownLanguage = -1;
    }

    protected override void OnLateFrame()
    {
        int language = Engine.Settings.GetInt(LocalizationManager.LanguagePrefKey, 0);
        if (language == shownLanguage || LocalizationManager.instance is not { } l) return;
        for (int i = 0; i < GhostChoice.LabelKeys.Length && i < dd.options.Count; i++) dd.options[i].text = l.GetLocalizedValue(GhostChoice.LabelKeys[i]);
        dd.RefreshShownValue();
        shownLanguage = language;
    }

    /// <summary>The choice in the top bar of a screen, left of its Back button.</summary>
    public static UiDropdown Build(SceneObject panel, GameEngine engine)
    {
        var dropdown = Ui.Dropdown(panel, "GhostDropdown", GhostChoice.LabelKeys, (int)GhostChoice.Of(engine));
        dropdown.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-48 - 220 - 24, -44), new Vector2(340, 72));
        dropdown.Object.Add<GhostDropdown>().dd = dropdown;
        dropdown.ValueChanged += v => GhostChoice.Set(engine, (GhostMode)v);
        return dropdown;
    }
}
