using System.Globalization;

namespace Tintline.Game.Tools;

/// <summary>Searches for a track that finishes a level, replaying candidates with <see cref="LevelCheck.Run"/>.</summary>
public static class LevelSolver
{
    /// <summary>
    /// Looks for a deathless track, obstacle by obstacle: at each first death it tries the colour control that
    /// was missing, or a tap or a held jump a little earlier, and keeps the first change that gets further.
    /// </summary>
    public static (InputTrack Track, LevelRunResult Result) Solve(LevelFile level, Log? log = null, UserPaths? paths = null, Action<string>? progress = null, int maxSteps = 100)
    {
        var events = new List<(long Frame, ControlOp Op)>();
        var result = LevelCheck.Run(level, Track(events), log, paths, stopAtFirstDeath: true);
        for (int step = 0; step < maxSteps && !(result.Finished && result.Deaths == 0); step++)
        {
            long death = result.FirstDeathFrame;
            if (death < 0) break; // ran out of time without dying: nothing to fix here
            long last = events.Count > 0 ? events[^1].Frame : -1;
            LevelRunResult? better = null;
            List<(long, ControlOp)>? kept = null;
            foreach (var candidate in Candidates(death, last, result.FirstDeathColour))
            {
                var tried = new List<(long, ControlOp)>(events);
                tried.AddRange(candidate);
                var r = LevelCheck.Run(level, Track(tried), log, paths, stopAtFirstDeath: true);
                // Dying later in the same pit is no progress: the first death must move along the course.
                if ((r.Finished && r.Deaths == 0) || (r.FirstDeathFrame >= 0 && r.FirstDeathX > result.FirstDeathX + 1))
                {
                    better = r;
                    kept = tried;
                    break;
                }
            }
            if (better == null) break;
            events = kept!;
            result = better;
            progress?.Invoke(result.Finished ? "finished" : $"first death now at x {result.FirstDeathX.ToString("0.0", CultureInfo.InvariantCulture)}");
        }
        return (Track(events), result);
    }

    static IEnumerable<(long, ControlOp)[]> Candidates(long death, long last, ControlOp? colour)
    {
        if (colour is { } c)
            foreach (int k in new[] { 20, 35, 10, 50 })
                if (death - k > last) yield return [(death - k, c)];
        foreach (int hold in new[] { 20, 90 })
            for (int k = 6; k <= 60; k += 3)
                if (death - k > last) yield return [(death - k, ControlOp.ActionDown), (death - k + hold, ControlOp.ActionUp)];
    }

    static InputTrack Track(List<(long Frame, ControlOp Op)> events)
    {
        var t = new InputTrack();
        foreach (var (f, op) in events.OrderBy(e => e.Frame)) t.Add(f, op);
        return t;
    }
}
