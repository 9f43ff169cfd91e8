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
            seen.Add(g != null ? (g.Shown, g.ShownAt, g.Shown ? g.trace.Result.At(g.GhostFrame).Song : float.NaN) : (false, default, float.NaN));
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
    static InputTrack SlippedRunWithADeath(LevelFile level, InputTrack shipped)
    {
        var learning = new LearningDriver(shipped);
        LevelProbe.Run(level, learning, new ProbeLimits(StopAtFirstDeath: false), scenery: false);
        var timing = learning.Timing();
        for (int seed = 1; seed < 40; seed++)
        {
            var driver = new TimedDriver(timing, random: new Random(seed), sigma: 4);
            var run = LevelProbe.Run(level, driver, new ProbeLimits(StopAtFirstDeath: false, MaxSeconds: 200, MaxDeaths: 3), scenery: false);
            if (run.Finished && run.Deaths > 0) return driver.Fired;
        }
        throw new InvalidOperationException("no slipped run of level 1 finished after a death");
    }
}
