using Tintline.DesktopServices.Online;
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Tests;

/// <summary>The local services with a fake leaderboard server behind them, retrying quickly.</summary>
internal sealed class OnlineWorld : IDisposable
{
    public readonly ServicesWorld Local;
    public readonly OnlineGameServices Services;

    public OnlineWorld(string folder, Uri? server, string user = "ana", TimeSpan? timeout = null, string? refused = null)
    {
        Local = new ServicesWorld(folder, user);
        Services = new OnlineGameServices(Local.Engine, Local.Services, Local.Store, new OnlineOptions
        {
            Server = server,
            RefusedBecause = refused,
            CredentialsPath = Path.Combine(folder, PlayerCredentials.DefaultFileName),
            ClientVersion = "test-1",
            RequestTimeout = timeout ?? TimeSpan.FromSeconds(5),
            FirstRetry = TimeSpan.FromMilliseconds(40),
            MaxRetry = TimeSpan.FromMilliseconds(200),
            PollInterval = TimeSpan.FromMilliseconds(20),
            Tick = TimeSpan.FromMilliseconds(10),
        }, key => key == "services_online_refused" ? "refused: {0}" : ServicesWorld.Localize(key));
        Local.Engine.Systems.Install<IGameServices>(Services);
    }

    public OnlineWorld SignIn()
    {
        Services.Initialize();
        Local.Frames();
        Assert.True(Services.IsInitialized);
        return this;
    }

    /// <summary>Runs frames (the game does so all the while) until the condition holds; false after 15 s of real time.</summary>
    public bool FramesUntil(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < end)
        {
            if (done()) return true;
            Local.Frames();
            Thread.Sleep(3);
        }
        return done();
    }

    public OutboxRun Only => Assert.Single(Local.Store.Runs());

    public static RunReport Run(float time = 79.95f, int deaths = 0) =>
        new("board_level1", new string('a', 64), "# track\n12 ActionDown\n30 ActionUp\n", time, deaths);

    public void Dispose()
    {
        Services.Dispose();
        Local.Dispose();
    }
}

public sealed class OnlineServicesTests : TempFolderTest
{
    string Credentials => Path.Combine(Folder, PlayerCredentials.DefaultFileName);

    [Fact]
    public void The_player_signs_up_once_and_the_token_file_is_the_owners_only_and_never_logged()
    {
        using var server = new FakeLeaderboardServer();
        using (var w = new OnlineWorld(Folder, server.Url).SignIn())
            Assert.True(w.FramesUntil(() => w.Services.Registered));
        var me = Assert.Single(server.Players);
        Assert.Equal("ana", me.Name);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Credentials));

        // Started again, it signs in with the kept token: no second sign-up, and the token goes with the run.
        using (var w = new OnlineWorld(Folder, server.Url).SignIn())
        {
            Assert.True(w.Services.Registered);
            Assert.Equal(me.Id, w.Services.OnlinePlayerId);
            w.Services.ReportRun(OnlineWorld.Run());
            Assert.True(w.FramesUntil(() => w.Only.State == OutboxState.Accepted));
            Assert.DoesNotContain(w.Local.LogLines.Texts(LogLevel.Info).Concat(w.Local.Warnings), l => l.Contains(me.Token, StringComparison.Ordinal));
        }
        Assert.Single(server.Requests, r => r.StartsWith("POST /v1/players", StringComparison.Ordinal));
        Assert.Contains($"POST /v1/runs Bearer {me.Token}", server.Requests);
    }

    [Theory]
    [InlineData("ana", "ana")]
    [InlineData("  Bo  ", "Bo_")]
    [InlineData("", "Player")]
    [InlineData("\t\u0001 ", "Player")]
    [InlineData("a\u0007b", "ab_")]
    [InlineData("Maximiliano de la Cruz Fernández", "Maximiliano de la Cr")]
    public void A_local_name_is_made_one_the_server_takes(string local, string online) =>
        Assert.Equal(online, OnlineGameServices.OnlineName(local));

    [Fact]
    public void A_taken_name_signs_up_with_a_number_and_a_rename_reaches_the_server_or_says_why_not()
    {
        using var server = new FakeLeaderboardServer();
        server.AddPlayer("ANA");
        server.AddPlayer("Rival");
        using var w = new OnlineWorld(Folder, server.Url).SignIn();
        Assert.True(w.FramesUntil(() => w.Services.Registered));
        Assert.Equal("ana 2", server.Players.Single(p => p.Id == w.Services.OnlinePlayerId).Name);
        Assert.Equal("ana 19", OnlineGameServices.WithSuffix("ana", 19));
        Assert.Equal("Maximiliano de la 2", OnlineGameServices.WithSuffix("Maximiliano de la Cr", 2));

        Assert.True(w.Services.RenamePlayer("Nube"));
        Assert.True(w.FramesUntil(() => w.Local.LogLines.Texts(LogLevel.Info).Any(l => l.Contains("now called Nube on the leaderboard server", StringComparison.Ordinal))));
        Assert.Contains(server.Players, p => p.Name == "Nube");
        Assert.Null(w.Services.RenameProblem);
        Assert.Equal(OnlineRename.Done, w.Services.LastRename);

        Assert.True(w.Services.RenamePlayer("rival"));
        Assert.Equal(OnlineRename.Sending, w.Services.LastRename);
        Assert.True(w.FramesUntil(() => w.Services.RenameProblem != null));
        Assert.Contains("taken", w.Services.RenameProblem);
        Assert.Equal(OnlineRename.Taken, w.Services.LastRename);
        Assert.Equal("rival", w.Services.PlayerName); // the local profile keeps the new name
    }

    [Fact]
    public void A_run_finished_while_the_server_is_down_waits_in_the_outbox_and_reaches_it_after_a_restart()
    {
        using var server = new FakeLeaderboardServer(start: false);
        server.AddPlayer("ana");
        using (var w = new OnlineWorld(Folder, server.Url, user: "Nube").SignIn())
        {
            w.Services.ReportRun(OnlineWorld.Run(81.25f, 2));
            Assert.True(w.FramesUntil(() => !w.Services.Busy && w.Local.LogLines.Texts(LogLevel.Warning).Any(l => l.Contains("cannot sign up", StringComparison.Ordinal))));
            Assert.Equal(OutboxState.Queued, w.Only.State);
        }

        server.Start();
        using (var w = new OnlineWorld(Folder, server.Url, user: "Nube").SignIn())
        {
            Assert.True(w.FramesUntil(() => w.Only.State == OutboxState.Accepted));
            Assert.Equal(1, w.Only.Rank);
        }
        var sent = Assert.Single(server.Runs).Body;
        Assert.Equal("board_level1", (string?)sent["board"]);
        Assert.Equal(new string('a', 64), (string?)sent["levelHash"]);
        Assert.Equal("test-1", (string?)sent["clientVersion"]);
        Assert.Equal("# track\n12 ActionDown\n30 ActionUp\n", (string?)sent["track"]);
        Assert.Equal(81.25, (double)sent["time"]!, 3);
        Assert.Equal(2, (int)sent["deaths"]!);
    }

    [Fact]
    public void A_run_refused_by_its_check_or_at_its_submission_keeps_the_reason_and_is_not_sent_again()
    {
        using var server = new FakeLeaderboardServer { Decide = _ => ("refused", "time differs", null) };
        using var w = new OnlineWorld(Folder, server.Url).SignIn();
        w.Services.ReportRun(OnlineWorld.Run());
        Assert.True(w.FramesUntil(() => w.Only.State == OutboxState.Refused));
        Assert.Equal("time differs", w.Only.Reason);

        server.SubmitStatus = 413;
        w.Services.ReportRun(OnlineWorld.Run(70));
        Assert.True(w.FramesUntil(() => w.Local.Store.Runs()[^1].State == OutboxState.Refused));
        // Time for a retry, were there one.
        var later = DateTime.UtcNow.AddMilliseconds(400);
        w.FramesUntil(() => DateTime.UtcNow > later);
        Assert.Equal("status 413", w.Local.Store.Runs()[^1].Reason);
        Assert.Equal(2, server.Requests.Count(r => r.StartsWith("POST /v1/runs", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_error_or_a_rate_limit_is_tried_again_until_the_run_is_taken()
    {
        using var server = new FakeLeaderboardServer { SubmitStatus = 503 };
        using var w = new OnlineWorld(Folder, server.Url).SignIn();
        w.Services.ReportRun(OnlineWorld.Run());
        Assert.True(w.FramesUntil(() => w.Only.Attempts >= 2));
        Assert.Equal(OutboxState.Queued, w.Only.State);
        server.SubmitStatus = null;
        Assert.True(w.FramesUntil(() => w.Only.State == OutboxState.Accepted));
    }

    [Fact]
    public void A_server_that_never_answers_holds_no_frame()
    {
        using var server = new FakeLeaderboardServer { Hang = true };
        using var w = new OnlineWorld(Folder, server.Url, timeout: TimeSpan.FromMinutes(5)).SignIn();
        Assert.True(w.FramesUntil(() => server.HeldRequests > 0));
        long before = w.Local.Engine.Time.FrameCount;
        w.Local.Frames(600);
        w.Services.ShowLeaderboardUI("board_level1");
        w.Local.Frames(600);
        Assert.Equal(before + 1200, w.Local.Engine.Time.FrameCount);
        Assert.True(w.Services.Busy);
        Assert.False(w.Services.Registered);
    }

    [Theory]
    [InlineData("https://boards.example.org", false, true)]
    [InlineData("http://127.0.0.1:8080", false, true)]
    [InlineData("http://localhost:8080/", false, true)]
    [InlineData("http://[::1]:8080", false, true)]
    [InlineData("http://boards.example.org", false, false)]
    [InlineData("http://192.168.1.20:8080", false, false)]
    [InlineData("http://boards.example.org", true, true)]
    [InlineData("ftp://boards.example.org", true, false)]
    [InlineData("boards.example.org", false, false)]
    [InlineData("https://user:secret@boards.example.org", false, false)]
    public void Plain_http_away_from_this_computer_is_refused_unless_allowed(string url, bool allowInsecure, bool taken)
    {
        var uri = ServerAddress.Check(url, allowInsecure, out var problem);
        Assert.Equal(taken, uri != null);
        Assert.Equal(taken, problem == null);
    }
}

public sealed class OnlineLeaderboardScreenTests : TempFolderTest
{
    static string Text(SceneObject o, string name) => o.FindInChildren(name)!.GetComponent<UiText>()!.Text;

    static string RowText(SceneObject row) => $"{Text(row, "Rank")} {Text(row, "Player")} {Text(row, "Time")}{(row.FindInChildren("You") != null ? " (you)" : "")}";

    static LeaderboardScreen Screen(OnlineWorld w)
    {
        w.Services.ShowLeaderboardUI("board_level1");
        Assert.True(w.FramesUntil(() => w.Local.Engine.Get<PlatformOverlay>().Canvas.Object.GetComponentsInChildren<LeaderboardScreen>().Count > 0));
        return w.Local.Engine.Get<PlatformOverlay>().Canvas.Object.GetComponentsInChildren<LeaderboardScreen>().Single();
    }

    [Fact]
    public void The_screen_shows_the_global_top_ten_and_the_players_own_row_and_rank_below_them()
    {
        using var server = new FakeLeaderboardServer();
        using var w = new OnlineWorld(Folder, server.Url).SignIn();
        Assert.True(w.FramesUntil(() => w.Services.Registered));
        for (int i = 1; i <= 14; i++)
            server.Board.Add(i == 13 ? new(13, w.Services.OnlinePlayerId!, "ana", 95.5) : new(i, $"x{i}", $"rival{i}", 60 + i * 1.25));

        var screen = Screen(w);
        Assert.Equal(11, screen.Rows.Count);
        Assert.Equal("1 rival1 01:01.250", RowText(screen.Rows[0]));
        Assert.Equal("10 rival10 01:12.500", RowText(screen.Rows[9]));
        Assert.Equal("13 ana 01:35.500 (you)", RowText(screen.Rows[10]));
        Assert.Null(screen.Notice);
    }

    [Fact]
    public void The_screen_says_whether_the_last_run_is_being_checked_or_was_refused_and_why()
    {
        using var server = new FakeLeaderboardServer { Decide = _ => ("pending", null, null) };
        using var w = new OnlineWorld(Folder, server.Url).SignIn();
        w.Services.ReportRun(OnlineWorld.Run());
        Assert.True(w.FramesUntil(() => w.Only.State == OutboxState.Pending && w.Only.Attempts > 0));
        var screen = Screen(w);
        Assert.Equal("[services_online_pending]", screen.Notice!.Text);
        screen.Close();
        w.Local.Frames();

        server.Decide = _ => ("refused", "replay does not finish", null);
        Assert.True(w.FramesUntil(() => w.Only.State == OutboxState.Refused));
        Assert.Equal("refused: replay does not finish", Screen(w).Notice!.Text);
    }

    [Fact]
    public void Without_the_server_the_screen_says_so_and_shows_the_records_of_this_computer()
    {
        using var server = new FakeLeaderboardServer(start: false);
        using (var w = new OnlineWorld(Folder, server.Url).SignIn())
        {
            w.Services.ReportScore(81000, "board_level1");
            w.Local.Frames();
            var screen = Screen(w);
            Assert.Equal("[services_online_unreachable]", screen.Notice!.Text);
            Assert.Equal("1 ana 01:21.000 (you)", RowText(Assert.Single(screen.Rows)));
        }
        using (var w = new OnlineWorld(Folder, null, refused: "plain http").SignIn())
            Assert.Equal("[services_online_insecure]", Screen(w).Notice!.Text);
    }
}
