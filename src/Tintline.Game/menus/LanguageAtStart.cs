namespace Tintline.Game.Menus;

/// <summary>
/// For scenes that can be started directly (a level, the test course, a scene without the menu): loads the
/// stored or device language when no menu has loaded one yet.
/// </summary>
public class LanguageAtStart : Component
{
    // On creation, so the components made after it read their texts in the loaded language.
    protected override void OnCreate()
    {
        var l = LocalizationManager.instance;
        if (l != null && !l.GetIsReady()) l.LoadPreferredLanguage();
    }
}
