namespace Tintline.Game.Tools;

/// <summary>Replays tracks on a level headless, deterministically, in an engine of its own that stores nothing.</summary>
public static class LevelCheck
{
    /// <summary>The summary line of the level running in <paramref name="engine"/>, or null when no level runs.</summary>
    public static string? Summary(GameEngine engine)
    {
        var flag = engine.FindComponent<FinalFlag>();
        var score = ScoreManager.Instance;
        if (flag == null || score == null) return null;
        float time = flag.finished ? score.levelTime : score.CalculatedTime();
        return new LevelRunResult(flag.finished, time, score.levelDeaths, 0, -1, 0).Summary;
    }

    /// <param name="stopAtFirstDeath">end the run at the first death (a search needs no more)</param>
    /// <param name="maxSeconds">game seconds after which an unfinished run gives up</param>
    public static LevelRunResult Run(LevelFile level, InputTrack track, Log? log = null, UserPaths? paths = null, bool stopAtFirstDeath = false, double maxSeconds = 600)
    {
        var run = LevelProbe.Run(level, new LearningDriver(track), new ProbeLimits(StopAtFirstDeath: stopAtFirstDeath, MaxSeconds: maxSeconds), log: log, paths: paths);
        return new LevelRunResult(run.Finished, run.Time, run.Deaths, run.FurthestX, run.FirstDeathFrame, run.FirstDeathX)
        {
            FirstDeathColour = run.FirstDeathColour,
        };
    }
}
