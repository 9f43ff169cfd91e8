using System.Numerics;

namespace Tintline.Game.Tests;

public class GhostTests
{
    static readonly string Path1 = Path.Combine(LevelFile.ContentFolder, "01-first-steps.level");

    /// <summary>Level 1 played live by <paramref name="track"/>, a ghost beside it or not: the live character's place each frame and the ghost's.</summary>
    static (List<Vector2> Live, List<(bool Shown, Vector2 At, float Song)> Ghost, List<(bool Dying, float Song)> State) Play(InputTrack track, InputTrack? ghost)
    {
        var level = LevelFile.Load(Path1);
        var w = new GameWorld();
        w.Engine.Scenes.Register("Menu", _ => { });
        w.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions(track) { Ghost = ghost }));
        w.Engine.Scenes.Load(level.Number);
        var live = new List<Vector2>();
        var seen = new List<(bool, Vector2, float)>();
        var state = new List<(bool, float)>();
        Assert.True(w.Host.RunUntil(() =>
        {
            var player = w.Engine.FindComponent<ControlPersonaje>(includeInactive: true);
            if (player == null) return false;
            live.Add(player.Object.Position);
            state.Add((player.dying, (float)player.audioSource.TimeAsDouble));
            var g = w.Engine.FindComponent<GhostRunner>();
            seen.Add(g != null ? (g.Shown, g.ShownAt, g.Shown ? g.trace.Result!.At(g.GhostFrame).Song : float.NaN) : (false, default, float.NaN));
            return w.Engine.FindComponent<FinalFlag>() is { finished: true };
        }, 60 * 200));
        return (live, seen, state);
    }

    [Fact]
    public void A_ghost_runs_in_step_with_the_live_run_and_changes_nothing_of_it()
    {
        var track = InputTrack.Load(LevelFile.TrackPathOf(Path1));
        var alone = Play(track, null);
        var raced = Play(track, track);
        Assert.Equal(alone.Live, raced.Live);

        // The same run as a ghost: wherever the ghost shows, it is exactly where the live character is.
        var shown = raced.Ghost.Select((g, i) => (g, i)).Where(x => x.g.Shown).ToList();
        Assert.True(shown.Count > 60 * 70, $"the ghost showed on {shown.Count} frames only");
        Assert.All(shown, x => Assert.Equal(raced.Live[x.i], x.g.At));
    }

    [Fact]
    public void After_a_death_the_ghost_is_hidden_and_comes_back_on_the_checkpoint_s_clock()
    {
        var level = LevelFile.Load(Path1);
        var shipped = InputTrack.Load(LevelFile.TrackPathOf(Path1));
        var slower = SlippedRunWithADeath(level, shipped);
        var run = Play(slower, shipped);

        int death = run.State.FindIndex(s => s.Dying);
        Assert.True(death > 0, "the slipped run did not die");
        int back = run.State.FindIndex(death, s => !s.Dying);
        Assert.All(run.Ghost.Skip(death).Take(back - death), g => Assert.False(g.Shown));
        // Back from the checkpoint, the ghost shows where it was at the same moment of the song.
        int next = run.Ghost.FindIndex(back, g => g.Shown);
        Assert.InRange(next - back, 0, 2);
        Assert.InRange(run.Ghost[next].Song - run.State[next].Song, -2 / 60f, 2 / 60f);
    }

    /// <summary>Level 1 as a player whose timing slips plays it: the first seed whose run finishes after a death.</summary>
    static InputTrack SlippedRunWithADeath(LevelFile level, InputTrack shipped) =>
        SlippedRuns.First(level, shipped, sigma: 4, run => run.Deaths > 0) ?? throw new InvalidOperationException("no slipped run of level 1 finished after a death");

    [Fact]
    public void The_ghost_setting_picks_your_kept_best_a_run_picked_on_a_board_or_none()
    {
        var dir = Directory.CreateTempSubdirectory("tintline-ghost-").FullName;
        try
        {
            var paths = UserPaths.UnderOneFolder(dir);
            var shipped = InputTrack.Load(LevelFile.TrackPathOf(Path1));
            var slower = SlippedRunWithADeath(LevelFile.Load(Path1), shipped);
            string hash = LevelFile.HashOf(File.ReadAllBytes(Path1));

            // The ghost raced on level 1 started from the menu with the setting given, as its trace's time says.
            float? Raced(string? setting)
            {
                var w = new GameWorld(paths: paths);
                if (setting != null) w.Settings.SetString(GhostChoice.SettingKey, setting);
                GameSetup.RegisterScenes(w.Engine, LevelFile.ContentFolder);
                w.Engine.Scenes.Load(1);
                Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() != null, 600));
                w.Frames(2);
                var g = w.Engine.FindComponent<GhostRunner>();
                return g == null ? null : g.trace.Result!.Time;
            }
            Assert.Null(Raced(null)); // your best, and none kept yet
            Assert.True(BestRuns.Save(paths, 1, new KeptRun(shipped, new TrackHeader(1, hash, 79.967f, 0, "Ana")), new Log()));
            Assert.Equal(79.967f, Raced(null)!.Value, 2);
            Assert.Null(Raced("off"));
            Assert.Null(Raced("chosen")); // nothing picked yet

            // A run picked on the board: fetched, kept for its level, and the choice follows.
            var w = new GameWorld(paths: paths);
            w.Services.RunTracks["run-ben"] = slower.Format();
            var steps = new List<GhostPick>();
            var picker = new GhostPicker(w.Engine);
            picker.Race("board_level1", new LeaderboardEntry(2, "Ben", 93_567, false) { RunId = "run-ben" }, steps.Add);
            w.Frames(2);
            Assert.Equal([GhostPick.Fetching, GhostPick.Ready], steps);
            Assert.Equal(GhostMode.Chosen, GhostChoice.Of(w.Engine));
            Assert.Equal(slower.Events, InputTrack.Load(GhostChoice.ChosenPath(paths, 1)).Events);
            Assert.Equal(LevelCheck.Run(LevelFile.Load(Path1), slower).Time, Raced("chosen")!.Value, 2);

            // A run the server does not hand out, or a board that is no level's, leaves the choice alone.
            foreach (var (board, run) in new[] { ("board_level1", "run-gone"), ("board_other", "run-ben") })
            {
                steps.Clear();
                picker.Race(board, new LeaderboardEntry(3, "Cy", 99_000, false) { RunId = run }, steps.Add);
                w.Frames(2);
                Assert.Equal(GhostPick.Failed, steps[^1]);
            }
            Assert.Equal(slower.Events, InputTrack.Load(GhostChoice.ChosenPath(paths, 1)).Events);
        }
        finally { Directory.Delete(dir, true); }
    }
}
