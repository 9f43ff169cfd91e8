using Tintline.Engine;

namespace Tintline.Game;

/// <summary>
/// The in-app rating request after a finished level. Until the services platform provides the dialog, it may never
/// be shown; <see cref="MayShow"/> is the platform's check and <see cref="Answered"/> its answer handler.
/// </summary>
public static class RatingRequest
{
    /// <summary>True from the request at a level's finish until the dialog reports the user's answer.</summary>
    public static bool openRateDialog;

    /// <summary>Whether the dialog may be shown now; the platform applies its own limits.</summary>
    public static Func<GameEngine, bool> MayShow = _ => false;

    /// <summary>The dialog's answer, whichever button was chosen.</summary>
    public static void Answered() => openRateDialog = false;
}
