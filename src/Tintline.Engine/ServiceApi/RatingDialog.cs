namespace Tintline.Engine.ServiceApi;

/// <summary>
/// The nine texts of the rating request dialog, in the order the dialog takes them. "$PRODUCT_NAME" in any of
/// them is replaced by the app's name when the dialog is shown.
/// </summary>
public sealed record RatingDialogTexts(
    string Title,
    string Message,
    string LowRatingMessage,
    string HighRatingMessage,
    string Postpone,
    string Refuse,
    string Rate,
    string Cancel,
    string Feedback)
{
    /// <summary>What the dialog shows when nobody has given it texts.</summary>
    public static readonly RatingDialogTexts Default = new(
        "Enjoying $PRODUCT_NAME",
        "Would you like to rate $PRODUCT_NAME?",
        "Thank you. Would you tell us what could be better?",
        "Thank you! Would you rate us in the store?",
        "Later",
        "No, thanks",
        "Rate",
        "Cancel",
        "Send feedback");
}

/// <summary>How the user left the rating request dialog.</summary>
public enum RatingAnswer
{
    /// <summary>Asked to be reminded later.</summary>
    Postponed,
    /// <summary>Refused to rate.</summary>
    Refused,
    /// <summary>Went on to rate.</summary>
    Rated,
    /// <summary>Sent feedback after a low rating.</summary>
    Feedback,
    /// <summary>Closed it, or it could not be shown after all.</summary>
    Dismissed,
}

/// <summary>The services platform's in-app rating request, which keeps its own limits on how often it may appear.</summary>
public interface IRatingDialog
{
    /// <summary>Whether a request may be shown now.</summary>
    bool MayRequestNow { get; }

    /// <summary>
    /// Shows the dialog with these texts. <paramref name="answered"/> is called exactly once, on a later frame
    /// and never from inside this call: with the user's answer, or <see cref="RatingAnswer.Dismissed"/> when the
    /// dialog went away without one or could not be shown.
    /// </summary>
    void Show(RatingDialogTexts texts, Action<RatingAnswer> answered);
}
