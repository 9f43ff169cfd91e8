using System.Globalization;
using System.Numerics;

namespace Tintline.Game.Course;

/// <summary>Time and deaths of the run in the top corner.</summary>
public class RunHud : Component, IDrawable
{
    public CourseRun run = null!;

    public void Draw(DrawList list)
    {
        var score = ScoreManager.Instance;
        if (score == null) return;
        float t = run.finished ? run.finishTime : score.CalculatedTime();
        int h = Engine.Device.ScreenHeight;
        int w = Engine.Device.ScreenWidth;
        float px = Math.Max(18, h / 24f);
        var deaths = LevelHud.DeathsText(LocalizationManager.instance, score.levelDeaths);
        var text = run.finished
            ? $"{Text("finish_title")} {Clock(t)} · {deaths}"
            : $"{Clock(t)} · {deaths}";
        // DejaVu Sans averages a little over half the size per letter.
        float width = text.Length * px * 0.5f + px * 1.6f;
        // Left of the pause button (96 units wide, 40 from the corner, on a 1080-unit-high interface).
        float right = w - px * 0.8f - h * (96 + 40) / 1080f;
        list.RoundedRect(new Vector2(right - width / 2, h - px * 1.35f), new Vector2(width, px * 1.9f), 0.5f, Palette.Ink.WithAlpha(0.7f), 10, DrawSpace.Screen);
        list.Text(text, new Vector2(right - width + px * 0.8f, h - px * 1.85f), px, Palette.White, 11);
    }

    static string Text(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    static string Clock(float t) => string.Create(CultureInfo.InvariantCulture, $"{(int)(t / 60):00}:{t % 60:00.00}");
}
