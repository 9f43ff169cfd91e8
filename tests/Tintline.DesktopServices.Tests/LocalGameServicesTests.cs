namespace Tintline.DesktopServices.Tests;

public sealed class LocalGameServicesTests : TempFolderTest
{
    [Fact]
    public void Sign_in_and_every_answer_arrive_on_a_later_frame()
    {
        using var w = new ServicesWorld(Folder);
        w.Services.Initialize();
        Assert.False(w.Services.IsInitialized);
        w.Frames();
        Assert.True(w.Services.IsInitialized);
        Assert.Equal("ana", w.Services.PlayerName);
        Assert.Contains("Game services: signed in as ana.", w.LogLines.Texts(LogLevel.Info));

        w.Services.ReportScore(90000, "board_level3");
        w.Services.ReportScore(80000, "board_level3");
        w.Services.ReportScore(85000, "board_level3");
        var answers = new List<(string, PlayerScore?)>();
        w.Services.LoadLocalUserScore("board_level3", (b, s) => answers.Add((b, s)));
        w.Services.LoadLocalUserScore("board_level4", (b, s) => answers.Add((b, s)));
        Assert.Empty(answers);
        w.Frames();
        Assert.Equal([("board_level3", new PlayerScore("board_level3", "ana", 80000, 1)), ("board_level4", null)], answers);
    }

    [Fact]
    public void Calls_before_sign_in_are_refused_with_a_warning_and_nothing_is_stored()
    {
        using var w = new ServicesWorld(Folder);
        bool answered = false;
        w.Services.ReportScore(50000, "board_level1");
        w.Services.UnlockAchievement("expert");
        w.Services.LoadLocalUserScore("board_level1", (_, _) => answered = true);
        w.Services.ShowAchievementsUI();
        w.Services.ShowLeaderboardUI("board_level1");
        Assert.False(w.Services.RenamePlayer("Zoe"));
        w.Frames(3);
        Assert.False(answered);
        Assert.Equal(6, w.Warnings.Count(l => l.StartsWith("Game services: not signed in; cannot ", StringComparison.Ordinal)));
        Assert.Empty(w.Engine.Get<PlatformOverlay>().Canvas.Object.Children);

        w.SignIn();
        Assert.Null(w.Store.ScoreOf("board_level1", w.Store.LocalPlayer("ana")!.Id));
        Assert.All(w.Services.Achievements(), a => Assert.False(a.Unlocked));
    }

    [Theory]
    [InlineData(null, "Game services: no leaderboard named; ")]
    [InlineData("", "Game services: no leaderboard named; ")]
    [InlineData("board_level11", "Game services: unknown leaderboard \"board_level11\"; ")]
    [InlineData("Board_Level1", "Game services: unknown leaderboard \"Board_Level1\"; ")]
    public void An_unknown_or_missing_board_is_refused_and_gets_no_answer(string? board, string warning)
    {
        using var w = new ServicesWorld(Folder).SignIn();
        bool answered = false;
        w.Services.ReportScore(50000, board);
        w.Services.LoadLocalUserScore(board, (_, _) => answered = true);
        w.Services.ShowLeaderboardUI(board);
        w.Frames(3);
        Assert.False(answered);
        Assert.Equal(3, w.Warnings.Count(l => l.StartsWith(warning, StringComparison.Ordinal)));
        Assert.Contains(w.Warnings, l => l.EndsWith("the score 50000 is not reported.", StringComparison.Ordinal));
        Assert.Empty(w.Engine.Get<PlatformOverlay>().Canvas.Object.Children);
    }

    [Fact]
    public void Achievements_keep_their_first_unlock_time_and_unknown_ones_are_refused()
    {
        using var w = new ServicesWorld(Folder).SignIn();
        var first = w.Now;
        w.Services.UnlockAchievement("gamer");
        w.Now = w.Now.AddDays(3);
        w.Services.UnlockAchievement("gamer");
        w.Services.UnlockAchievement("grandmaster");
        w.Services.UnlockAchievement(null);

        var states = w.Services.Achievements();
        Assert.Equal(ServicesWorld.Catalog.Achievements, states.Select(a => a.Name));
        Assert.Equal([new AchievementState("gamer", true, first)], states.Where(a => a.Unlocked));
        Assert.Contains("Game services: unknown achievement \"grandmaster\"; nothing is unlocked.", w.Warnings);
        Assert.Contains("Game services: an achievement without a name is refused.", w.Warnings);
    }

    [Theory]
    [InlineData("  Zoë Martín  ", "Zoë Martín")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvwxy", null)]
    [InlineData("   ", null)]
    [InlineData("tab\there", null)]
    public void A_rename_takes_a_trimmed_name_of_1_to_24_letters_and_lasts(string name, string? kept)
    {
        using (var w = new ServicesWorld(Folder).SignIn())
        {
            Assert.Equal(kept != null, w.Services.RenamePlayer(name));
            if (kept == null) Assert.Contains(w.Warnings, l => l.StartsWith("Game services: the player name ", StringComparison.Ordinal));
        }
        // The next run finds the profile under its new name, whoever the system user is now.
        using var again = new ServicesWorld(Folder, user: "somebody").SignIn();
        Assert.Equal(kept ?? "ana", again.Services.PlayerName);
    }

    [Theory]
    [InlineData("ana", "ana")]
    [InlineData("  ana  ", "ana")]
    [InlineData("", "Player")]
    [InlineData("a-very-long-system-user-name-indeed", "a-very-long-system-user-")]
    public void The_profile_is_named_after_the_system_user(string user, string name) =>
        Assert.Equal(name, LocalGameServices.DefaultName(user));
}
