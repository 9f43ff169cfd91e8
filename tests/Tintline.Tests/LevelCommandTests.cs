/*
 * Checks the command line's level options: which combinations are refused, and how runs are
 * recorded, verified, exported and replayed. The first test calls CommandLine.Parse directly; the
 * others start the built game through GameProcess and look at its exit code, output and files. In
 * these tests 0 means success, 1 a verified run that did not finish, and 2 a request refused
 * before any run. The shipped level 1 and the track beside it serve as the known run, which
 * finishes in 79.97 s without a death, so a change to either file changes the expected numbers
 * here.
 */
namespace Tintline.Tests;

public class LevelCommandTests
{
    /// <summary>
    /// Its track has the same name with the extension .track, which the tests reach through
    /// Path.ChangeExtension.
    /// </summary>
    static string Level1 => Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.level");

    [Theory]
    [InlineData("--replay goes with the game, --test-course or --scene N, not with a demo.", "--ui-demo", "--replay", "t.track")]
    [InlineData("--replay goes with the game, --test-course or --scene N, not with a demo.", "--gfx-demo", "--replay", "t.track")]
    [InlineData("--record goes with the game, --test-course or --scene N, not with a demo.", "--services-demo", "--record", "t.track")]
    [InlineData("--replay and --record: give only one.", "--scene", "1", "--replay", "a.track", "--record", "b.track")]
    [InlineData("--scene and --verify each pick the first scene; give only one.", "--scene", "1", "--verify", "x.level")]
    [InlineData("--verify runs headless by itself; leave out --headless and --screenshot.", "--verify", "x.level", "--headless", "--seconds", "3")]
    [InlineData("--difficulty runs headless by itself; leave out --headless and --screenshot.", "--difficulty", "all", "--screenshot", "x.png")]
    [InlineData("--verify and --retime each pick the first scene; give only one.", "--verify", "x.level", "--retime", "x.level")]
    [InlineData("--runs goes with --difficulty.", "--verify", "x.level", "--runs", "10")]
    [InlineData("--quick goes with --difficulty.", "--quick")]
    [InlineData("--runs needs a whole number of at least 1, not \"0\".", "--difficulty", "all", "--runs", "0")]
    public void Level_options_that_do_not_go_together_are_named(string message, params string[] args)
    {
        // A refusal is a null result with the reason in error. The text is compared whole, so new
        // wording in the parser has to be matched in the cases above.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
        // The counterpart to the refusals: with --scene 1 and nothing in conflict, both options
        // parse and keep their file name.
        Assert.Equal("t.track", CommandLine.Parse(["--scene", "1", "--replay", "t.track"], out _)!.Replay);
        Assert.Equal("r.track", CommandLine.Parse(["--scene", "1", "--record", "r.track"], out _)!.Record);
    }

    /// <summary>{out} is a folder of the test's; {missing} a folder that does not exist.</summary>
    [Theory]
    [InlineData("there is no scene 99 (scenes 0 to 12).", "--scene", "99", "--headless", "--seconds", "1")]
    [InlineData("cannot write {missing}/x.wav (the folder {missing} does not exist).", "--headless", "--seconds", "1", "--audio-out", "{missing}/x.wav")]
    [InlineData("cannot write {missing}/s.png (the folder {missing} does not exist).", "--screenshot", "{missing}/s.png")]
    [InlineData("cannot write the recording to {missing}/r.track (the folder {missing} does not exist).", "--scene", "1", "--record", "{missing}/r.track", "--headless", "--seconds", "1")]
    [InlineData("cannot write the recording to {out} ({out} is a folder).", "--test-course", "--record", "{out}", "--headless", "--seconds", "1")]
    [InlineData("cannot replay {missing}/t.track: Could not find a part of the path '{missing}/t.track'.", "--scene", "1", "--replay", "{missing}/t.track", "--headless", "--seconds", "1")]
    [InlineData("x.level: cannot be read (Could not find a part of the path '{missing}/x.level'.)", "--verify", "{missing}/x.level")]
    public void A_refused_output_or_input_is_named_before_anything_starts_and_nothing_is_made(string message, params string[] args)
    {
        // Only root exists when the game starts. The data folder and the missing one are just
        // names under it, so anything the game makes shows up in root.
        var root = GameProcess.TempDir();
        var data = Path.Combine(root, "data");
        var missing = Path.Combine(root, "missing");
        // Attribute arguments must be constants, so the cases carry placeholders. The expected
        // message is filled in the same way as the arguments, which gives both the same real path.
        string Fill(string a) => a.Replace("{missing}", missing).Replace("{out}", root);
        var r = GameProcess.Run(["--data-dir", data, .. args.Select(Fill)], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"tintline: {Fill(message)}", r.Stderr.Trim());
        Assert.Equal("", r.Stdout);
        Assert.False(Directory.Exists(data), "the data folder was made");
        Assert.False(Directory.Exists(missing), "the missing folder was made");
        // Covers the two checks before it as well; those come first because they name the folder
        // that was made.
        Assert.Empty(Directory.GetFileSystemEntries(root));
        Directory.Delete(root, true);
    }

    [Fact]
    public void Output_files_are_replaced_whole_through_a_temporary_file_that_never_stays()
    {
        var dir = GameProcess.TempDir();
        var track = Path.Combine(dir, "mine.track");
        File.WriteAllText(track, "0 ActionDown\n");
        // Null means the file can be written. Finding that out must not touch the text already in
        // it, as the next line checks.
        Assert.Null(OutputFile.WriteProblem(track));
        Assert.Equal("0 ActionDown\n", File.ReadAllText(track));

        AtomicFile.WriteAllText(track, "5 ActionUp\n");
        Assert.Equal("5 ActionUp\n", File.ReadAllText(track));
        // A write that cannot be put in place fails and takes its temporary file with it.
        var folder = Path.Combine(dir, "taken");
        // With something inside, the folder cannot be replaced by a file of the same name, so the
        // last step of the write has to fail.
        Directory.CreateDirectory(Path.Combine(folder, "inside"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(folder, "x"));
        // Only the two known names are left, so no temporary file remained beside them.
        Assert.Equal(["mine.track", "taken"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());

        // A recorded run lands whole in its file.
        var r = GameProcess.Run(["--data-dir", Path.Combine(dir, "data"), "--test-course", "--record", track, "--headless", "--seconds", "2"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The track held "5 ActionUp" before, so a leading # shows that the recording replaced the
        // old text.
        Assert.StartsWith("#", File.ReadAllText(track));
        Assert.Equal(["data", "mine.track", "taken"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Verify_replays_the_level_track_and_a_bad_level_is_named()
    {
        var dir = GameProcess.TempDir();
        // No track is named: --verify replays the one that lies beside the level.
        var r = GameProcess.Run(["--data-dir", dir, "--verify", Level1]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("run: finished=yes time=79.97 deaths=0", r.Stdout.Trim());

        var bad = Path.Combine(dir, "02-bad.level");
        // A number, a song and one surface but no finish line, which is the fault the message must
        // name.
        File.WriteAllText(bad, "level: 2\nsong: first-light.song\nsurface 0 10 -6 0 white\n");
        var e = GameProcess.Run(["--data-dir", dir, "--verify", bad]);
        Assert.Equal(2, e.ExitCode);
        Assert.Contains("02-bad.level: the level has no finish line", e.Stderr);

        // A level with a track that dies in the first pit: not finished, exit 1.
        var short1 = Path.Combine(dir, "01-short.level");
        // The level itself stays sound and only its track is swapped for one without key presses.
        // The request is therefore valid, and the failed run gives 1 where the bad level gave 2.
        File.Copy(Level1, short1);
        File.WriteAllText(Path.ChangeExtension(short1, ".track"), "# nothing pressed\n");
        var dies = GameProcess.Run(["--data-dir", dir, "--verify", short1], timeoutMs: 120_000);
        Assert.Equal(1, dies.ExitCode);
        Assert.StartsWith("run: finished=no", dies.Stdout.Trim());
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_kept_best_run_is_exported_and_replays_on_its_own_level_but_not_on_a_changed_one()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        // Shared by the steps that follow, whose order matters: the first export must find no data
        // folder, and the live run then creates the record that the later exports read.
        string[] inData = ["--data-dir", data];
        var none = GameProcess.Run([.. inData, "--export-run", "1"]);
        Assert.Equal(2, none.ExitCode);
        Assert.Contains("there is no kept best run of level 1", none.Stderr);
        Assert.Equal("", none.Stdout);
        Assert.False(Directory.Exists(data), "the export made the data folder");

        // A live run (the shipped track as the player's hands) sets the record and is kept.
        var live = GameProcess.Run([.. inData, "--scene", "1", "--autoplay", Path.ChangeExtension(Level1, ".track"), "--headless", "--seconds", "120"]);
        Assert.True(live.ExitCode == 0, live.Stderr);
        var export = GameProcess.Run([.. inData, "--export-run", "1"]);
        Assert.True(export.ExitCode == 0, export.Stderr);
        // SHA-256 of the level file's bytes as 64 lower-case hex digits. The header carries it to
        // tie the run to exactly this content, so one changed byte in the level makes a different
        // hash.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Level1)));
        Assert.StartsWith($"# Tintline best run\n# level: 1\n# level-hash: {hash}\n# time: 79.9", export.Stdout);
        // The export prints the kept file as it stands, and --out below must write the same text.
        Assert.Equal(File.ReadAllText(Path.Combine(data, "best-runs", "level-01.track")), export.Stdout);
        var shared = Path.Combine(dir, "shared.track");
        var toFile = GameProcess.Run([.. inData, "--export-run", "1", "--out", shared]);
        Assert.True(toFile.ExitCode == 0, toFile.Stderr);
        Assert.Equal(export.Stdout, File.ReadAllText(shared));
        // Level 2 was not played in this data folder, so there is nothing to export.
        Assert.Equal(2, GameProcess.Run([.. inData, "--export-run", "2"]).ExitCode);

        // Another player replays it: its header picks level 1.
        var replay = GameProcess.Run(["--data-dir", Path.Combine(dir, "other"), "--replay", shared, "--headless", "--seconds", "120"]);
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Contains("run: finished=yes time=79.97 deaths=0", replay.Stdout);

        // Run on another version of the level: refused before anything starts, naming both hashes.
        var changed = Path.Combine(dir, "changed.track");
        // Only the first 16 digits are exchanged and hash[16..] keeps the other 48, so the header
        // stays well formed but no longer matches the level.
        File.WriteAllText(changed, export.Stdout.Replace(hash, "0123456789abcdef" + hash[16..], StringComparison.Ordinal));
        // Three ways to mismatch: the changed track alone, the changed track with its own level
        // chosen, and the untouched track of level 1 on level 2.
        foreach (var args in new[] { new[] { "--replay", changed }, ["--scene", "1", "--replay", changed], ["--scene", "2", "--replay", shared] })
        {
            var refused = GameProcess.Run(["--data-dir", Path.Combine(dir, "refused"), .. args, "--headless", "--seconds", "5"]);
            Assert.Equal(2, refused.ExitCode);
            // The message names the level asked for, which is the number after --scene or else the
            // header's 1. The last argument is the track, and the first 12 digits of its hash are
            // quoted: for "--scene 2 --replay" with the shared track, level 2 and the real hash.
            int level = args[0] == "--scene" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            Assert.Contains($"it was run on another version of level {level} (level hash {(args[^1] == changed ? "0123456789ab" : hash[..12])}, the shipped level's ", refused.Stderr);
            Assert.False(Directory.Exists(Path.Combine(dir, "refused")));
        }
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_replayed_from_the_command_line_reports_its_time_to_the_store_where_consent_is_stored(bool consent)
    {
        var dir = GameProcess.TempDir();
        // The value of AppConsent is JSON text inside a JSON string, hence the double escaping.
        // Without consent no settings file is written at all.
        if (consent)
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"AppConsent\":\"{\\\"advertisingConsent\\\":2,\\\"notificationConsent\\\":0}\"}");
        var r = GameProcess.Run(["--data-dir", dir, "--scene", "1", "--replay", Path.ChangeExtension(Level1, ".track"), "--headless", "--seconds", "120"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("run: finished=yes time=79.97 deaths=0", r.Stdout);

        // Opened only after the game has exited, so it shows what the run left on disk; the block
        // closes it before the folder is deleted.
        using (var store = Tintline.DesktopServices.Store.ScoreStore.Open(dir, new Tintline.Engine.Platform.Log()))
        {
            // The game ran under the same user account, so its player is found by that name.
            var me = store.LocalPlayer(Environment.UserName)!;
            var score = store.ScoreOf("board_level1", me.Id);
            if (consent)
            {
                Assert.NotNull(score);
                // The 79.97 s arrive as 79000, whole seconds times 1000 with the fraction cut off:
                // rounding would give 80000 and keeping the fraction 79970.
                Assert.Equal(79000, score!.Value);
                Assert.Equal(1, score.Rank);
            }
            else Assert.Null(score);
        }
        // A pooled connection keeps the database file open even after the store is disposed, so
        // the pools are emptied before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }
}
