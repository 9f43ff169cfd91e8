using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>The level title, the deaths of the run and the progress bar along the course.</summary>
public class LevelHud : Component
{
    public ControlPersonaje player = null!;
    /// <summary>The level's finish; a showcase without one leaves it unset and never shows the finish panel.</summary>
    public FinalFlag? flag;
    public UiText title = null!;
    public UiText deaths = null!;
    public UiRect fill = null!;
    public UiRect marker = null!;
    public UiImage markerImage = null!;
    public SceneObject finishPanel = null!;
    public UiText finishTitle = null!;
    public UiText finishStats = null!;
    public int levelNumber;
    public string levelName = "";
    public float startX, finishX;
    int shownDeaths = -1;
    string? shownLanguageTitle;

    /// <summary>How far along the course the character is, 0 at the start and 1 at the flag.</summary>
    public float Progress => finishX <= startX ? 1 : Math.Clamp((player.Object.Position.X - startX) / (finishX - startX), 0, 1);

    protected override void OnLateFrame()
    {
        var loc = LocalizationManager.instance;
        var word = loc?.GetLocalizedValue("level_title") ?? "level_title";
        if (!ReferenceEquals(word, shownLanguageTitle))
        {
            shownLanguageTitle = word;
            title.Text = levelName.Length > 0 ? $"{word} {levelNumber} · {levelName}" : $"{word} {levelNumber}";
        }
        int d = ScoreManager.Instance?.levelDeaths ?? 0;
        if (d != shownDeaths)
        {
            shownDeaths = d;
            deaths.Text = $"{d} {loc?.GetLocalizedValue("hud_deaths") ?? "hud_deaths"}";
        }
        if (flag is { finished: true } && !finishPanel.ActiveSelf) ShowFinish(loc);
        float p = Progress;
        fill.anchorMax = new Vector2(p, 1);
        marker.anchorMin = marker.anchorMax = new Vector2(p, 0.5f);
        markerImage.color = Palette.Of(player.currentColor);
    }

    void ShowFinish(LocalizationManager? loc)
    {
        string T(string key) => loc?.GetLocalizedValue(key) ?? key;
        var score = ScoreManager.Instance;
        float t = score?.levelTime ?? 0;
        finishTitle.Text = T("finish_title");
        finishStats.Text = string.Create(CultureInfo.InvariantCulture, $"{T("finish_time")} {(int)(t / 60):00}:{t % 60:00.00}    {T("finish_deaths")} {score?.levelDeaths ?? 0}");
        finishPanel.SetActive(true);
    }
}
