namespace Tintline.Game.Services;

/// <summary>Grants the achievements that the saved progress has earned; runs each time the menu starts the services.</summary>
public class AchievementManager : Component
{
    /// <summary>The nine achievements in the order the achievements screen lists them.</summary>
    public static readonly string[] All =
    {
        "chromatic_graduate", "increasing_skill", "fine_tuned", "new_color", "fast_fingers", "completionist",
        "expert", "gamer", "master",
    };

    static readonly (int Levels, string[] Names)[] ByLevels =
    {
        (1, new[] { "chromatic_graduate" }),
        (3, new[] { "increasing_skill" }),
        (5, new[] { "fine_tuned" }),
        (8, new[] { "new_color" }),
        (10, new[] { "fast_fingers", "completionist" }),
    };

    static readonly (int Deathless, string Name)[] ByDeathless = { (1, "expert"), (5, "gamer"), (10, "master") };

    public void CheckAchievements()
    {
        int c = SaveManager.Instance!.state.completedLevels;
        int d = 0;
        foreach (var entry in ScoreManager.Instance!.records)
            if (entry.deaths == 0) d++;

        foreach (var (levels, names) in ByLevels)
        {
            if (c < levels) break;
            foreach (var name in names) UnlockAchievement(name);
        }
        foreach (var (deathless, name) in ByDeathless)
        {
            if (d < deathless) break;
            UnlockAchievement(name);
        }
    }

    public void UnlockAchievement(string achievo)
    {
        var services = Engine.Find<IGameServices>();
        if (services == null || !services.IsInitialized) return;
        services.UnlockAchievement(achievo);
    }

    public void ShowAchievementsUI()
    {
        var services = Engine.Find<IGameServices>();
        if (services == null || !services.IsInitialized) return;
        services.ShowAchievementsUI();
    }
}
