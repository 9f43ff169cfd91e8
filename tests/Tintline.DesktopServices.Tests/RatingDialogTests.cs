/*
 * Checks the rating dialog from request to answer: when a request is allowed, which page a star
 * leads to, what each way out reports and what is stored for later runs. Tests go through Rig,
 * which couples a PlatformWorld to a LocalRatingDialog and lets them set the finished level count
 * and the clock. The usual path is Show, a frame, Leave or a click, then more frames, because
 * answers arrive on a later frame and never inside Show. Answers collect in a list, so a missing
 * or doubled one is visible.
 */
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Tests;

public class RatingDialogTests
{
    /// <summary>
    /// Levels and Now are handed over as lambdas, so a test can change them after construction and
    /// the dialog sees the new values at its next check.
    /// </summary>
    sealed class Rig
    {
        public readonly PlatformWorld World = new();
        public readonly LocalRatingDialog Rating;
        public readonly List<RatingAnswer> Answers = new();
        public int Levels = 2;
        public DateTime Now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

        public Rig() => Rating = new LocalRatingDialog(World.Engine, () => Levels, now: () => Now);

        public void Show(RatingDialogTexts? texts = null) => Rating.Show(texts ?? RatingDialogTexts.Default, Answers.Add);

        /// <summary>
        /// Looked up afresh on each use, so after a star click it gives the page now on the
        /// overlay. Do not keep the result across frames.
        /// </summary>
        public UiDialog Page => World.Dialog("RatingDialog")!;

        public UiButton Star(int n) => Page.Object.FindInChildren($"Star {n}")!.GetComponent<UiButton>()!;

        /// <summary>
        /// Single throws when no button or more than one carries the label, so a wrong page fails
        /// here rather than clicking something else.
        /// </summary>
        public UiButton Button(string label) => Page.Buttons.Single(b => PlatformWorld.TextOf(b.Object) == label);

        /// <summary>Leaves the shown dialog one way.</summary>
        public void Leave(string how)
        {
            var t = RatingDialogTexts.Default;
            switch (how)
            {
                case "postpone": World.Click(Button(t.Postpone)); break;
                case "refuse": World.Click(Button(t.Refuse)); break;
                case "escape": World.Tap(Key.Escape); break;
                case "close": World.Click(Page.Object.FindChild("Panel/Close")!.GetComponent<UiButton>()!); break;
                // The frame between the two clicks lets the second page appear before its button
                // is looked up.
                case "2 stars, feedback": World.Click(Star(2)); World.Frames(); World.Click(Button(t.Feedback)); break;
                case "3 stars, cancel": World.Click(Star(3)); World.Frames(); World.Click(Button(t.Cancel)); break;
                case "4 stars, rate": World.Click(Star(4)); World.Frames(); World.Click(Button(t.Rate)); break;
                case "5 stars, escape": World.Click(Star(5)); World.Frames(); World.Tap(Key.Escape); break;
                // Destroying the canvas takes the dialog away without any input, yet the caller is
                // still owed an answer.
                case "overlay released": World.Engine.Destroy(World.Engine.Get<PlatformOverlay>().Canvas.Object); World.Frames(); break;
                default: throw new ArgumentException(how);
            }
            World.Frames();
        }
    }

    [Theory]
    [InlineData("postpone", RatingAnswer.Postponed)]
    [InlineData("refuse", RatingAnswer.Refused)]
    [InlineData("escape", RatingAnswer.Dismissed)]
    [InlineData("close", RatingAnswer.Dismissed)]
    [InlineData("2 stars, feedback", RatingAnswer.Feedback)]
    [InlineData("3 stars, cancel", RatingAnswer.Dismissed)]
    [InlineData("4 stars, rate", RatingAnswer.Rated)]
    [InlineData("5 stars, escape", RatingAnswer.Dismissed)]
    [InlineData("overlay released", RatingAnswer.Dismissed)]
    public void Each_way_out_answers_exactly_once_and_never_inside_Show(string how, RatingAnswer expected)
    {
        var r = new Rig();
        r.World.Frames();
        r.Show();
        // Checked before any frame runs: an answer given inside Show would already be in the list.
        Assert.Empty(r.Answers);
        Assert.True(r.Rating.IsOpen);
        r.World.Frames();
        r.Leave(how);
        // The extra frames give a second, late answer time to show up.
        r.World.Frames(5);
        Assert.Equal([expected], r.Answers);
        Assert.False(r.Rating.IsOpen);
        Assert.Null(r.World.Dialog("RatingDialog"));
        // A rating or a refusal ends requests for good and stores 1; the other answers leave the
        // key reading 0 so that the player can be asked again.
        bool never = expected is RatingAnswer.Rated or RatingAnswer.Refused;
        Assert.Equal(never ? 1 : 0, r.World.Settings.GetInt(LocalRatingDialog.NeverAgainKey));
    }

    /// <summary>
    /// The split lies between 3 and 4 stars: 2 and 3 ask for feedback, 4 and 5 offer the store.
    /// </summary>
    [Theory]
    [InlineData(2, "Thank you. Would you tell us what could be better?", "Send feedback")]
    [InlineData(3, "Thank you. Would you tell us what could be better?", "Send feedback")]
    [InlineData(4, "Thank you! Would you rate us in the store?", "Rate")]
    [InlineData(5, "Thank you! Would you rate us in the store?", "Rate")]
    public void A_star_leads_to_the_low_or_high_rating_page(int stars, string message, string action)
    {
        var r = new Rig();
        r.Show();
        r.World.Frames();
        // Button objects are named with the prefix "Button " and their id; cutting the prefix
        // leaves the ids to compare.
        Assert.Equal(["postpone", "refuse"], r.Page.Buttons.Select(b => b.Object.Name["Button ".Length..]));
        r.World.Click(r.Star(stars));
        r.World.Frames();
        var body = r.Page.Object.FindChild("Panel/Body/Content")!.Children;
        Assert.Equal(message, PlatformWorld.TextOf(body[0]));
        Assert.Equal([action, "Cancel"], r.Page.Buttons.Select(b => PlatformWorld.TextOf(b.Object)));
        Assert.Equal(stars, body[1].GetComponent<StarRow>()!.Lit());
        // Picking a star only changes the page. The answer waits for a button or a dismissal.
        Assert.Empty(r.Answers);
    }

    /// <summary>
    /// The rows sit on the limits: 1 level is too few and 2 are enough, 29 days are too soon and 30
    /// are enough. A dismissal starts the same wait as a postponement, while 400 days do not lift a
    /// rating or refusal.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, false)]
    [InlineData(1, null, 0, false)]
    [InlineData(2, null, 0, true)]
    [InlineData(7, null, 0, true)]
    [InlineData(2, "postpone", 0, false)]
    [InlineData(2, "postpone", 29, false)]
    [InlineData(2, "postpone", 30, true)]
    [InlineData(2, "escape", 29, false)]
    [InlineData(2, "escape", 30, true)]
    [InlineData(2, "2 stars, feedback", 30, true)]
    [InlineData(2, "4 stars, rate", 30, false)]
    [InlineData(2, "4 stars, rate", 400, false)]
    [InlineData(2, "refuse", 400, false)]
    public void Requests_wait_for_two_levels_then_thirty_days_and_end_after_a_rating_or_a_refusal(int levels, string? before, int daysLater, bool may)
    {
        var r = new Rig { Levels = levels };
        if (before != null)
        {
            r.Show();
            r.World.Frames();
            r.Leave(before);
        }
        // The clock stood still while the dialog was shown and left, so the time since the stored
        // showing is exactly daysLater.
        r.Now = r.Now.AddDays(daysLater);
        Assert.Equal(may, r.Rating.MayRequestNow);
    }

    [Fact]
    public void The_showing_date_is_stored_and_the_request_is_refused_while_one_is_open()
    {
        var r = new Rig();
        r.Show();
        // The date is written by Show itself, before any answer, in a UTC round-trip form.
        Assert.Equal("2025-03-01T12:00:00.0000000Z", r.World.Settings.GetString(LocalRatingDialog.LastShownKey));
        Assert.True(r.World.Settings.SaveCount > 0);
        Assert.False(r.Rating.MayRequestNow);

        var second = new List<RatingAnswer>();
        r.Rating.Show(RatingDialogTexts.Default, second.Add);
        Assert.Empty(second);
        r.World.Frames();
        // The second caller gets its own dismissal a frame later, while the first caller's dialog
        // stays open and unanswered.
        Assert.Equal([RatingAnswer.Dismissed], second);
        Assert.Empty(r.Answers);
        Assert.Single(r.World.Engine.Get<PlatformOverlay>().Canvas.Object.Children, o => o.Name == "RatingDialog");
    }

    [Fact]
    public void A_request_the_limits_refuse_is_not_shown_and_answers_dismissed_on_a_later_frame()
    {
        var r = new Rig { Levels = 1 };
        r.Show();
        Assert.Empty(r.Answers);
        r.World.Frames();
        Assert.Equal([RatingAnswer.Dismissed], r.Answers);
        Assert.Null(r.World.Dialog("RatingDialog"));
        // A refused request stores no date, so it does not start the thirty-day wait.
        Assert.False(r.World.Settings.HasKey(LocalRatingDialog.LastShownKey));
        Assert.Contains("Rating request not shown: fewer than 2 levels finished.", r.World.LogLines.Texts());
    }

    [Fact]
    public void A_damaged_stored_date_counts_as_never_shown()
    {
        var r = new Rig();
        // Text that cannot be read as a date must not block requests. The warning names the key so
        // the bad value can be found.
        r.World.Settings.SetString(LocalRatingDialog.LastShownKey, "yesterday-ish");
        Assert.True(r.Rating.MayRequestNow);
        Assert.Contains(r.World.LogLines.Texts(LogLevel.Warning), t => t.Contains("ratingLastShown"));
    }

    [Fact]
    public void The_product_name_replaces_the_placeholder_in_every_text()
    {
        var r = new Rig();
        // Each text has its own letter, so a mixed-up field would show, and the last holds the
        // placeholder twice to prove that every occurrence is replaced.
        var texts = new RatingDialogTexts("T $PRODUCT_NAME", "M $PRODUCT_NAME?", "L $PRODUCT_NAME", "H $PRODUCT_NAME", "P $PRODUCT_NAME",
            "R $PRODUCT_NAME", "A $PRODUCT_NAME", "C $PRODUCT_NAME", "F $PRODUCT_NAME $PRODUCT_NAME");
        Assert.Equal(new RatingDialogTexts("T Tintline", "M Tintline?", "L Tintline", "H Tintline", "P Tintline",
            "R Tintline", "A Tintline", "C Tintline", "F Tintline Tintline"), r.Rating.Fill(texts));

        r.Show(texts);
        r.World.Frames();
        Assert.Equal("T Tintline", r.Page.Title);
        Assert.Equal("M Tintline?", PlatformWorld.TextOf(r.Page.Object.FindChild("Panel/Body/Content")!.Children[0]));
        Assert.Equal(["P Tintline", "R Tintline"], r.Page.Buttons.Select(b => PlatformWorld.TextOf(b.Object)));
        // A product name passed in takes the place of the default one.
        var other = new LocalRatingDialog(r.World.Engine, () => 2, productName: "Other");
        Assert.Equal("Enjoying Other", other.Fill(RatingDialogTexts.Default).Title);
    }
}
