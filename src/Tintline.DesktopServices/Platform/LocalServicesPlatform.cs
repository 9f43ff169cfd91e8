using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Platform;

/// <summary>
/// The services platform on the desktop: its start-up takes a short moment of real time, the two consent
/// holders keep what they are told for this run (the stored consent record is the game's), and alerts and the
/// consent dialog are drawn on the platform's overlay canvas, above every scene.
/// </summary>
public sealed class LocalServicesPlatform : IServicesPlatform
{
    readonly GameEngine engine;
    bool starting;

    public LocalServicesPlatform(GameEngine engine, double startUpSeconds = 0.3)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        PlatformOverlay.Install(engine);
        StartUpSeconds = startUpSeconds;
    }

    /// <summary>Seconds of unscaled time the start-up takes; 0 finishes it on the next frame.</summary>
    public double StartUpSeconds { get; set; }

    public bool IsInitialized { get; private set; }
    public ConsentStatus AdvertisingConsent { get; private set; }
    public ConsentStatus NotificationConsent { get; private set; }

    public void Initialize()
    {
        if (starting) return;
        starting = true;
        double due = engine.Time.UnscaledTimeAsDouble + Math.Max(0, StartUpSeconds);
        engine.Log.Info("Services platform starting.");
        // A posted call that posts again runs on the following frame, so this waits frame by frame
        // without an object of its own that a scene change could take away.
        void Check()
        {
            if (engine.Time.UnscaledTimeAsDouble + 1e-9 < due) { engine.Post(Check); return; }
            IsInitialized = true;
            engine.Log.Info("Services platform started.");
        }
        engine.Post(Check);
    }

    public void SetAdvertisingConsent(bool granted)
    {
        AdvertisingConsent = granted ? ConsentStatus.Granted : ConsentStatus.Revoked;
        engine.Log.Info($"advertising consent: {AdvertisingConsent}");
    }

    public void SetNotificationConsent(bool granted)
    {
        NotificationConsent = granted ? ConsentStatus.Granted : ConsentStatus.Revoked;
        engine.Log.Info($"notification consent: {NotificationConsent}");
    }

    /// <summary>The alert's one button.</summary>
    public const string AlertButton = "OK";

    /// <summary>A narrow box with the message and "OK"; Enter, Escape and the button all close it.</summary>
    public void ShowAlert(string title, string message)
    {
        var dialog = UiDialog.Create(engine.Get<PlatformOverlay>().Canvas, title ?? "", dismissible: false, name: "Alert");
        dialog.PanelWidth = 760;
        if (!string.IsNullOrEmpty(message)) dialog.AddText(message);
        var ok = dialog.AddButton("ok", AlertButton);
        // Nothing is lost by closing an alert, so Escape does what the button does.
        dialog.GetComponent<UiModalScope>()!.cancel = ok.Click;
        dialog.Show();
    }

    public void ShowConsentDialog(ConsentDialog dialog, bool dismissible)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (dialog.IsFinished)
        {
            engine.Log.Warning("A consent dialog that was already answered is not shown again.");
            return;
        }
        if (!dismissible && !dialog.Items.Any(i => i is ConsentButton))
        {
            // Without a button nothing could close it.
            engine.Log.Warning("A consent dialog without a button is shown dismissible.");
            dismissible = true;
        }

        var ui = UiDialog.Create(engine.Get<PlatformOverlay>().Canvas, dialog.Title, dismissible, name: "ConsentDialog");
        foreach (var item in dialog.Items)
        {
            switch (item)
            {
                case ConsentText t: ui.AddText(t.Text); break;
                case ConsentToggle t: ui.AddToggle(t.Id, t.Title, t.OnDescription, t.OffDescription, t.IsOn); break;
                case ConsentButton b: ui.AddButton(b.Id, b.Title, b.TitleColor, b.Background); break;
            }
        }
        ui.Dismissed += _ => dialog.Dismiss();
        ui.Completed += (_, result) => dialog.Complete(result);
        ui.ToggleChanged += (_, id, on) => dialog.ToggleState(id, on);
        ui.Show();
    }
}
