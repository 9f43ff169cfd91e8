using Tintline.Engine.UI;

namespace Tintline.Engine.ServiceApi;

/// <summary>A module's data-privacy consent, numbered as the stored consent record writes it.</summary>
public enum ConsentStatus { Unknown = 0, Granted = 1, Revoked = 2 }

/// <summary>
/// The services platform around the game services: its own start-up (distinct from the sign-in), the consent
/// held by its advertising and notification modules, native alerts and the consent dialog.
/// </summary>
public interface IServicesPlatform
{
    /// <summary>The platform's own start-up has finished.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the platform; <see cref="IsInitialized"/> turns true on a later frame. Calling it again does nothing.</summary>
    void Initialize();

    /// <summary>The consent the advertising module holds. The game shows no ads; the state is kept for the record.</summary>
    ConsentStatus AdvertisingConsent { get; }

    /// <summary>The consent the notifications module holds. The game sends no notifications either.</summary>
    ConsentStatus NotificationConsent { get; }

    void SetAdvertisingConsent(bool granted);

    void SetNotificationConsent(bool granted);

    /// <summary>A message box with one button that closes it.</summary>
    void ShowAlert(string title, string message);

    /// <summary>Shows a consent dialog; a dismissible one may be closed without an answer.</summary>
    void ShowConsentDialog(ConsentDialog dialog, bool dismissible);
}

/// <summary>One piece of a consent dialog, in the order it was added.</summary>
public abstract record ConsentDialogItem;
public sealed record ConsentText(string Text) : ConsentDialogItem;
public sealed record ConsentToggle(string Id, string Title, string OnDescription, string OffDescription, bool IsOn) : ConsentDialogItem;
public sealed record ConsentButton(string Id, string Title, Color TitleColor, Color Background) : ConsentDialogItem;

/// <summary>
/// The content of a consent dialog and its three notifications. The platform that shows it raises them through
/// <see cref="Dismiss"/>, <see cref="Complete"/> and <see cref="ToggleState"/>.
/// </summary>
public sealed class ConsentDialog
{
    readonly List<ConsentDialogItem> items = new();

    public string Title { get; set; } = "";
    public IReadOnlyList<ConsentDialogItem> Items => items;
    public bool IsFinished { get; private set; }

    public event Action<ConsentDialog>? Dismissed;
    public event Action<ConsentDialog, DialogResult>? Completed;
    public event Action<ConsentDialog, string, bool>? ToggleStateUpdated;

    public void AppendText(string text) => items.Add(new ConsentText(text));

    public void AppendToggle(string id, string title, string onDescription, string offDescription, bool isOn) =>
        items.Add(new ConsentToggle(id, title, onDescription, offDescription, isOn));

    public void AppendButton(string id, string title, Color titleColor, Color background) =>
        items.Add(new ConsentButton(id, title, titleColor, background));

    public void Dismiss()
    {
        if (IsFinished) return;
        IsFinished = true;
        Dismissed?.Invoke(this);
    }

    public void Complete(DialogResult result)
    {
        if (IsFinished) return;
        IsFinished = true;
        Completed?.Invoke(this, result);
    }

    public void ToggleState(string id, bool isOn)
    {
        if (!IsFinished) ToggleStateUpdated?.Invoke(this, id, isOn);
    }
}
