using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>The player's name on the boards: shown when the options open, stored when an edit ends.</summary>
public class PlayerNameField : Component
{
    public UiTextField field = null!;
    bool bound;
    // Only a rename made here is answered here: an old refusal says nothing when the options open again.
    bool waitingForBoards;

    static string? AlertKey(OnlineRename state) => state switch
    {
        OnlineRename.Taken => "options_name_online_taken",
        OnlineRename.Refused => "options_name_online_refused",
        OnlineRename.NotReached => "options_name_online_not_reached",
        _ => null,
    };

    protected override void OnFrame()
    {
        if (!waitingForBoards || Engine.Find<IGameServices>() is not IOnlineRename online || online.LastRename == OnlineRename.Sending) return;
        waitingForBoards = false;
        // The local name is kept either way; the player is told when the online boards did not follow.
        if (AlertKey(online.LastRename) is { } key && Engine.Find<IServicesPlatform>() is { } platform)
            platform.ShowAlert(KeyedLabel.Lookup("options_name_online_title"), KeyedLabel.Lookup(key));
    }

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
            else waitingForBoards = s is IOnlineRename;
        };
    }
}
