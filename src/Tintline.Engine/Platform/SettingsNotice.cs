using Tintline.Engine.ServiceApi;

namespace Tintline.Engine.Platform;

/// <summary>Tells the player, in the window, what the settings store could not do (read or write its file).</summary>
public static class SettingsNotice
{
    public const string Title = "Settings not saved";

    /// <summary>Shows the store's notice as an alert, once; waits while there is no services platform to show it.</summary>
    public static void TellPlayer(GameEngine engine)
    {
        if (engine.Find<IServicesPlatform>() is not { } platform) return;
        if (engine.Settings.TakeNotice() is { } text) platform.ShowAlert(Title, text);
    }
}
