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
        // Only entries with a finished run count: those made to fill the list up to a later level hold no run,
        // and a level counts towards the levels finished only once the progress has reached it, too.
        var records = ScoreManager.Instance!.records;
        int reached = Math.Clamp(SaveManager.Instance!.state.completedLevels, 0, LevelCatalog.CardLevels);
        int c = 0;
        for (int i = 0; i < reached && i < records.Count; i++)
            if (records[i].HasTime) c++;
        int d = records.Count(r => r.HasTime && r.deaths == 0);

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
