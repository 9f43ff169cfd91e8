/*
 * Decides at creation whether the services platform may start at once or must wait for an answer.
 * With a stored consent record, or with asking turned off, OnCreate initializes the platform;
 * otherwise it shows the dialog and leaves the start to Dialog_Completed, which applies the
 * answer, saves it and then initializes. The dialog methods are static and keep their state in the
 * current GameState, reaching the engine through the one that OnCreate records there.
 * SetDialogLocalized must run before ConstructConsentDialog, which reads the texts it leaves
 * behind.
 */
using Tintline.Engine.UI;

namespace Tintline.Game.Services;

/// <summary>
/// Asks for data-privacy consent before the services platform starts for the first time, stores the answer and
/// hands it to the platform. The same dialog opens later from the menu, and may then be closed unanswered.
/// </summary>
public class AppPrivacy : Component
{
    /// <summary>
    /// The toggle ids tie the dialog to its results: ConstructConsentDialog hands them out and
    /// Dialog_Completed matches answers by them.
    /// </summary>
    public const string AdsToggleId = "ads_consent";
    public const string NotificationsToggleId = "notifications_consent";
    public const string AcceptButtonId = "accept";

    // The policy addresses are settings so a build can point them elsewhere; by default they open the notice shipped with the game.
    public const string PrivacyPolicyKey = "privacyPolicyAddress";
    public const string AdsPolicy1Key = "adsPolicyAddress1";
    public const string AdsPolicy2Key = "adsPolicyAddress2";
    public const string NotificationsPolicyKey = "notificationsPolicyAddress";
    public const string DefaultPolicyAddress = "privacy/notice.html";

    public static readonly Color AcceptBackground = new(66f / 255f, 179f / 255f, 1f, 1f);

    /// <summary>
    /// True from the first required dialog until it is completed; a dismissal does not clear it.
    /// </summary>
    public static bool firstOpen { get => GameState.Current.firstOpen; set => GameState.Current.firstOpen = value; }

    /// <summary>
    /// These texts are a cache that SetDialogLocalized overwrites on each ShowConsentDialog, so a
    /// value set by hand beforehand is lost.
    /// </summary>
    public static string LocTitle { get => GameState.Current.LocTitle; set => GameState.Current.LocTitle = value; }
    public static string LocFirstParagraph { get => GameState.Current.LocFirstParagraph; set => GameState.Current.LocFirstParagraph = value; }
    public static string LocAdsToggleTitle { get => GameState.Current.LocAdsToggleTitle; set => GameState.Current.LocAdsToggleTitle = value; }
    public static string LocAdsToggleOnDesc { get => GameState.Current.LocAdsToggleOnDesc; set => GameState.Current.LocAdsToggleOnDesc = value; }
    public static string LocAdsToggleOffDesc { get => GameState.Current.LocAdsToggleOffDesc; set => GameState.Current.LocAdsToggleOffDesc = value; }
    public static string LocNotifsToggleTitle { get => GameState.Current.LocNotifsToggleTitle; set => GameState.Current.LocNotifsToggleTitle = value; }
    public static string LocNotifsToggleDesc { get => GameState.Current.LocNotifsToggleDesc; set => GameState.Current.LocNotifsToggleDesc = value; }
    public static string LocSecondParagraph { get => GameState.Current.LocSecondParagraph; set => GameState.Current.LocSecondParagraph = value; }
    public static string LocButtonTitle { get => GameState.Current.LocButtonTitle; set => GameState.Current.LocButtonTitle = value; }

    /// <summary>
    /// Read in OnCreate alone. When false, the platform is initialized without a question even if
    /// no record is stored.
    /// </summary>
    public bool shouldRequestConsent = true;

    /// <summary>
    /// The dialog built last. It is set before the platform is looked up and stays set after the
    /// dialog closes, so a value here does not mean that a dialog is open.
    /// </summary>
    public static ConsentDialog? mConsentDialog { get => GameState.Current.mConsentDialog; set => GameState.Current.mConsentDialog = value; }

    // The engine the static dialog calls work with: the current one, once a privacy component was made on it.
    static GameEngine? engine => GameEngine.Current is { } e && e.Find<GameState>() is { } s ? s.privacyEngine : null;

    protected override void OnCreate()
    {
        // Must come first: the static engine property reads this field, and without it the text
        // lookup below would fall back to the default addresses and ShowConsentDialog would return
        // at once.
        GameState.Of(Engine).privacyEngine = Engine;
        SetDialogLocalized();
        // A stored record that cannot be parsed also loads as null, so the user is asked again.
        if (shouldRequestConsent && AppConsent.LoadAppConsent(Engine) == null)
        {
            ShowConsentDialog(false);
            firstOpen = true;
            return;
        }
        var platform = Engine.Find<IServicesPlatform>();
        // The check keeps a component created later on the same engine from initializing a running
        // platform twice.
        if (platform != null && !platform.IsInitialized) platform.Initialize();
    }

    /// <summary>
    /// The default serves both when the setting is absent and when no engine is recorded yet.
    /// </summary>
    static string Address(string key) => engine?.Settings.GetString(key, DefaultPolicyAddress) ?? DefaultPolicyAddress;

    /// <summary>
    /// Without a localization manager the dialog gets a visible marker in place of a null text.
    /// </summary>
    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? "missing_loc";

    public static void SetDialogLocalized()
    {
        // Addresses are spliced between translated fragments, so their order is fixed here: the
        // ads texts read a, first address, b, second address, c in every language, and
        // translations have to be cut to fit.
        string app = Address(PrivacyPolicyKey), ads1 = Address(AdsPolicy1Key), ads2 = Address(AdsPolicy2Key), notif = Address(NotificationsPolicyKey);
        LocTitle = L("consent_title");
        // With a leaderboard server the runs leave this computer: the first paragraph says so.
        bool online = engine?.Find<IGameServices>() is IRunReporter;
        LocFirstParagraph = L(online ? "consent_par1_online_a" : "consent_par1_a") + app + L("consent_par1_b");
        LocAdsToggleTitle = L("consent_ads_title");
        LocAdsToggleOnDesc = L("consent_ads_desc_on_a") + ads1 + L("consent_ads_desc_on_b") + ads2 + L("consent_ads_desc_on_c");
        LocAdsToggleOffDesc = L("consent_ads_desc_off_a") + ads1 + L("consent_ads_desc_off_b") + ads2 + L("consent_ads_desc_off_c");
        LocNotifsToggleTitle = L("consent_notif_title");
        LocNotifsToggleDesc = L("consent_notif_desc_a") + notif + L("consent_notif_desc_b");
        LocSecondParagraph = L("consent_par2");
        LocButtonTitle = L("consent_accept");
    }

    /// <summary>
    /// Pass false for the required first question and true when the user may close the dialog
    /// without answering.
    /// </summary>
    public static void ShowConsentDialog(bool dismissible)
    {
        if (engine == null) return;
        // Only the required question turns the screen to portrait; Dialog_Completed sets landscape
        // again.
        if (!dismissible) engine.Device.Orientation = ScreenOrientation.Portrait;
        // Texts are fetched anew so that a language chosen since the last call shows.
        SetDialogLocalized();
        mConsentDialog = ConstructConsentDialog();
        SubscribeConsentDialogEvents(mConsentDialog);
        if (engine.Find<IServicesPlatform>() is not { } platform)
        {
            engine.Log.Warning("No services platform: the consent dialog cannot be shown.");
            return;
        }
        platform.ShowConsentDialog(mConsentDialog, dismissible);
    }

    public static ConsentDialog ConstructConsentDialog()
    {
        var dialog = new ConsentDialog { Title = LocTitle };
        dialog.AppendText(LocFirstParagraph);
        // The toggle starts on only for a stored grant. No record, Unknown and Revoked all start
        // it off, since a null status does not equal Granted.
        bool adsOn = engine != null && AppConsent.LoadAppConsent(engine)?.advertisingConsent == ConsentStatus.Granted;
        dialog.AppendToggle(AdsToggleId, LocAdsToggleTitle, LocAdsToggleOnDesc, LocAdsToggleOffDesc, adsOn);
        dialog.AppendText(LocSecondParagraph);
        dialog.AppendButton(AcceptButtonId, LocButtonTitle, Color.White, AcceptBackground);
        return dialog;
    }

    /// <summary>
    /// Call it once per dialog: a second call would add the handlers again and process one answer
    /// twice. ShowConsentDialog builds a fresh dialog each time.
    /// </summary>
    public static void SubscribeConsentDialogEvents(ConsentDialog dialog)
    {
        dialog.Dismissed += Dialog_Dismissed;
        dialog.Completed += Dialog_Completed;
        dialog.ToggleStateUpdated += Dialog_ToggleStateUpdated;
    }

    /// <summary>
    /// Closing the dialog stores nothing and leaves the platform as it was.
    /// </summary>
    public static void Dialog_Dismissed(ConsentDialog dialog) => engine?.Log.Info("Consent dialog was dismissed.");

    /// <summary>
    /// Flipping a toggle is only logged; the answer that counts is the final state passed to
    /// Dialog_Completed.
    /// </summary>
    public static void Dialog_ToggleStateUpdated(ConsentDialog dialog, string toggleId, bool isOn) =>
        engine?.Log.Info("ToggleStateUpdated. ID: " + toggleId + "; new value: " + (isOn ? "True" : "False"));

    public static void Dialog_Completed(ConsentDialog dialog, DialogResult results)
    {
        firstOpen = false;
        if (engine == null) return;
        var log = engine.Log;
        log.Info("Consent dialog completed with button ID: " + results.ButtonId);
        engine.Device.Orientation = ScreenOrientation.LandscapeLeft;
        // Both statuses begin as Unknown, and this record replaces the stored one whole. A module
        // with no toggle in the results is therefore saved as Unknown, and ApplyAppConsent sends
        // the platform nothing for it.
        var consent = new AppConsent();
        if (results.Toggles.Count > 0)
        {
            log.Info("Consent toggles:");
            foreach (var (id, on) in results.Toggles)
            {
                log.Info("Toggle ID: " + id + "; Value: " + (on ? "True" : "False"));
                // A toggle left off counts as a refusal, not as no answer, so the platform is told
                // false.
                var status = on ? ConsentStatus.Granted : ConsentStatus.Revoked;
                if (id == AdsToggleId) consent.advertisingConsent = status;
                else if (id == NotificationsToggleId) consent.notificationConsent = status;
            }
        }
        log.Info("Now forwarding new consent to relevant modules and then store it...");
        var platform = engine.Find<IServicesPlatform>();
        // Applied before Initialize below, so that on a first run the platform has the answer when
        // it starts.
        if (platform != null) AppConsent.ApplyAppConsent(platform, consent);
        // Saved even when there is no platform, which is why the null check for returning comes
        // after it; the next start then finds the record and does not ask.
        AppConsent.SaveAppConsent(engine, consent);
        if (platform == null) return;
        // Already running means the dialog was reopened later, so the user gets a notice;
        // otherwise this is the start that OnCreate put off.
        if (platform.IsInitialized)
            platform.ShowAlert("Consent Updated", "You've updated your data privacy consent. Since the initialization process has already completed, all changes will take effect in the next app launch.");
        else
            platform.Initialize();
    }
}
