namespace Tintline.Tests;

public class LevelCommandTests
{
    static string Level1 => Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.level");

    [Theory]
    [InlineData("--replay goes with the game, --test-course or --scene N, not with a demo.", "--ui-demo", "--replay", "t.track")]
    [InlineData("--replay goes with the game, --test-course or --scene N, not with a demo.", "--gfx-demo", "--replay", "t.track")]
    [InlineData("--record goes with the game, --test-course or --scene N, not with a demo.", "--services-demo", "--record", "t.track")]
    [InlineData("--replay and --record: give only one.", "--scene", "1", "--replay", "a.track", "--record", "b.track")]
    [InlineData("--scene and --verify each pick the first scene; give only one.", "--scene", "1", "--verify", "x.level")]
    [InlineData("--verify runs headless by itself; leave out --headless and --screenshot.", "--verify", "x.level", "--headless", "--seconds", "3")]
    public void Level_options_that_do_not_go_together_are_named(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
        Assert.Equal("t.track", CommandLine.Parse(["--scene", "1", "--replay", "t.track"], out _)!.Replay);
        Assert.Equal("r.track", CommandLine.Parse(["--scene", "1", "--record", "r.track"], out _)!.Record);
    }

    [Fact]
    public void Verify_replays_the_level_track_and_a_bad_level_is_named()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(["--data-dir", dir, "--verify", Level1]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("run: finished=yes time=79.97 deaths=0", r.Stdout.Trim());

        var bad = Path.Combine(dir, "02-bad.level");
        File.WriteAllText(bad, "level: 2\nsong: first-light.song\nsurface 0 10 -6 0 white\n");
        var e = GameProcess.Run(["--data-dir", dir, "--verify", bad]);
        Assert.Equal(2, e.ExitCode);
        Assert.Contains("02-bad.level: the level has no finish line", e.Stderr);

        // A level with a track that dies in the first pit: not finished, exit 1.
        var short1 = Path.Combine(dir, "01-short.level");
        File.Copy(Level1, short1);
        File.WriteAllText(Path.ChangeExtension(short1, ".track"), "# nothing pressed\n");
        var dies = GameProcess.Run(["--data-dir", dir, "--verify", short1], timeoutMs: 120_000);
        Assert.Equal(1, dies.ExitCode);
        Assert.StartsWith("run: finished=no", dies.Stdout.Trim());
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_replayed_from_the_command_line_reports_its_time_to_the_store_where_consent_is_stored(bool consent)
    {
        var dir = GameProcess.TempDir();
        if (consent)
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"AppConsent\":\"{\\\"advertisingConsent\\\":2,\\\"notificationConsent\\\":0}\"}");
        var r = GameProcess.Run(["--data-dir", dir, "--scene", "1", "--replay", Path.ChangeExtension(Level1, ".track"), "--headless", "--seconds", "120"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("run: finished=yes time=79.97 deaths=0", r.Stdout);

        using (var store = Tintline.DesktopServices.Store.ScoreStore.Open(dir, new Tintline.Engine.Platform.Log()))
        {
            var me = store.LocalPlayer(Environment.UserName)!;
            var score = store.ScoreOf("board_level1", me.Id);
            if (consent)
            {
                Assert.NotNull(score);
                Assert.Equal(79000, score!.Value);
                Assert.Equal(1, score.Rank);
            }
            else Assert.Null(score);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }
}
