namespace Tintline.Game.Menus;

/// <summary>Builds the leaderboard list each time its screen opens.</summary>
public class GenerateOnEnable : Component
{
    public LeaderboardManager boards = null!;

    protected override void OnEnabled()
    {
        if (ScoreManager.Instance?.records != null) boards.GenerateCards();
    }
}
