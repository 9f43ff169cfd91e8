/*
 * Checks the leaderboard and achievements screens drawn over the game, from the service call down
 * to the text a player reads. Each test signs a local player in through a ServicesWorld on its own
 * folder, reports scores or unlocks achievements, asks for a screen and fetches it with Open,
 * which first runs the frame the screen needs to appear. Rows and cards are then compared as text
 * read from their named child objects. The clock stands still unless a test moves w.Now, so the
 * dates shown are the same in every run.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Tests;

public sealed class ScreenTests : TempFolderTest
{
    static string Text(SceneObject o, string name) => o.FindInChildren(name)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// The local player's row is told apart only by having a child named "You", which becomes the
    /// suffix here, so one string checks rank, name, time and mark.
    /// </summary>
    static string RowText(SceneObject row) => $"{Text(row, "Rank")} {Text(row, "Player")} {Text(row, "Time")}{(row.FindInChildren("You") != null ? " (you)" : "")}";

    /// <summary>
    /// Runs one frame so a requested screen can appear, then insists on exactly one screen under
    /// the overlay's canvas. A second request therefore also proves that the earlier screen has
    /// gone.
    /// </summary>
    static T Open<T>(ServicesWorld w) where T : PlatformScreen
    {
        w.Frames();
        var screens = w.Engine.Get<PlatformOverlay>().Canvas.Object.GetComponentsInChildren<PlatformScreen>();
        return Assert.IsType<T>(Assert.Single(screens));
    }

    [Fact]
    public void The_leaderboard_lists_the_top_ten_and_the_local_player_below_them_with_its_rank()
    {
        using var w = new ServicesWorld(Folder).SignIn();
        var store = w.Store;
        // Times are in milliseconds and grow with i: rival1 gets 61500 (01:01.500), rival10 gets
        // 75000 (01:15.000). The ranks thus follow the numbers in the names.
        for (int i = 1; i <= 12; i++)
        {
            store.ReportScore("board_level7", store.AddPlayer($"rival{i}")!.Id, 60000 + i * 1500);
            w.Now = w.Now.AddSeconds(1);
        }
        // 3725042 ms is 62 whole minutes and 5.042 s, slower than all twelve rivals, hence rank 13
        // and an eleventh row. Minutes run past 59 instead of turning into hours.
        w.Services.ReportScore(3725042, "board_level7");
        w.Services.ShowLeaderboardUI("board_level7");
        Assert.Empty(w.Engine.Get<PlatformOverlay>().Canvas.Object.Children); // shown on a later frame, like an answer

        var screen = Open<LeaderboardScreen>(w);
        Assert.Equal("[SERVICES_LEADERBOARD_TITLE]", screen.Caption.Text);
        Assert.Equal("Level 7", screen.Heading.Text);
        Assert.Null(screen.EmptyMessage);
        Assert.Equal(11, screen.Rows.Count);
        Assert.Equal("1 rival1 01:01.500", RowText(screen.Rows[0]));
        Assert.Equal("10 rival10 01:15.000", RowText(screen.Rows[9]));
        Assert.Equal("13 ana 62:05.042 (you)", RowText(screen.Rows[10]));

        // Once among the best, the own row is marked where it stands and not repeated.
        w.Services.ReportScore(62000, "board_level7");
        w.Services.ShowLeaderboardUI("board_level7");
        screen = Open<LeaderboardScreen>(w);
        Assert.Equal(10, screen.Rows.Count);
        Assert.Equal(["1 rival1 01:01.500", "2 ana 01:02.000 (you)", "3 rival2 01:03.000"], screen.Rows.Take(3).Select(RowText));
    }

    [Fact]
    public void An_empty_board_says_so_and_the_achievements_screen_replaces_it()
    {
        using var w = new ServicesWorld(Folder).SignIn();
        w.Services.ShowLeaderboardUI("board_level2");
        var board = Open<LeaderboardScreen>(w);
        Assert.Empty(board.Rows);
        Assert.Equal("[services_leaderboard_empty]", board.EmptyMessage!.Text);

        w.Services.UnlockAchievement("chromatic_graduate");
        // Twenty days after 14 March is 3 April, so the two unlocked cards must each show the date
        // of their own unlock.
        w.Now = w.Now.AddDays(20);
        w.Services.UnlockAchievement("expert");
        w.Services.ShowAchievementsUI();
        var screen = Open<AchievementsScreen>(w);
        Assert.False(board.IsOpen);
        Assert.Equal("[services_achievements_title]", screen.Heading.Text);
        Assert.Equal("2 / 9", screen.Count.Text);
        // Cards follow the order of the catalog, which is why the fixed indexes 0, 1 and 6 below
        // pick chromatic_graduate, increasing_skill and expert.
        Assert.Equal(ServicesWorld.Catalog.Achievements, screen.Cards.Select(c => c.Name));
        var texts = screen.Cards.Select(c => $"{Text(c, "Title")} | {Text(c, "Description")} | {Text(c, "Status")}").ToArray();
        Assert.Equal("[achievement_chromatic_graduate_title] | [achievement_chromatic_graduate_desc] | [services_achievement_unlocked] 2025-03-14", texts[0]);
        Assert.Equal("[achievement_increasing_skill_title] | [achievement_increasing_skill_desc] | [services_achievement_locked]", texts[1]);
        Assert.Equal("[achievement_expert_title] | [achievement_expert_desc] | [services_achievement_unlocked] 2025-04-03", texts[6]);
        // Locked cards are dimmed; unlocked ones are not.
        Assert.Equal([false, true, true, true, true, true, false, true, true],
            screen.Cards.Select(c => c.GetComponent<CanvasGroup>() is { Alpha: < 1 }));
    }

    public static TheoryData<string> Closers => new() { "Back", "backdrop", "Escape" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void A_screen_closes_with_its_close_button_the_backdrop_or_Escape_and_blocks_the_pointer(string how)
    {
        using var w = new ServicesWorld(Folder).SignIn();
        // A button of the game under the screen must not get the click that closes it.
        var gameCanvas = Ui.Canvas(w.Engine.Scenes.Active!, "GameCanvas");
        // Counts clicks that reach the game's button. It must still be 0 at the end, whichever way
        // the screen was closed.
        int below = 0;
        var under = Ui.Button(gameCanvas.Object, "Under", "under");
        under.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(200, 100));
        under.Clicked += () => below++;

        w.Services.ShowAchievementsUI();
        var screen = Open<AchievementsScreen>(w);
        w.Frames(12);
        switch (how)
        {
            case "Back":
                // Clicks the middle of the button's laid-out rectangle, so the test holds wherever
                // the layout puts it.
                var r = screen.CloseButton.GetComponent<UiRect>()!.Rect;
                w.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
                break;
            case "backdrop":
                // This point lies within the game's button, placed at (10, 10) with a size of 200
                // by 100, so a click let through by the backdrop would raise the counter.
                w.Click(new Vector2(60, 60));
                break;
            default:
                w.Tap(Key.Escape);
                break;
        }
        w.Frames();
        Assert.False(screen.IsOpen);
        Assert.Empty(w.Engine.Get<PlatformOverlay>().Canvas.Object.Children);
        Assert.Equal(0, below);
    }
}
