using System.Text.Json;
using Tintline.DesktopServices.Store;
using Tintline.Game.Tools;
using Tintline.Server;
using Tintline.Server.Tests;

namespace Tintline.Tests;

/// <summary>Two players, each with a game of their own, finish level 1 live and meet on one leaderboard server.</summary>
public sealed class TwoGamesOneServerTests
{
    static readonly string Levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Level 1 as a player whose timing slips would play it: the first seed whose run finishes after a death.</summary>
    static InputTrack SlowerTrack(LevelFile level, InputTrack shipped) =>
        SlippedRuns.First(level, shipped, sigma: 4, run => run.Deaths > 0) ?? throw new InvalidOperationException("no slipped run of level 1 finished after a death");

    static string NewPlayer(string name)
    {
        var dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "AppConsent": "{}", "ratingNeverAgain": 1 }""");
        // The profile's name is the one the game signs up with.
        using (var store = ScoreStore.Open(dir, new Log())) Assert.Equal(name, store.LocalPlayer(name)!.Name);
        return dir;
    }

    [Fact]
    public async Task Two_games_each_finish_level_one_live_and_see_each_other_ranked()
    {
        var serverDir = GameProcess.TempDir();
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = serverDir, LevelsDir = Levels, Workers = 2, PollInterval = TimeSpan.FromMilliseconds(100) };
        await using var server = await TestServer.StartAsync(settings);
        var url = server.Client.BaseAddress!.ToString();

        var levelPath = Path.Combine(Levels, "01-first-steps.level");
        var level = LevelFile.Load(levelPath);
        var shipped = InputTrack.Load(LevelFile.TrackPathOf(levelPath));
        var players = new[] { (Name: "Ana", Dir: NewPlayer("Ana"), Track: shipped), (Name: "Ben", Dir: NewPlayer("Ben"), Track: SlowerTrack(level, shipped)) };
        foreach (var p in players) File.WriteAllText(Path.Combine(p.Dir, "run.track"), p.Track.Format());

        // Both at once, each its own process and data folder; the track stands in for the player's hands, so the run
        // is live: recorded by the game, kept in its outbox and sent, and verified by the server.
        var runs = players.Select(p => Task.Run(() => GameProcess.Run(
            ["--data-dir", p.Dir, "--scene", "1", "--autoplay", Path.Combine(p.Dir, "run.track"), "--headless", "--seconds", "300", "--server", url],
            timeoutMs: 120_000))).ToArray();
        foreach (var r in await Task.WhenAll(runs)) Assert.True(r.ExitCode == 0, r.Stderr);

        var ana = LevelCheck.Run(level, players[0].Track);
        var ben = LevelCheck.Run(level, players[1].Track);
        Assert.True(ana.Time < ben.Time);
        foreach (var (p, rank) in players.Zip(new[] { 1, 2 }))
        {
            var log = File.ReadAllText(Path.Combine(p.Dir, "tintline.log"));
            Assert.Contains($"signed up on the leaderboard server as {p.Name}.", log);
            Assert.Contains($"the run on board_level1 is on the board at rank {rank}.", log);
        }

        using var top = JsonDocument.Parse(await server.Client.GetStringAsync("/v1/boards/board_level1/top?n=10"));
        var entries = top.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => (Rank: e.GetProperty("rank").GetInt32(), Name: e.GetProperty("name").GetString(), Time: e.GetProperty("time").GetDouble(), Deaths: e.GetProperty("deaths").GetInt32())).ToList();
        Assert.Equal([(1, "Ana", 0), (2, "Ben", ben.Deaths)], entries.Select(e => (e.Rank, e.Name, e.Deaths)));
        Assert.Equal(ana.Time, entries[0].Time, 3);
        Assert.Equal(ben.Time, entries[1].Time, 3);

        // Each game's leaderboard screen shows the other too, its own row marked.
        foreach (var p in players)
        {
            var r = GameProcess.Run(["--data-dir", p.Dir, "--services-demo", "--show", "leaderboard", "--headless", "--seconds", "3", "--server", url]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var mark = (string who) => who == p.Name ? " (you)" : "";
            Assert.Contains($"board_level1 from the server: #1 Ana{mark("Ana")}, #2 Ben{mark("Ben")}.", File.ReadAllText(Path.Combine(p.Dir, "tintline.log")));
        }
        await server.DisposeAsync();
        foreach (var p in players) Directory.Delete(p.Dir, true);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(serverDir, true);
    }
}
