using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>The player's name on the boards: shown when the options open, stored when an edit ends.</summary>
public class PlayerNameField : Component
{
    public UiTextField field = null!;
    bool bound;

    protected override void OnEnabled()
    {
        var services = Engine.Find<IGameServices>();
        field.Text = services?.PlayerName ?? "";
        // Before the sign-in there is no profile to rename.
        field.interactable = services?.IsInitialized == true;
        if (bound) return;
        bound = true;
        field.EditEnded += name =>
        {
            var s = Engine.Find<IGameServices>();
            if (s == null || name == s.PlayerName) return;
            if (!s.RenamePlayer(name)) field.Text = s.PlayerName ?? "";
        };
    }
}
