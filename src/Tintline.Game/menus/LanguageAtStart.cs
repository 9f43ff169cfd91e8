using Tintline.Engine;

namespace Tintline.Game;

/// <summary>
/// For scenes that can be started directly (a level, the test course): loads the stored or device language
/// when no menu has loaded one yet.
/// </summary>
public class LanguageAtStart : Component
{
    // Before the first frame, once every object of the scene (the manager among them) has been created.
    protected override void OnStart()
    {
        var l = LocalizationManager.instance;
        if (l != null && !l.GetIsReady()) l.LoadPreferredLanguage();
    }
}
