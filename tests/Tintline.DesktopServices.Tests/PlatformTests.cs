using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Tests;

public class PlatformTests
{
    /// <summary>
    /// The two counts bracket the expected frame by one on either side where there is a delay: 1.0
    /// s is 60 frames, so 59 must still be starting and 61 must be done. With no delay, zero frames
    /// are run before the second check, which shows that Initialize does not finish inside its own
    /// call.
    /// </summary>
    [Theory]
    [InlineData(0.3, 17, 19)]   // 0.3 s of 1/60 s frames: 18 frames
    [InlineData(0.0, 0, 1)]     // no delay still answers on a later frame
    [InlineData(1.0, 59, 61)]
    public void Start_up_finishes_after_its_delay_on_a_later_frame(double delay, int stillStarting, int started)
    {
        var w = new PlatformWorld();
        var platform = new LocalServicesPlatform(w.Engine, delay);
        platform.Initialize();
        Assert.False(platform.IsInitialized);
        w.Frames(stillStarting);
        Assert.False(platform.IsInitialized);
        platform.Initialize();   // again while starting: harmless
        // Only the difference is run, so the total equals the started count: 17 frames, then 19 -
        // 17 = 2 more.
        w.Frames(started - stillStarting);
        Assert.True(platform.IsInitialized);
        platform.Initialize();   // and after
        w.Frames(3);
        Assert.True(platform.IsInitialized);
        // A single line after three Initialize calls shows that the repeated calls did not begin a
        // second start-up.
        Assert.Single(w.LogLines.Texts(), "Services platform started.");
    }

    [Fact]
    public void Start_up_waits_on_the_unscaled_clock()
    {
        var w = new PlatformWorld();
        // Scaled time stands still at 0, so a wait on that clock would never end. The 20 frames
        // below are a third of a second, which has to cover the platform's default delay.
        w.Engine.Time.TimeScale = 0;
        var platform = new LocalServicesPlatform(w.Engine);
        platform.Initialize();
        w.Frames(20);
        Assert.True(platform.IsInitialized);
    }

    [Fact]
    public void Consent_holders_keep_what_they_are_given()
    {
        var w = new PlatformWorld();
        var platform = new LocalServicesPlatform(w.Engine);
        Assert.Equal(ConsentStatus.Unknown, platform.AdvertisingConsent);
        platform.SetAdvertisingConsent(true);
        platform.SetNotificationConsent(false);
        Assert.Equal(ConsentStatus.Granted, platform.AdvertisingConsent);
        Assert.Equal(ConsentStatus.Revoked, platform.NotificationConsent);
        platform.SetAdvertisingConsent(false);
        Assert.Equal(ConsentStatus.Revoked, platform.AdvertisingConsent);
        // Every change writes a line in call order. The filter keeps unrelated log lines from
        // breaking the comparison.
        Assert.Equal(["advertising consent: Granted", "notification consent: Revoked", "advertising consent: Revoked"],
            w.LogLines.Texts().Where(t => t.Contains("consent:")));
    }

    /// <summary>
    /// Channels run from 0 to 1. The f suffix matters: 66 / 255 in integers would be 0, not about
    /// 0.26.
    /// </summary>
    static readonly Color Accept = new(66 / 255f, 179 / 255f, 1f);

    /// <summary>
    /// Shared content with a switch that starts off and sits between two texts, so both the item
    /// order and a changed switch state can be told apart from the defaults.
    /// </summary>
    static ConsentDialog Content()
    {
        var d = new ConsentDialog { Title = "Your privacy" };
        d.AppendText("First paragraph.");
        d.AppendToggle("ads", "Advertising", "On: chosen ads.", "Off: generic ads.", false);
        d.AppendText("Second paragraph.");
        d.AppendButton("accept", "Accept", Color.White, Accept);
        return d;
    }

    [Fact]
    public void Consent_dialog_shows_the_items_in_order_and_completes_with_the_switch_states()
    {
        var w = new PlatformWorld();
        var platform = new LocalServicesPlatform(w.Engine);
        var content = Content();
        var events = new List<string>();
        // Stays null until Completed fires, so reading it after the click also proves that the
        // event came.
        DialogResult? result = null;
        content.ToggleStateUpdated += (_, id, on) => events.Add($"{id}={on}");
        content.Completed += (_, r) => result = r;
        content.Dismissed += _ => events.Add("dismissed");
        platform.ShowConsentDialog(content, dismissible: false);
        w.Frames();

        var ui = w.Dialog("ConsentDialog")!;
        Assert.Equal("Your privacy", ui.Title);
        var body = ui.Object.FindChild("Panel/Body/Content")!.Children;
        // TextOf takes the first text found under a row, so the switch row yields its label and
        // not its on or off description.
        Assert.Equal(["First paragraph.", "Advertising", "Second paragraph."], body.Select(PlatformWorld.TextOf));
        Assert.Equal("ads", Assert.Single(ui.Toggles).Key);
        var accept = Assert.Single(ui.Buttons);
        Assert.Equal("Accept", PlatformWorld.TextOf(accept.Object));
        Assert.Equal(Accept, accept.GetComponent<UiImage>()!.color);
        Assert.Equal(Color.White, accept.GetComponentInChildren<UiText>(true)!.color);

        // Three clicks take the switch from off to on, off and on again. The final true differs
        // from the starting false, so the result below cannot simply repeat the initial value.
        w.Click(ui.Toggles["ads"]);
        w.Click(ui.Toggles["ads"]);
        w.Click(ui.Toggles["ads"]);
        Assert.Equal(["ads=True", "ads=False", "ads=True"], events);
        w.Click(accept);
        Assert.Equal("accept", result!.ButtonId);
        Assert.Equal(new Dictionary<string, bool> { ["ads"] = true }, result.Toggles);
        Assert.True(content.IsFinished);
        w.Frames();
        Assert.Null(w.Dialog("ConsentDialog"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_closes_the_consent_dialog_only_when_it_is_dismissible(bool dismissible)
    {
        var w = new PlatformWorld();
        var platform = new LocalServicesPlatform(w.Engine);
        var content = Content();
        int dismissed = 0, completed = 0;
        content.Dismissed += _ => dismissed++;
        content.Completed += (_, _) => completed++;
        platform.ShowConsentDialog(content, dismissible);
        w.Frames();
        w.Tap(Key.Escape);
        w.Frames();
        Assert.Equal(dismissible ? 1 : 0, dismissed);
        Assert.Equal(0, completed);
        // The pattern is false both for a missing dialog and for a closed one, so the dismissible
        // case passes either way while the other case demands an open dialog.
        Assert.Equal(!dismissible, w.Dialog("ConsentDialog") is { IsOpen: true });
    }

    [Fact]
    public void A_consent_dialog_without_a_button_can_still_be_closed()
    {
        var w = new PlatformWorld();
        var platform = new LocalServicesPlatform(w.Engine);
        var content = new ConsentDialog { Title = "Only text" };
        content.AppendText("Nothing to press.");
        int dismissed = 0;
        content.Dismissed += _ => dismissed++;
        // The caller asks for a dialog that cannot be dismissed, but without a button that would
        // leave the player no way out. The platform overrides the request and logs a warning.
        platform.ShowConsentDialog(content, dismissible: false);
        w.Frames();
        w.Tap(Key.Escape);
        Assert.Equal(1, dismissed);
        Assert.Contains("A consent dialog without a button is shown dismissible.", w.LogLines.Texts(LogLevel.Warning));
    }

    [Fact]
    public void An_alert_shows_its_texts_with_OK_and_closes_by_the_button_or_Escape()
    {
        var w = new PlatformWorld();
        var platform = new LocalServicesPlatform(w.Engine);
        platform.ShowAlert("Consent Updated", "Changes take effect at the next start.");
        w.Frames();
        var alert = w.Dialog("Alert")!;
        Assert.True(alert.IsOpen);
        Assert.Equal("Consent Updated", alert.Title);
        Assert.Equal(["Changes take effect at the next start."], alert.Object.FindChild("Panel/Body/Content")!.Children.Select(PlatformWorld.TextOf));
        Assert.Equal("OK", PlatformWorld.TextOf(Assert.Single(alert.Buttons).Object));
        w.Click(alert.Buttons[0]);
        Assert.False(alert.IsOpen);

        platform.ShowAlert("Again", "Second.");
        w.Frames();
        // The lookup returns the first alert that is not destroyed, so it relies on the closed one
        // being gone by now.
        var second = w.Dialog("Alert")!;
        w.Tap(Key.Escape);
        Assert.False(second.IsOpen);
    }

    [Fact]
    public void In_portrait_the_dialog_fits_a_nine_by_sixteen_frame_and_its_text_wraps_to_it()
    {
        var w = new PlatformWorld();
        var platform = new LocalServicesPlatform(w.Engine);
        var content = Content();
        content.AppendText("A long paragraph that needs several lines in a narrow portrait panel but far fewer across the whole window.");
        platform.ShowConsentDialog(content, dismissible: false);
        w.Frames();
        var ui = w.Dialog("ConsentDialog")!;
        var panel = ui.Object.FindChild("Panel")!.GetComponent<UiRect>()!;
        // The long paragraph was appended last, hence the index from the end.
        var paragraph = ui.Object.FindChild("Panel/Body/Content")!.Children[^1].GetComponent<UiText>()!;
        Assert.Equal(UiDialog.MaxWidth, panel.Rect.Width, 1);
        int wideLines = paragraph.LaidOutLines.Count();

        w.Engine.Device.Orientation = ScreenOrientation.Portrait;
        w.Frames();
        // The frame is as high as the screen: 1080 × 9 / 16 = 607.5 wide, less 32 gives 575.5. Its
        // centre stays at 1920 / 2 = 960.
        Assert.Equal(1080f * 9 / 16 - 32, panel.Rect.Width, 1);
        Assert.Equal(960, panel.Rect.X + panel.Rect.Width / 2, 1);    // centred
        Assert.True(paragraph.GetComponent<UiRect>()!.Rect.XMax <= panel.Rect.XMax);
        // The same text object is measured again, so more lines than in landscape means the text
        // was wrapped anew for the narrow panel.
        Assert.True(paragraph.LaidOutLines.Count() > wideLines);

        // Turning back must restore the full width on the dialog that is already open, without
        // showing it again.
        w.Engine.Device.Orientation = ScreenOrientation.LandscapeLeft;
        w.Frames();
        Assert.Equal(UiDialog.MaxWidth, panel.Rect.Width, 1);
    }
}
