using System.Globalization;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// Keeps the comfort column of the options in step with what can change it from elsewhere: F11 and Alt+Enter
/// (fullscreen), F2 (the frame-rate counter), a change of language (the particle choices, the offset's text).
/// </summary>
public class ComfortRows : Component
{
    public UiToggle fullscreen = null!;
    public UiToggle fps = null!;
    public UiDropdown particles = null!;
    public string[] particleKeys = [];
    public UiSlider offset = null!;
    public UiText offsetValue = null!;
    int shownLanguage = int.MinValue;
    bool shownReady;
    int shownOffset = int.MinValue;

    protected override void OnEnabled()
    {
        shownLanguage = int.MinValue;
        shownOffset = int.MinValue;
        Refresh();
    }

    protected override void OnLateFrame() => Refresh();

    void Refresh()
    {
        fullscreen.SetIsOnWithoutNotify(Engine.Device.Fullscreen);
        fps.SetIsOnWithoutNotify(Engine.Settings.GetInt(FpsCounter.ShowKey, 0) == 1);
        var l = LocalizationManager.instance;
        bool ready = l?.GetIsReady() ?? false;
        int language = l?.currentLanguage ?? int.MinValue;
        int ms = ComfortOptions.AudioOffsetMs(Engine);
        if (language == shownLanguage && ready == shownReady && ms == shownOffset) return;
        shownLanguage = language;
        shownReady = ready;
        shownOffset = ms;
        for (int i = 0; i < particleKeys.Length && i < particles.options.Count; i++)
            particles.options[i].text = KeyedLabel.Lookup(particleKeys[i]);
        particles.RefreshShownValue();
        offsetValue.Text = FormatOffset(KeyedLabel.Lookup("options_audio_offset_value"), ms);
    }

    /// <summary>"{0} ms" with a sign on every value but 0: "+40 ms", "–20 ms", "0 ms".</summary>
    public static string FormatOffset(string pattern, int ms)
    {
        string number = ms > 0 ? "+" + ms.ToString(CultureInfo.InvariantCulture)
            : ms < 0 ? "\u2013" + (-ms).ToString(CultureInfo.InvariantCulture) : "0";
        return pattern.Replace("{0}", number, StringComparison.Ordinal);
    }
}
