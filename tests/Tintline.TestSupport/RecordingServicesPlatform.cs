/*
 * Stands in for the platform services: requests are kept in lists, a counter and consent
 * properties that a test reads afterwards. Only start-up changes IsInitialized, through the
 * engine's Post when an engine was given and at once otherwise.
 */
namespace Tintline.TestSupport;

/// <summary>A platform that records what the game asks of it, for tests.</summary>
public sealed class RecordingServicesPlatform : IServicesPlatform
{
    readonly GameEngine? engine;

    public RecordingServicesPlatform(GameEngine? engine = null) => this.engine = engine;

    public bool IsInitialized { get; set; }
    public int InitializeCalls;
    /// <summary>When false, start-up never finishes.</summary>
    public bool StartsUp { get; set; } = true;
    /// <summary>
    /// Holds the enum's default value until consent is first set; after that it is Granted or
    /// Revoked.
    /// </summary>
    public ConsentStatus AdvertisingConsent { get; private set; }
    public ConsentStatus NotificationConsent { get; private set; }
    public readonly List<(string Title, string Message)> Alerts = new();
    public readonly List<(ConsentDialog Dialog, bool Dismissible)> Dialogs = new();

    public void Initialize()
    {
        // Counted before the StartsUp check, so a start-up that never finishes still counts as a
        // call.
        InitializeCalls++;
        if (!StartsUp) return;
        if (engine != null) engine.Post(() => IsInitialized = true);
        else IsInitialized = true;
    }

    public void SetAdvertisingConsent(bool granted) => AdvertisingConsent = granted ? ConsentStatus.Granted : ConsentStatus.Revoked;
    public void SetNotificationConsent(bool granted) => NotificationConsent = granted ? ConsentStatus.Granted : ConsentStatus.Revoked;
    public void ShowAlert(string title, string message) => Alerts.Add((title, message));
    public void ShowConsentDialog(ConsentDialog dialog, bool dismissible) => Dialogs.Add((dialog, dismissible));
}
