/*
 * Shows one level's result as a row and opens that level's leaderboard when the row is pressed.
 * Template builds the row's objects, fills the card's UI fields and wires the button;
 * LeaderboardManager then instantiates it and calls SetUp. SetUp writes the local figures at once
 * and asks the services for the player's rank, which comes back through OnLocalUserScoreLoaded and
 * DelayedScoreFetch into rankText. The board name that SetUp stores is what a later press opens.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Services;

/// <summary>One level's card: its title, best time, deaths and the player's rank once the services answer.</summary>
public class LeaderboardCardScript : Component
{
    // Full strength: a run without deaths is the best there is, not a dimmed one.
    public static readonly Color DeathlessColor = LevelCardScript.Gold;

    public UiText levelText = null!;
    public UiText timeText = null!;
    public UiText deathsText = null!;
    public UiImage deathsIcon = null!;
    public UiText rankText = null!;
    public string? board;

    public void SetUp(int level, float time, int deaths)
    {
        board = ScoreManager.LvlBoard(level);
        // Without a localization manager, or when it returns null, level 3 reads "missing_loc 3".
        var words = LocalizationManager.instance?.GetLocalizedValue("levels_column_level") ?? "missing_loc";
        levelText.Text = words + " " + level.ToString(CultureInfo.InvariantCulture);
        timeText.Text = FormatTime(time);
        deathsText.Text = deaths.ToString(CultureInfo.InvariantCulture);
        // Only a count of zero recolours the number and its icon; any other count leaves the
        // colours Template gave them.
        if (deaths == 0)
        {
            deathsText.color = DeathlessColor;
            deathsIcon.color = DeathlessColor;
        }
        LoadLocalUserScore(board);
    }

    /// <summary>Minutes within the hour and seconds, "mm:ss", of the time taken to the nearest millisecond.</summary>
    public static string FormatTime(float seconds)
    {
        // Rounding comes before the split into minutes and seconds, so 59.9996 s becomes 60000 ms
        // and shows "01:00", while 75.9 s keeps its whole seconds and shows "01:15". Whole hours
        // are dropped: 3661 s shows "01:01".
        double ms = Math.Round((double)seconds * 1000, MidpointRounding.AwayFromZero);
        var t = TimeSpan.FromMilliseconds(ms);
        return t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    public void LoadLocalUserScore(string? board)
    {
        var services = Engine.Find<IGameServices>();
        // No request is made or queued here, so the rank keeps the dash from Template.
        if (services == null || !services.IsInitialized) return;
        services.LoadLocalUserScore(board, OnLocalUserScoreLoaded);
    }

    public void OnLocalUserScoreLoaded(string leaderboardName, PlayerScore? score)
    {
        // The card may have gone with its list before the answer came.
        if (Object.IsDestroyed) return;
        StartSequence(DelayedScoreFetch(score));
    }

    public IEnumerator DelayedScoreFetch(PlayerScore? score)
    {
        yield return Wait.Seconds(0.5f);
        // A missing score or a rank below 1 replaces the dash with empty text.
        rankText.Text = score != null && score.Rank >= 1 ? "#" + score.Rank.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void OpenLeaderboard()
    {
        var services = Engine.Find<IGameServices>();
        if (services == null || !services.IsInitialized)
        {
            Log.Info("SERVICES NOT INITIALIZED");
            return;
        }
        services.ShowLeaderboardUI(board);
    }

    public const float Height = 112;

    /// <summary>The card: a wide row that opens the level's board when pressed.</summary>
    public static ObjectTemplate Template() => new("LeaderboardCard", root =>
    {
        root.Add<UiRect>();
        root.Add<UiLayoutElement>().preferredHeight = Height;
        var bg = root.Add<UiImage>();
        bg.color = UiTheme.PanelRaised;
        bg.cornerRadius = UiTheme.Radius;
        bg.outlineWidth = 2;
        bg.outlineColor = Color.White.WithAlpha(0.06f);
        var button = root.Add<UiButton>();
        button.targetGraphic = bg;
        var card = root.Add<LeaderboardCardScript>();
        button.Clicked += card.OpenLeaderboard;

        // A coloured edge at the left, like a course block.
        var edge = Ui.Image(root, "Edge", UiTheme.Blue, 6);
        edge.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(10, Height - 36));

        // The left padding of 48 starts the text clear of the coloured edge.
        card.levelText = Ui.Text(root, "Level", "", UiTheme.HeadingSize - 4, UiTheme.TextMain, TextAlign.Left);
        Column(card.levelText, 0.0f, 0.34f, 48);
        card.timeText = Ui.Text(root, "Time", "--:--", UiTheme.HeadingSize, UiTheme.Yellow, TextAlign.Center);
        Column(card.timeText, 0.34f, 0.58f, 0);

        card.deathsIcon = Ui.Image(root, "DeathsIcon", UiTheme.Red, 8);
        card.deathsIcon.Object.GetComponent<UiRect>()!.Place(new Vector2(0.62f, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36));
        var cross = Ui.Text(card.deathsIcon.Object, "Mark", "×", 30, UiTheme.Ink, TextAlign.Center);
        cross.wrap = false;
        card.deathsText = Ui.Text(root, "Deaths", "0", UiTheme.HeadingSize - 4, UiTheme.TextMain, TextAlign.Left);
        // Shares its left anchor, 0.62, with the icon; the padding of 52 clears the icon's 36 and
        // leaves a gap of 16.
        Column(card.deathsText, 0.62f, 0.80f, 52);

        card.rankText = Ui.Text(root, "Rank", "–", UiTheme.HeadingSize - 4, UiTheme.TextSoft, TextAlign.Right);
        Column(card.rankText, 0.80f, 1f, 0, 40);
    });

    /// <summary>
    /// Stretches a text over the row's full height between two fractions of its width, then insets
    /// it by the paddings. The right padding is negated because offsetMax is measured from the
    /// right anchor: the rank, with 40, ends 40 short of the row's right edge.
    /// </summary>
    static void Column(UiText text, float from, float to, float padLeft, float padRight = 0)
    {
        text.wrap = false;
        var r = text.Object.GetComponent<UiRect>()!;
        r.anchorMin = new Vector2(from, 0);
        r.anchorMax = new Vector2(to, 1);
        r.offsetMin = new Vector2(padLeft, 0);
        r.offsetMax = new Vector2(-padRight, 0);
    }
}
