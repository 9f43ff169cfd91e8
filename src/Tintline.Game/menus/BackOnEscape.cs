using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>Escape on a sub-screen goes back to the main screen, as its back button does.</summary>
public class BackOnEscape : Component
{
    public MainMenuScript menu = null!;

    protected override void OnFrame()
    {
        if (Input.WentDown(Key.Escape) && Engine.Get<UiSystem>().TopScope() == null) menu.Button_ToMenu();
    }
}
