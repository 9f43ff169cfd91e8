using System.Globalization;

namespace Tintline.Engine.Platform;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>Languages the device can report; the game maps them to its language files.</summary>
public enum SystemLanguage
{
    Unknown, English, Spanish, French, German, Italian, Portuguese, Dutch, Catalan, Basque, Galician,
    Swedish, Norwegian, Danish, Finnish, Polish, Czech, Russian, Ukrainian, Greek, Turkish,
    Japanese, Chinese, Korean, Arabic, Hebrew,
}

/// <summary>A rectangle in pixels or units: x, y of the lower-left corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public static readonly Rect Zero = new(0, 0, 0, 0);
}

/// <summary>Inset of the safe area from the window's edges, in pixels (simulates a phone's notch).</summary>
public readonly record struct Insets(float Top, float Right, float Bottom, float Left)
{
    public static bool TryParse(string text, out Insets insets)
    {
        insets = default;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || v[i] < 0 || !float.IsFinite(v[i]))
                return false;
        insets = new Insets(v[0], v[1], v[2], v[3]);
        return true;
    }
}

/// <summary>The screen, the device's language, links and quitting, as the host reports them.</summary>
public sealed class Device
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public Insets SafeInsets { get; set; }
    /// <summary>Overrides the computed safe area (tests).</summary>
    public Rect? SafeAreaOverride { get; set; }

    /// <summary>The part of the screen not covered by notches, in pixels, origin bottom-left.</summary>
    public Rect SafeArea => SafeAreaOverride ?? new Rect(
        SafeInsets.Left, SafeInsets.Bottom,
        Math.Max(0, ScreenWidth - SafeInsets.Left - SafeInsets.Right),
        Math.Max(0, ScreenHeight - SafeInsets.Top - SafeInsets.Bottom));

    /// <summary>The orientation layouts honour; a desktop window does not rotate.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public SystemLanguage Language { get; set; } = LanguageFromEnvironment();

    /// <summary>The link the game was started with, or "".</summary>
    public string LaunchLink { get; set; } = "";

    /// <summary>A link opened while the game runs.</summary>
    public event Action<string>? LinkOpened;

    public void OpenLink(string link) => LinkOpened?.Invoke(link);

    /// <summary>Set from the signal handler's thread as well, read by the host's loop.</summary>
    public bool QuitRequested { get => Volatile.Read(ref quitRequested); private set => Volatile.Write(ref quitRequested, value); }
    bool quitRequested;

    public void Quit() => QuitRequested = true;

    /// <summary>Another launch asked for the game: a window host raises and focuses its window.</summary>
    public event Action? ShowRequested;

    public void Show() => ShowRequested?.Invoke();

    /// <summary>Fullscreen (borderless over the whole screen) rather than a window; the window host follows it.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Frames wait for the screen's refresh; the window host follows it.</summary>
    public bool VSync { get; private set; } = true;

    /// <summary>Raised when <see cref="Fullscreen"/> or <see cref="VSync"/> changes, from the options or a key.</summary>
    public event Action? DisplayChanged;

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        Fullscreen = on;
        DisplayChanged?.Invoke();
    }

    public void SetVSync(bool on)
    {
        if (on == VSync) return;
        VSync = on;
        DisplayChanged?.Invoke();
    }

    /// <summary>Whether the mouse cursor shows over the window; the game hides it during play, the window host follows it.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether the player is with the game: the window has the keyboard and is not minimised.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Raised when <see cref="Focused"/> changes; only a host that follows the window's focus reports it.</summary>
    public event Action<bool>? FocusChanged;

    public void ReportFocus(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>LANGUAGE, LC_ALL, LC_MESSAGES, LANG in that order (as gettext reads them), then the current culture.</summary>
    public static SystemLanguage LanguageFromEnvironment(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var first = value.Split(':')[0];
            var lang = FromCode(first);
            if (lang != SystemLanguage.Unknown) return lang;
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        var fromCulture = FromCode(culture);
        return fromCulture == SystemLanguage.Unknown ? SystemLanguage.English : fromCulture;
    }

    /// <summary>"es_ES.UTF-8", "es-MX", "es" → Spanish; "C" and "POSIX" say nothing.</summary>
    public static SystemLanguage FromCode(string code)
    {
        var c = code.Trim();
        int cut = c.IndexOfAny(['_', '-', '.', '@']);
        if (cut >= 0) c = c[..cut];
        return c.ToLowerInvariant() switch
        {
            "en" => SystemLanguage.English,
            "es" => SystemLanguage.Spanish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "nl" => SystemLanguage.Dutch,
            "ca" => SystemLanguage.Catalan,
            "eu" => SystemLanguage.Basque,
            "gl" => SystemLanguage.Galician,
            "sv" => SystemLanguage.Swedish,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "da" => SystemLanguage.Danish,
            "fi" => SystemLanguage.Finnish,
            "pl" => SystemLanguage.Polish,
            "cs" => SystemLanguage.Czech,
            "ru" => SystemLanguage.Russian,
            "uk" => SystemLanguage.Ukrainian,
            "el" => SystemLanguage.Greek,
            "tr" => SystemLanguage.Turkish,
            "ja" => SystemLanguage.Japanese,
            "zh" => SystemLanguage.Chinese,
            "ko" => SystemLanguage.Korean,
            "ar" => SystemLanguage.Arabic,
            "he" or "iw" => SystemLanguage.Hebrew,
            _ => SystemLanguage.Unknown,
        };
    }
}
