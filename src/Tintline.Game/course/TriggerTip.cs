using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>
/// A stretch of the course that shows a hint while the character passes through it, worded for the device the
/// player last used (<see cref="TipText"/>), and reworded when that changes while it is shown. A tip about
/// something that may not be on screen yet (the borderline) waits, once the character has come to its stretch,
/// until that thing first comes into view, and shows for a while from then.
/// </summary>
public class TriggerTip : Component
{
    /// <summary>Seconds a tip that waited for its subject stays up.</summary>
    public const float InViewSeconds = 4.5f;

    public string tipLocKey = "";
    public UiText textComponent = null!;
    /// <summary>When set, the tip waits for this object to come into the camera's view.</summary>
    public SceneObject? shownWhenInView;

    bool showing, waiting, seen;
    float left;
    InputDevice wordedFor;
    string text = "";

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.GetComponent<ControlPersonaje>() == null) return;
        if (shownWhenInView != null)
        {
            waiting = !seen;
            return;
        }
        Show();
    }

    protected override void OnTriggerLeave(SceneObject other)
    {
        if (other.GetComponent<ControlPersonaje>() == null || shownWhenInView != null) return;
        Hide();
    }

    protected override void OnFrame()
    {
        if (waiting && shownWhenInView != null && InView(shownWhenInView))
        {
            waiting = false;
            seen = true;
            left = InViewSeconds;
            Show();
        }
        if (!showing) return;
        if (shownWhenInView != null && (left -= Time.DeltaTime) <= 0)
        {
            Hide();
            return;
        }
        if (InputDeviceWatch.Last(Engine) != wordedFor) Show();
    }

    bool InView(SceneObject o)
    {
        var view = Camera.Main(Engine)?.ViewRect;
        return view is { } v && o.Position.X >= v.X && o.Position.X <= v.XMax;
    }

    void Show()
    {
        wordedFor = InputDeviceWatch.Last(Engine);
        text = TipText.For(LocalizationManager.instance, tipLocKey, wordedFor, Engine.FindComponent<PlayerControls>()?.bindings);
        textComponent.Text = text;
        textComponent.Enabled = true;
        showing = true;
    }

    void Hide()
    {
        showing = false;
        // Another stretch's tip may have taken the label meanwhile.
        if (textComponent.Text == text) textComponent.Enabled = false;
    }
}

/// <summary>
/// A tip's words for a device: "tip_jump_keys" with the keyboard, "tip_jump_touch" with the pointer,
/// "tip_jump_pad" with a pad (falling back to the keyboard's words where a tip has none of its own), and the
/// plain "tip_jump" for a tip that reads the same on every device.
/// </summary>
public static class TipText
{
    /// <param name="bindings">the player's controls: "{jump}", "{red}", "{blue}" and "{yellow}" in the words name
    /// the first key (or pad button, with a pad) bound to each, so a rebound control reads as the player set it</param>
    public static string For(LocalizationManager? loc, string key, InputDevice device, Bindings? bindings = null)
    {
        if (loc?.localizedText is not { } texts) return key;
        string[] suffixes = device switch
        {
            InputDevice.Pointer => ["_touch"],
            InputDevice.Pad => ["_pad", "_keys"],
            _ => ["_keys"],
        };
        foreach (var s in suffixes)
            if (texts.TryGetValue(key + s, out var worded)) return Named(worded, bindings ?? Bindings.Defaults(), s == "_pad");
        return loc.GetLocalizedValue(key);
    }

    static string Named(string text, Bindings bindings, bool pad)
    {
        foreach (var a in Enum.GetValues<BindAction>())
        {
            var token = "{" + a.ToString().ToLowerInvariant() + "}";
            if (!text.Contains(token, StringComparison.Ordinal)) continue;
            var bound = bindings.Keys(a, pad).FirstOrDefault(k => k != Key.None);
            text = text.Replace(token, OptionsControls.KeyName(bound), StringComparison.Ordinal);
        }
        return text;
    }
}
