namespace Tintline.TestSupport;

/// <summary>A rating dialog that keeps what it was asked to show and hands the answer to the test.</summary>
public sealed class RecordingRatingDialog : IRatingDialog
{
    public bool MayRequestNow { get; set; }
    public readonly List<RatingDialogTexts> Shown = new();
    /// <summary>The answer handler of the last showing; call it to answer.</summary>
    public Action<RatingAnswer>? Answer;

    public void Show(RatingDialogTexts texts, Action<RatingAnswer> answered)
    {
        Shown.Add(texts);
        Answer = answered;
    }
}
