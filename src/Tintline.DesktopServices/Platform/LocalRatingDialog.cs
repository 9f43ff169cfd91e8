using System.Globalization;
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Platform;

/// <summary>
/// The rating request on the desktop. It may appear once two levels are finished, then at most once every
/// 30 days, and never again once the player rated or refused; what it needs to know for that is kept in the
/// stored settings under <see cref="LastShownKey"/> and <see cref="NeverAgainKey"/>.
/// The first page asks for one to five stars (or later / no); the second thanks the player and, after one to
/// three stars, offers to send feedback, after four or five, to rate. There is no store or feedback form on the
/// desktop: "rate" and "send feedback" open nothing and only record the answer.
/// </summary>
public sealed class LocalRatingDialog : IRatingDialog
{
    /// <summary>When the dialog was last shown: UTC, ISO 8601 ("2025-03-01T18:00:00.0000000Z").</summary>
    public const string LastShownKey = "ratingLastShown";
    /// <summary>1 once the player rated or refused.</summary>
    public const string NeverAgainKey = "ratingNeverAgain";
    public const string Placeholder = "$PRODUCT_NAME";
    public const int LevelsBeforeFirstRequest = 2;
    public static readonly TimeSpan TimeBetweenRequests = TimeSpan.FromDays(30);

    readonly GameEngine engine;
    readonly Func<int> finishedLevels;
    Request? open;

    /// <param name="finishedLevels">How many levels the player has finished.</param>
    /// <param name="productName">What "$PRODUCT_NAME" in the texts becomes.</param>
    /// <param name="now">The clock the limits are kept by (UTC); the system clock when not given.</param>
    public LocalRatingDialog(GameEngine engine, Func<int> finishedLevels, string productName = "Tintline", Func<DateTime>? now = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(finishedLevels);
        this.engine = engine;
        PlatformOverlay.Install(engine);
        this.finishedLevels = finishedLevels;
        ProductName = productName ?? "";
        Now = now ?? (() => DateTime.UtcNow);
    }

    public string ProductName { get; }
    public Func<DateTime> Now { get; set; }

    /// <summary>A request is on screen and has not been answered yet.</summary>
    public bool IsOpen => open != null;

    public bool MayRequestNow => !IsOpen && WhyNot() == null;

    /// <summary>The reason a request may not be shown now, or null.</summary>
    string? WhyNot()
    {
        var settings = engine.Settings;
        if (settings.GetInt(NeverAgainKey) != 0) return "the player already rated or refused";
        if (finishedLevels() < LevelsBeforeFirstRequest) return $"fewer than {LevelsBeforeFirstRequest} levels finished";
        if (LastShown() is { } last && Now().ToUniversalTime() - last < TimeBetweenRequests) return "shown less than 30 days ago";
        return null;
    }

    DateTime? LastShown()
    {
        var text = engine.Settings.GetString(LastShownKey);
        if (text.Length == 0) return null;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var when))
            return when.ToUniversalTime();
        // A damaged date must not silence the request for good; it counts as never shown.
        engine.Log.Warning($"Stored setting \"{LastShownKey}\" is not a date (\"{text}\"); treated as never shown.");
        return null;
    }

    /// <summary>The texts with "$PRODUCT_NAME" replaced.</summary>
    public RatingDialogTexts Fill(RatingDialogTexts t)
    {
        string F(string s) => (s ?? "").Replace(Placeholder, ProductName, StringComparison.Ordinal);
        return new RatingDialogTexts(F(t.Title), F(t.Message), F(t.LowRatingMessage), F(t.HighRatingMessage),
            F(t.Postpone), F(t.Refuse), F(t.Rate), F(t.Cancel), F(t.Feedback));
    }

    public void Show(RatingDialogTexts texts, Action<RatingAnswer> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var reason = IsOpen ? "another request is open" : WhyNot();
        if (reason != null)
        {
            engine.Log.Info($"Rating request not shown: {reason}.");
            engine.Post(() => answered(RatingAnswer.Dismissed));
            return;
        }
        engine.Settings.SetString(LastShownKey, Now().ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
        engine.Settings.Save();
        open = new Request(this, Fill(texts ?? RatingDialogTexts.Default), answered);
        open.ShowStars();
        engine.Log.Info("Rating request shown.");
    }

    void Answered(Request r, RatingAnswer answer, int stars)
    {
        if (open == r) open = null;
        if (answer is RatingAnswer.Rated or RatingAnswer.Refused)
        {
            engine.Settings.SetInt(NeverAgainKey, 1);
            engine.Settings.Save();
        }
        engine.Log.Info(stars > 0 ? $"Rating request answered: {answer} ({stars} stars)." : $"Rating request answered: {answer}.");
    }

    /// <summary>One showing: its pages and the one answer it gives.</summary>
    sealed class Request
    {
        readonly LocalRatingDialog owner;
        readonly RatingDialogTexts texts;
        readonly Action<RatingAnswer> answered;
        bool done;
        int stars;

        public Request(LocalRatingDialog owner, RatingDialogTexts texts, Action<RatingAnswer> answered)
        {
            this.owner = owner;
            this.texts = texts;
            this.answered = answered;
        }

        public UiDialog? Page { get; private set; }

        UiDialog NewPage()
        {
            var d = UiDialog.Create(owner.engine.Get<PlatformOverlay>().Canvas, texts.Title, dismissible: true, name: "RatingDialog");
            d.PanelWidth = 900;
            d.Dismissed += _ => Answer(RatingAnswer.Dismissed);
            var watch = d.Object.Add<PageWatch>();
            watch.request = this;
            watch.page = d;
            Page = d;
            return d;
        }

        public void ShowStars()
        {
            var d = NewPage();
            d.AddText(texts.Message);
            var row = StarRow.Build(d.AddContent("Stars", 132), interactive: true, shown: 0);
            for (int i = 0; i < row.Stars.Count; i++)
            {
                int n = i + 1;
                row.Stars[i].Clicked += () => Rate(n);
            }
            var later = d.AddButton("postpone", texts.Postpone);
            QuietButton(later);
            d.AddButton("refuse", texts.Refuse);
            d.Completed += (_, r) => Answer(r.ButtonId == "postpone" ? RatingAnswer.Postponed : RatingAnswer.Refused);
            d.Show();
            var sys = owner.engine.Get<UiSystem>();
            sys.SetFocus(row.Stars[0], sys.ShowFocus);
        }

        void Rate(int n)
        {
            if (done || Page == null || stars > 0) return;
            stars = n;
            var first = Page;
            var d = NewPage();       // the first page's watch sees it is no longer the page shown
            first.Object.SetActive(false);
            owner.engine.Destroy(first.Object);

            bool low = n <= 3;
            d.AddText(low ? texts.LowRatingMessage : texts.HighRatingMessage);
            StarRow.Build(d.AddContent("Stars", 132), interactive: false, shown: n);
            var act = low ? RatingAnswer.Feedback : RatingAnswer.Rated;
            d.AddButton(low ? "feedback" : "rate", low ? texts.Feedback : texts.Rate);
            d.AddButton("cancel", texts.Cancel);
            d.Completed += (_, r) => Answer(r.ButtonId == "cancel" ? RatingAnswer.Dismissed : act);
            d.Show();
        }

        /// <summary>The second button of a row looks like the secondary style.</summary>
        static void QuietButton(UiButton b)
        {
            var (fill, text, outline) = Ui.Colors(UiButtonStyle.Secondary);
            var img = b.GetComponent<UiImage>()!;
            img.color = fill;
            img.outlineWidth = 2;
            img.outlineColor = outline;
            b.GetComponentInChildren<UiText>(true)!.color = text;
        }

        public void Answer(RatingAnswer answer)
        {
            if (done) return;
            done = true;
            owner.Answered(this, answer, answer is RatingAnswer.Rated or RatingAnswer.Feedback ? stars : 0);
            answered(answer);
        }

        /// <summary>The page went away without an answer (its canvas was released): that is a dismissal.</summary>
        public void PageGone(UiDialog page)
        {
            if (page == Page) Answer(RatingAnswer.Dismissed);
        }
    }

    sealed class PageWatch : Component
    {
        public Request? request;
        public UiDialog? page;

        protected override void OnDestroyed()
        {
            if (page != null) request?.PageGone(page);
        }
    }
}
