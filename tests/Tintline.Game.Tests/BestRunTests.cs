/*
 * Checks how a level's best run is kept on disk, read back and replayed. The small tests save and
 * load through BestRuns directly, the middle ones play a LevelRig to its flag and look at what was
 * written, and the long one plays a whole game, then watches the kept run from its menu card. Each
 * test works in a temporary folder reached through `paths`, which the constructor makes and
 * Dispose deletes. ScoreManager.Instance is shared static state, so it is read only once a rig or
 * world has been built.
 */
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public sealed class BestRunTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the Guid gives each theory row its
    /// own folder and no kept run leaks into the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tintline-best-" + Guid.NewGuid().ToString("N"));
    readonly UserPaths paths;

    public BestRunTests()
    {
        paths = UserPaths.UnderOneFolder(dir);
        // Dispose needs this even when a test saves nothing, because Directory.Delete throws on a
        // missing folder.
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Builds a run of level 3 with 2 deaths. With no events the track is empty, which is enough
    /// where only the header decides the outcome.
    /// </summary>
    static KeptRun Run(string hash, float time, string? player = null, params (long, ControlOp)[] events)
    {
        var track = new InputTrack();
        foreach (var (f, op) in events) track.Add(f, op);
        return new KeptRun(track, new TrackHeader(3, hash, time, 2, player));
    }

    [Fact]
    public void A_kept_run_reads_back_with_its_header_only_for_the_level_file_it_was_run_on()
    {
        var log = new MemoryLogSink();
        // A name with a line break must not end the comment and slip an operation into the track.
        Assert.True(BestRuns.Save(paths, 3, Run("abc123", 12.3456f, "Ada\n0 ActionDown", (10, ControlOp.ActionDown), (20, ControlOp.ActionUp)), new Log(log)));
        Assert.Equal(Path.Combine(dir, "best-runs", "level-03.track"), BestRuns.PathOf(paths, 3));

        // The hash is asked for in capitals though it was saved in small letters, so the
        // comparison must ignore case.
        var back = BestRuns.Load(paths, 3, "ABC123", new Log(log))!;
        // The time is written to three decimals, so 12.3456 comes back as 12.346, and the line
        // break in the name has become a space.
        Assert.Equal(new TrackHeader(3, "abc123", 12.346f, 2, "Ada 0 ActionDown"), back.Header);
        Assert.Equal([(10L, ControlOp.ActionDown), (20L, ControlOp.ActionUp)], back.Track.Events);
        Assert.True(BestRuns.Exists(paths, 3, "abc123"));

        // The level changed since: the run is ignored, and the log says why.
        Assert.Null(BestRuns.Load(paths, 3, "def456", new Log(log)));
        // Exists applies the same hash check as Load, so it says no although level-03.track is
        // still on disk.
        Assert.False(BestRuns.Exists(paths, 3, "def456"));
        Assert.Contains(log.Texts(LogLevel.Info), l => l.Contains("another version of the level file (level abc123, now def456)", StringComparison.Ordinal));
        Assert.Null(BestRuns.Load(paths, 4, "abc123"));

        // A damaged file is no run, said as a warning.
        File.WriteAllText(BestRuns.PathOf(paths, 3), "# level-hash: abc123\n5 Fly\n");
        // The hash line matches this time, so the version check passes and it is the unknown
        // operation that makes the load return null.
        Assert.Null(BestRuns.Load(paths, 3, "abc123", new Log(log)));
        Assert.Contains(log.Texts(LogLevel.Warning), l => l.Contains("unknown operation \"Fly\"", StringComparison.Ordinal));
        // The pattern matches names that start with a dot; saving must leave no such file beside
        // the track.
        Assert.Empty(Directory.GetFiles(BestRuns.FolderOf(paths), ".*"));
    }

    [Fact]
    public void A_plain_track_has_an_empty_header()
    {
        // A comment without a known key is skipped, and "soon" is not a number, so the time stays
        // null instead of failing the parse.
        var plain = InputTrack.Parse("# my own notes\n# time: soon\n3 ActionDown\n", "t.track");
        Assert.Equal(new TrackHeader(null, null, null, null, null), TrackHeader.Of(plain));
    }

    /// <summary>
    /// Two conditions decide the last column: the finish must take the record, and no faster run of
    /// the same level hash may be kept already. With records reset, a time always takes the record,
    /// yet the 0.5 s run of "hash-a" stays; the same 0.5 s under "hash-old" does not count and is
    /// replaced. 1000 s is a time the rig beats, 0.5 s one it does not.
    /// </summary>
    public static TheoryData<string, float?, string?, float?, bool, bool> Finishes => new()
    {
        // case, earlier record, kept run's level hash, kept run's time, restarted from a checkpoint, kept now
        { "first finish", null, null, null, false, true },
        { "beats the record", 1000f, "hash-a", 1000f, false, true },
        { "slower than the record", 0.5f, "hash-a", 0.5f, false, false },
        { "records reset, the kept run faster", null, "hash-a", 0.5f, false, false },
        { "the kept run is of an older level file", null, "hash-old", 0.5f, false, true },
        { "went back to a checkpoint from the pause", null, null, null, true, false },
    };

    /// <summary>
    /// Seeds the kept file and the record, plays the rig to its flag, then compares the file with
    /// the run just played or with its text from before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_finish_that_takes_the_record_keeps_its_run_unless_a_faster_one_is_kept(string @case, float? record, string? keptHash, float? keptTime, bool restarted, bool kept)
    {
        if (keptHash != null) BestRuns.Save(paths, 3, Run(keptHash, keptTime!.Value), new Log());
        // Taken before the rig runs, so that a refused finish can be shown to leave the file
        // unchanged to the letter.
        var before = keptHash != null ? File.ReadAllText(BestRuns.PathOf(paths, 3)) : null;
        var rig = new LevelRig(paths: paths, run: new LevelRunOptions { LevelHash = "hash-a" });
        rig.W.Services.PlayerName = "Ada";
        if (record is float t)
        {
            var records = ScoreManager.Instance!.records;
            while (records.Count < 3) records.Add(new LevelRecords());
            // Records are indexed by level number less one, so level 3 is entry 2 and the list is
            // first padded to three entries.
            records[2].bestTime = t;
        }
        var controls = rig.W.Engine.FindComponent<PlayerControls>()!;
        // Set directly, in place of pausing and going back to a checkpoint.
        controls.restartedFromCheckpoint = restarted;
        Assert.True(rig.W.Host.RunUntil(() => rig.Flag.recorded, 60 * 20), @case);

        var now = BestRuns.Load(paths, 3, "hash-a");
        if (kept)
        {
            var score = ScoreManager.Instance!;
            // The header holds the time rounded to milliseconds, so the exact level time is
            // rounded the same way before comparing.
            Assert.Equal(new TrackHeader(3, "hash-a", MathF.Round(score.levelTime * 1000) / 1000, score.levelDeaths, "Ada"), now!.Header);
            // The record itself keeps the unrounded time, hence the exact comparison.
            Assert.Equal(score.records[2].bestTime, score.levelTime);
        }
        else
        {
            // The restarted row seeds no file, so both sides are null there and the log line below
            // is its evidence.
            Assert.Equal(before, keptHash != null ? File.ReadAllText(BestRuns.PathOf(paths, 3)) : null);
            if (restarted) Assert.Contains(rig.W.Info, l => l.Contains("went back to a checkpoint from the pause menu, which its track cannot replay; it is not kept", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_run_with_assists_on_keeps_no_best_run()
    {
        var settings = new MemorySettings();
        // Stored before the rig is built, so the level starts with the assist on. Without it this
        // would be a first finish, which the theory above shows is kept.
        settings.SetInt(Assists.JumpsKey, 1);
        var rig = new LevelRig(settings: settings, paths: paths, run: new LevelRunOptions { LevelHash = "hash-a" });
        Assert.True(rig.W.Host.RunUntil(() => rig.Flag.recorded, 60 * 20));
        Assert.False(File.Exists(BestRuns.PathOf(paths, 3)));
    }

    [Fact]
    public void A_kept_run_replays_to_its_finish_and_watching_it_from_its_card_keeps_nothing()
    {
        var folder = LevelFile.ContentFolder;
        var levelPath = LevelScene.Find(folder)[1];
        var shipped = InputTrack.Load(LevelFile.TrackPathOf(levelPath));
        var w = new GameWorld(paths: paths);
        // Counts builds of level 1 only, since && skips the increment for other scenes. The first
        // build sees 0 and gets the shipped track; later ones get null.
        int builds = 0;
        // The first start is the player's run (the shipped track as their hands); later ones come from the menu.
        GameSetup.RegisterScenes(w.Engine, folder, n => n == 1 && builds++ == 0 ? new LevelRunOptions(shipped) { ReplayAsPlayer = true } : null);
        w.Engine.Scenes.Load(1);
        // While the scene is still loading there is no flag, and the pattern is then simply false,
        // so the wait needs no null check.
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() is { recorded: true }, 60 * 200));
        var hash = BestRuns.ShippedHash(w.Engine.ContentFolder, 1)!;
        var kept = BestRuns.Load(paths, 1, hash)!;
        Assert.Equal(shipped.Events, kept.Track.Events);
        var best = ScoreManager.Instance!.records[0];
        Assert.Equal((1, hash, best.deaths), (kept.Header.Level, kept.Header.LevelHash, kept.Header.Deaths));
        // The kept time is rounded to milliseconds and the record is not, so they may differ by up
        // to half a millisecond.
        Assert.Equal(best.bestTime, kept.Header.Time!.Value, 0.001f);

        // Replays the kept track through LevelCheck, apart from the game world above, to show that
        // the track alone reproduces the header's deaths and time.
        var replayed = LevelCheck.Run(LevelFile.Load(levelPath), kept.Track, new Log());
        Assert.True(replayed.Finished);
        Assert.Equal((kept.Header.Deaths, kept.Header.Time!.Value), (replayed.Deaths, replayed.Time), new TimeAndDeaths());

        // Back at the menu: level 1's card offers the run, level 2's (nothing kept) does not.
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 0 && !SceneLoader.AnyCovering(w.Engine), 60 * 20));
        var menu = w.Engine.FindComponent<MainMenuScript>()!;
        Assert.True(menu.HasBestRun(1));
        Assert.False(menu.HasBestRun(2));
        var keptText = File.ReadAllText(BestRuns.PathOf(paths, 1));
        // Progress and kept file are copied before watching starts, to be compared after the
        // watched run has finished.
        var stored = w.Settings.GetString(SaveManager.SaveKey);

        menu.Button_WatchBest(1);
        // Waits for level 1 to be past its intro, then checks that it is a replay: the kept events
        // are loaded, nothing is recorded and the mark is shown. Called for the first start and
        // again after the restart, so it looks up every object afresh.
        PlayerControls Watching()
        {
            Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 1 && w.Engine.FindComponent<ControlPersonaje>() is { introEnded: true }, 60 * 20));
            Assert.Equal(RunMode.Watch, LevelRun.Of(w.Engine));
            var controls = w.Engine.FindComponent<PlayerControls>()!;
            Assert.Equal(kept.Track.Events, controls.replay!.Events);
            Assert.Null(controls.record);
            var mark = w.Engine.FindComponent<LevelHud>()!.assistMark!;
            Assert.True(mark.ActiveSelf);
            Assert.Equal("Watching best run", mark.FindChild("Text")!.GetComponent<UiText>()!.Text);
            // A click on an on-screen control leaves the replay alone.
            var player = w.Engine.FindComponent<ControlPersonaje>()!;
            var colour = player.currentColor;
            // Inactive controls are included, so the check does not depend on whether the
            // on-screen controls are showing.
            var touches = w.Engine.FindComponents<TouchControl>(includeInactive: true);
            Assert.NotEmpty(touches);
            foreach (var touch in touches)
            {
                touch.PointerDown(default!);
                Assert.Equal(colour, player.currentColor);
                Assert.False(player.jumpPressed);
            }
            return controls;
        }
        Watching();
        var pause = w.Engine.FindComponent<PauseScript>()!;
        w.Frames(120);
        pause.PauseButton();
        Assert.True(PauseScript.GameIsPaused);
        // A watched run must not offer a return to a checkpoint, so its pause menu has no such
        // button.
        Assert.Null(pause.pauseMenuUI.FindChild("Panel")!.FindChild("RestartCheckpoint"));
        // Restart level starts the same replay over.
        pause.Restart();
        // Waits until the old scene's pause script is gone. The old level is also scene 1 with its
        // intro ended, so without this wait Watching would pass at once on the scene being left.
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<PauseScript>() != pause, 60 * 10));
        Watching();
        // Looked up after the restart, because the flag of the first viewing went with its scene.
        var flag = w.Engine.FindComponent<FinalFlag>()!;
        Assert.True(w.Host.RunUntil(() => flag.recorded, 60 * 200));
        Assert.False(flag.newBest);
        // Nothing of the watched run is kept: the progress, the records, the kept run.
        Assert.Equal(stored, w.Settings.GetString(SaveManager.SaveKey));
        Assert.Equal(keptText, File.ReadAllText(BestRuns.PathOf(paths, 1)));
        // Two finishes have been reached by now, the played one and the watched one, but only one
        // report may exist.
        Assert.Single(w.Services.Reports);
        // Back to the cards it was started from.
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 0 && !SceneLoader.AnyCovering(w.Engine), 60 * 20));
        Assert.True(w.Engine.FindComponent<MainMenuScript>()!.levelScreen.ActiveSelf);
        // Once the cards have opened, only level 1's offers its kept run.
        w.Frames(90);
        var cards = w.Engine.FindComponents<LevelCardScript>().ToDictionary(c => c.levelInfo.level);
        Assert.True(cards[1].watchButton.Object.ActiveSelf);
        // Level 2's card is unlocked, so its hidden watch button comes from having no kept run,
        // not from a locked card.
        Assert.True(cards[2].unlocked);
        Assert.False(cards[2].watchButton.Object.ActiveSelf);
    }

    [Fact]
    public void Main_menu_from_the_pause_of_a_watched_run_returns_to_the_level_cards()
    {
        var w = new GameWorld(paths: paths);
        GameSetup.RegisterScenes(w.Engine, LevelFile.ContentFolder);
        // NextRun has to be set before Load, since the level is built from it. The empty track
        // will do because the test only needs the intro to end.
        GameState.Of(w.Engine).NextRun = new LevelRunOptions(new InputTrack()) { Mode = RunMode.Watch };
        w.Engine.Scenes.Load(1);
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<ControlPersonaje>() is { introEnded: true }, 60 * 20));
        var pause = w.Engine.FindComponent<PauseScript>()!;
        pause.PauseButton();
        pause.MenuButton();
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 0 && !SceneLoader.AnyCovering(w.Engine), 60 * 20));
        Assert.True(w.Engine.FindComponent<MainMenuScript>()!.levelScreen.ActiveSelf);
    }

    /// <summary>
    /// Compares deaths exactly and times to within a millisecond, the precision of a kept header.
    /// </summary>
    sealed class TimeAndDeaths : IEqualityComparer<(int?, float)>
    {
        public bool Equals((int?, float) a, (int?, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 0.001f;
        /// <summary>
        /// Times that differ slightly can count as equal, and equal values must share a hash code,
        /// so one constant serves for all.
        /// </summary>
        public int GetHashCode((int?, float) v) => 0;
    }
}
