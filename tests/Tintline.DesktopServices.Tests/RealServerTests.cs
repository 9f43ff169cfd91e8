/*
 * Runs the client services against a live leaderboard server, from a finished level to a ghost
 * race. The server starts first, because both clients need its address; then a recorded track is
 * replayed locally to get a valid run, and two signed-in players report it. Each then loads the
 * board, and one of them fetches the other's track from the leaderboard screen. Network work
 * completes while frames run, so each step waits with FramesUntil before its result is read.
 */
using Tintline.DesktopServices.Online;
using Tintline.Engine.UI;
using Tintline.Game.Course;
using Tintline.Game.Player;
using Tintline.Game.Tools;
using Tintline.Server;
using Tintline.Server.Tests;

namespace Tintline.DesktopServices.Tests;

/// <summary>The game's online services and the real leaderboard server, on a loopback port of its own.</summary>
public sealed class RealServerTests : TempFolderTest
{
    [Fact]
    public async Task Two_players_on_their_own_computers_finish_level_one_and_see_each_other_ranked_on_one_server()
    {
        var levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // started server.
        var settings = new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(Folder, "server"),
            LevelsDir = levels,
            Workers = 2,
            PollInterval = TimeSpan.FromMilliseconds(100),
        };
        await using var server = await TestServer.StartAsync(settings);
        var url = server.Client.BaseAddress!;

        // Level 1 finished by its own track, as the game reports a finish: the level file's hash, the track, the time.
        var levelPath = Path.Combine(levels, "01-first-steps.level");
        var trackText = File.ReadAllText(LevelFile.TrackPathOf(levelPath));
        // Replaying the track here makes a level or track that no longer fit fail before the
        // server is involved, and supplies the time and deaths to report.
        var result = LevelCheck.Run(LevelFile.Load(levelPath), InputTrack.Parse(trackText, "level 1"));
        Assert.True(result.Finished);
        // The hash is taken over the file's raw bytes, so even a change of line endings in the
        // level gives another hash.
        var report = new RunReport("board_level1", LevelFile.HashOf(File.ReadAllBytes(levelPath)), trackText, result.Time, result.Deaths);

        // Each player has a folder of their own, which keeps their local data apart as on two
        // computers.
        using var ana = new OnlineWorld(Path.Combine(Folder, "ana"), url, user: "Ana").SignIn();
        using var ben = new OnlineWorld(Path.Combine(Folder, "ben"), url, user: "Ben").SignIn();
        ana.Services.ReportRun(report);
        ben.Services.ReportRun(report);
        // The report is queued and sent over later frames. The message prints state and reason, so
        // a rejected run explains itself.
        Assert.True(ana.FramesUntil(() => ana.Only.State == OutboxState.Accepted), $"Ana's run: {ana.Only.State} {ana.Only.Reason}");
        Assert.True(ben.FramesUntil(() => ben.Only.State == OutboxState.Accepted), $"Ben's run: {ben.Only.State} {ben.Only.Reason}");

        foreach (var (world, me) in new[] { (ana, "Ana"), (ben, "Ben") })
        {
            LeaderboardView? seen = null;
            world.Services.LoadBoard("board_level1", v => seen = v);
            Assert.True(world.FramesUntil(() => seen != null));
            Assert.True(seen!.Online);
            // The same time: both first, each seeing the other.
            Assert.Equal(["Ana", "Ben"], seen.Top.Select(e => e.PlayerName).Order());
            Assert.All(seen.Top, e => Assert.Equal(1, e.Rank));
            Assert.Equal(me, Assert.Single(seen.Top, e => e.IsLocalPlayer).PlayerName);
        }

        // Ana races Ben's run: the screen's Race button on his row fetches its track and makes it level 1's ghost.
        ana.Local.Engine.Systems.Install<IGhostPicker>(new GhostPicker(ana.Local.Engine));
        ana.Services.ShowLeaderboardUI("board_level1");
        LeaderboardScreen? screen = null;
        Assert.True(ana.FramesUntil(() => (screen = ana.Local.Engine.FindComponent<LeaderboardScreen>()) != null));
        // A player's own row offers no Race button; only the other's row has one.
        Assert.Null(screen!.Rows.Single(r => r.FindChild("Player")!.GetComponent<UiText>()!.Text == "Ana").FindChild("Race"));
        var race = screen.Rows.Single(r => r.FindChild("Player")!.GetComponent<UiText>()!.Text == "Ben").FindChild("Race")!.GetComponent<UiButton>()!;
        race.Click();
        var chosen = GhostChoice.ChosenPath(ana.Local.Engine.Paths!, 1);
        // The click only starts the download, so the test waits for the file to appear at the path
        // chosen for level 1.
        Assert.True(ana.FramesUntil(() => File.Exists(chosen)));
        // Parsed events are compared rather than text, so formatting differences in the stored
        // file do not matter.
        Assert.Equal(InputTrack.Parse(trackText, "level 1").Events, InputTrack.Load(chosen).Events);
        Assert.Equal(GhostMode.Chosen, GhostChoice.Of(ana.Local.Engine));
        Assert.Equal("[services_leaderboard_race_ready]", race.GetComponentInChildren<UiText>()!.Text);
    }
}
