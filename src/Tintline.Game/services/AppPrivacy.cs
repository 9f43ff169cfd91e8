using Tintline.Engine;
using Tintline.Engine.UI;

namespace Tintline.Game;

/// <summary>
/// Asks for data-privacy consent before the services platform starts for the first time, stores the answer and
/// hands it to the platform. The same dialog opens later from the menu, and may then be closed unanswered.
/// </summary>
public class AppPrivacy : Component
{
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

    public static bool firstOpen;

    public static string LocTitle = "loc_error";
    public static string LocFirstParagraph = "loc_error";
    public static string LocAdsToggleTitle = "loc_error";
    public static string LocAdsToggleOnDesc = "loc_error";
    public static string LocAdsToggleOffDesc = "loc_error";
    public static string LocNotifsToggleTitle = "loc_error";
    public static string LocNotifsToggleDesc = "loc_error";
    public static string LocSecondParagraph = "loc_error";
    public static string LocButtonTitle = "loc_error";

    public bool shouldRequestConsent = true;

    public static ConsentDialog? mConsentDialog;

    // The engine the static dialog calls work with: the one of the last created component.
    static GameEngine? engine;

    /// <summary>Back to the state of a fresh start (tests).</summary>
    public static void ResetStatics()
    {
        firstOpen = false;
        LocTitle = LocFirstParagraph = LocAdsToggleTitle = LocAdsToggleOnDesc = LocAdsToggleOffDesc = "loc_error";
        LocNotifsToggleTitle = LocNotifsToggleDesc = LocSecondParagraph = LocButtonTitle = "loc_error";
        mConsentDialog = null;
        engine = null;
    }

    protected override void OnCreate()
    {
        engine = Engine;
        SetDialogLocalized();
        if (shouldRequestConsent && AppConsent.LoadAppConsent(Engine) == null)
        {
            ShowConsentDialog(false);
            firstOpen = true;
            return;
        }
        var platform = Engine.Platform;
        if (platform != null && !platform.IsInitialized) platform.Initialize();
    }

    static string Address(string key) => engine?.Settings.GetString(key, DefaultPolicyAddress) ?? DefaultPolicyAddress;

    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? "missing_loc";

    public static void SetDialogLocalized()
    {
        string app = Address(PrivacyPolicyKey), ads1 = Address(AdsPolicy1Key), ads2 = Address(AdsPolicy2Key), notif = Address(NotificationsPolicyKey);
        LocTitle = L("consent_title");
        LocFirstParagraph = L("consent_par1_a") + app + L("consent_par1_b");
        LocAdsToggleTitle = L("consent_ads_title");
        LocAdsToggleOnDesc = L("consent_ads_desc_on_a") + ads1 + L("consent_ads_desc_on_b") + ads2 + L("consent_ads_desc_on_c");
        LocAdsToggleOffDesc = L("consent_ads_desc_off_a") + ads1 + L("consent_ads_desc_off_b") + ads2 + L("consent_ads_desc_off_c");
        LocNotifsToggleTitle = L("consent_notif_title");
        LocNotifsToggleDesc = L("consent_notif_desc_a") + notif + L("consent_notif_desc_b");
        LocSecondParagraph = L("consent_par2");
        LocButtonTitle = L("consent_accept");
    }

    public static void ShowConsentDialog(bool dismissible)
    {
        if (engine == null) return;
        if (!dismissible) engine.Device.Orientation = ScreenOrientation.Portrait;
        SetDialogLocalized();
        mConsentDialog = ConstructConsentDialog();
        SubscribeConsentDialogEvents(mConsentDialog);
        if (engine.Platform == null)
        {
            engine.Log.Warning("No services platform: the consent dialog cannot be shown.");
            return;
        }
        engine.Platform.ShowConsentDialog(mConsentDialog, dismissible);
    }

    public static ConsentDialog ConstructConsentDialog()
    {
        var dialog = new ConsentDialog { Title = LocTitle };
        dialog.AppendText(LocFirstParagraph);
        bool adsOn = engine != null && AppConsent.LoadAppConsent(engine)?.advertisingConsent == ConsentStatus.Granted;
        dialog.AppendToggle(AdsToggleId, LocAdsToggleTitle, LocAdsToggleOnDesc, LocAdsToggleOffDesc, adsOn);
        dialog.AppendText(LocSecondParagraph);
        dialog.AppendButton(AcceptButtonId, LocButtonTitle, Color.White, AcceptBackground);
        return dialog;
    }

    public static void SubscribeConsentDialogEvents(ConsentDialog dialog)
    {
        dialog.Dismissed += Dialog_Dismissed;
        dialog.Completed += Dialog_Completed;
        dialog.ToggleStateUpdated += Dialog_ToggleStateUpdated;
    }

    public static void Dialog_Dismissed(ConsentDialog dialog) => engine?.Log.Info("Consent dialog was dismissed.");

    public static void Dialog_ToggleStateUpdated(ConsentDialog dialog, string toggleId, bool isOn) =>
        engine?.Log.Info("ToggleStateUpdated. ID: " + toggleId + "; new value: " + (isOn ? "True" : "False"));

    public static void Dialog_Completed(ConsentDialog dialog, DialogResult results)
    {
        firstOpen = false;
        if (engine == null) return;
        var log = engine.Log;
        log.Info("Consent dialog completed with button ID: " + results.ButtonId);
        engine.Device.Orientation = ScreenOrientation.LandscapeLeft;
        var consent = new AppConsent();
        if (results.Toggles.Count > 0)
        {
            log.Info("Consent toggles:");
            foreach (var (id, on) in results.Toggles)
            {
                log.Info("Toggle ID: " + id + "; Value: " + (on ? "True" : "False"));
                var status = on ? ConsentStatus.Granted : ConsentStatus.Revoked;
                if (id == AdsToggleId) consent.advertisingConsent = status;
                else if (id == NotificationsToggleId) consent.notificationConsent = status;
            }
        }
        log.Info("Now forwarding new consent to relevant modules and then store it...");
        var platform = engine.Platform;
        if (platform != null) AppConsent.ApplyAppConsent(platform, consent);
        AppConsent.SaveAppConsent(engine, consent);
        if (platform == null) return;
        if (platform.IsInitialized)
            platform.ShowAlert("Consent Updated", "You've updated your data privacy consent. Since the initialization process has already completed, all changes will take effect in the next app launch.");
        else
            platform.Initialize();
    }
}
