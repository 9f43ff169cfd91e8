using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>
/// The level title, the deaths of the run and the progress bar along the course; at the flag they slide away
/// and the finish panel comes in beside the flag.
/// </summary>
public class LevelHud : Component
{
    /// <summary>Seconds the deaths label stays larger and tinted after a death.</summary>
    public const float PulseSeconds = 0.6f;
    /// <summary>Seconds the HUD takes to leave at the finish, and the panel to come in.</summary>
    public const float SlideSeconds = 0.45f;
    const float SlideDistance = 260;
    const float BackingPadding = 26;

    public ControlPersonaje player = null!;
    /// <summary>The level's finish; a showcase without one leaves it unset and never shows the finish panel.</summary>
    public FinalFlag? flag;
    /// <summary>The dark rounded panel the title and deaths sit on, so they read on any backdrop.</summary>
    public UiRect backing = null!;
    public UiText title = null!;
    public UiText deaths = null!;
    public UiRect fill = null!;
    public UiRect marker = null!;
    /// <summary>The ghost's place on the bar (moved by the ghost, hidden without one).</summary>
    public UiRect? ghostMarker;
    public UiImage markerImage = null!;
    /// <summary>What leaves the screen at the finish.</summary>
    public readonly List<UiRect> slideAway = new();
    /// <summary>Shown while any assist is on.</summary>
    public SceneObject? assistMark;
    public SceneObject finishPanel = null!;
    public UiText finishTitle = null!;
    public UiText finishBest = null!;
    public UiText finishStats = null!;
    /// <summary>Where the finish panel settles, beside the flag.</summary>
    public Vector2 finishPanelAt;
    public int levelNumber;
    PaletteColours? shown;
    public string levelName = "";
    public float startX, finishX;
    int shownDeaths = -1;
    string? shownLanguageTitle;
    float deathsSize;
    Color deathsColor;
    float pulseStarted = float.NegativeInfinity;
    float finishStarted = float.NegativeInfinity;
    readonly List<Vector2> slideFrom = new();

    /// <summary>How far along the course the character is, 0 at the start and 1 at the flag.</summary>
    public float Progress => finishX <= startX ? 1 : Math.Clamp((player.Object.Position.X - startX) / (finishX - startX), 0, 1);

    /// <summary>How strong the deaths label's pulse is now: 1 at a death, 0 once it has settled.</summary>
    public float Pulse
    {
        get
        {
            float age = Time.UnscaledTime - pulseStarted;
            if (age < 0 || age >= PulseSeconds) return 0;
            float k = 1 - age / PulseSeconds;
            return k * k;
        }
    }

    protected override void OnStart()
    {
        deathsSize = deaths.fontSize;
        deathsColor = deaths.color;
        foreach (var r in slideAway) slideFrom.Add(r.AnchoredPosition);
        assistMark?.SetActive(Assists.AnyOn(Engine) || !LevelRun.Counts(Engine));
    }

    protected override void OnLateFrame()
    {
        var loc = LocalizationManager.instance;
        var word = loc?.GetLocalizedValue("level_title") ?? "level_title";
        bool languageChanged = !ReferenceEquals(word, shownLanguageTitle);
        if (languageChanged)
        {
            shownLanguageTitle = word;
            title.Text = levelName.Length > 0 ? $"{word} {levelNumber} · {levelName}" : $"{word} {levelNumber}";
        }
        int d = ScoreManager.Instance?.levelDeaths ?? 0;
        if (d != shownDeaths || languageChanged)
        {
            if (shownDeaths >= 0 && d > shownDeaths) pulseStarted = Time.UnscaledTime;
            shownDeaths = d;
            deaths.Text = DeathsText(loc, d);
        }
        float pulse = Pulse;
        deaths.fontSize = deathsSize * (1 + 0.3f * pulse);
        deaths.color = Color.Lerp(deathsColor, Palette.Hazard, pulse);
        FitBacking();

        if (flag is { finished: true, recorded: true } && !finishPanel.ActiveSelf) ShowFinish(loc);
        Slide();
        float p = Progress;
        fill.anchorMax = new Vector2(p, 1);
        marker.anchorMin = marker.anchorMax = new Vector2(p, 0.5f);
        markerImage.color = (shown ??= PalettePresets.For(Engine)).Of(player.currentColor);
    }

    /// <summary>"1 death", "2 deaths" in the current language.</summary>
    public static string DeathsText(LocalizationManager? loc, int count) =>
        loc?.GetCountedValue("hud_deaths", count) ?? count.ToString(CultureInfo.InvariantCulture);

    // The backing is as wide as the longer of the two lines at their usual size, so a pulse does not resize it.
    void FitBacking()
    {
        var font = UiText.Font;
        float w = Math.Max(font.Measure(title.PlainText, (int)title.fontSize), font.Measure(deaths.PlainText, (int)deathsSize));
        backing.SizeDelta = backing.SizeDelta with { X = w + BackingPadding * 2 };
    }

    void Slide()
    {
        if (float.IsNegativeInfinity(finishStarted)) return;
        float k = Math.Clamp((Time.UnscaledTime - finishStarted) / SlideSeconds, 0, 1);
        float away = k * k; // leaves slowly, then quickly
        for (int i = 0; i < slideAway.Count; i++)
            slideAway[i].AnchoredPosition = slideFrom[i] + new Vector2(0, SlideDistance * away);
        float come = 1 - (1 - k) * (1 - k) * (1 - k);
        var panel = finishPanel.GetComponent<UiRect>()!;
        panel.AnchoredPosition = finishPanelAt + new Vector2(1200 * (1 - come), 0);
    }

    void ShowFinish(LocalizationManager? loc)
    {
        string T(string key) => loc?.GetLocalizedValue(key) ?? key;
        var score = ScoreManager.Instance;
        float t = score?.levelTime ?? 0;
        int d = score?.levelDeaths ?? 0;
        finishTitle.Text = T("finish_title");
        finishBest.Text = T("finish_new_best");
        finishBest.Enabled = flag!.newBest;
        var panel = finishPanel.GetComponent<UiRect>()!;
        panel.SizeDelta = panel.SizeDelta with { Y = flag.newBest ? 300 : 236 };
        finishStats.Text = string.Create(CultureInfo.InvariantCulture, $"{T("finish_time")} {(int)(t / 60):00}:{t % 60:00.00}  ·  {DeathsText(loc, d)}");
        finishStarted = Time.UnscaledTime;
        finishPanel.SetActive(true);
        Slide();
    }
}
