using Tintline.Engine.UI;

namespace Tintline.Game.Services;

/// <summary>The leaderboard screen's list: one card per level that has a best time.</summary>
public class LeaderboardManager : Component
{
    public SceneObject board = null!;
    public ObjectTemplate cardPrefab = null!;
    public SceneObject noRecordsTxt = null!;

    public void GenerateCards()
    {
        CleanCards();
        var records = ScoreManager.Instance!.records;
        if (records.Count == 0)
        {
            noRecordsTxt.SetActive(true);
            return;
        }
        noRecordsTxt.SetActive(false);
        for (int i = 0; i < records.Count; i++)
            if (records[i] is { HasTime: true })
                CreateLeaderboardCard(i + 1, records[i].bestTime, records[i].deaths);
    }

    public void CleanCards()
    {
        foreach (var child in board.Children.ToArray())
        {
            // Leaves the layout at once; the object itself goes at the end of the frame.
            child.SetActive(false);
            Engine.Destroy(child);
        }
    }

    public void CreateLeaderboardCard(int level, float time, int deaths)
    {
        var card = Engine.Instantiate(cardPrefab, board);
        card.GetComponent<LeaderboardCardScript>()!.SetUp(level, time, deaths);
    }

    /// <summary>The screen's list on <paramref name="owner"/>: a scroll view of cards filling <paramref name="body"/>, and the no-records message.</summary>
    public static LeaderboardManager Build(SceneObject owner, SceneObject body)
    {
        Ui.ScrollView(body, "List", out var content);
        var list = content.GetComponent<VerticalList>()!;
        list.spacing = 14;
        list.paddingRight = 24;
        var none = LocalizedText.On(Ui.Text(body, "NoRecords", "", UiTheme.BodySize, UiTheme.TextSoft, TextAlign.Center), "leaderboard_no_records");
        none.Object.SetActive(false);
        var boards = owner.Add<LeaderboardManager>();
        boards.board = content.Object;
        boards.cardPrefab = LeaderboardCardScript.Template();
        boards.noRecordsTxt = none.Object;
        return boards;
    }
}
