using System.Globalization;
using Tintline.Engine;
using Tintline.Game.Scenes;

namespace Tintline.Game;

/// <summary>How a replayed run of a level ended.</summary>
public sealed record LevelRunResult(bool Finished, float Time, int Deaths, float FurthestX, long FirstDeathFrame, float FirstDeathX)
{
    /// <summary>The colour control that would have saved the first death, when a coloured surface caused it.</summary>
    public ControlOp? FirstDeathColour { get; init; }

    /// <summary>The one line a check prints.</summary>
    public string Summary => Line(Finished, Time, Deaths);

    /// <summary>"run: finished=yes|no time=SECONDS deaths=N", the line every headless run ends with.</summary>
    public static string Line(bool finished, float time, int deaths) =>
        $"run: finished={(finished ? "yes" : "no")} time={time.ToString("0.00", CultureInfo.InvariantCulture)} deaths={deaths}";
}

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
        GameSetup.ResetSingleInstances();
        var engine = new GameEngine(new EngineOptions { Log = log ?? new Log(), Settings = new MemorySettings(), Paths = paths });
        engine.Scenes.Register(GameSetup.MainMenuName, _ => { });
        engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions(track)));
        engine.Scenes.Load(level.Number);
        var host = new HeadlessHost(engine);
        host.RunUntil(() => engine.FindComponent<FinalFlag>() != null || !engine.Scenes.IsLoading, 60 * 60);
        var flag = engine.FindComponent<FinalFlag>();
        var player = engine.FindComponent<ControlPersonaje>(includeInactive: true);
        if (flag == null || player == null) throw new InvalidOperationException($"{level.File}: the level did not start (see the log).");
        var controls = engine.FindComponent<PlayerControls>()!;
        float furthest = float.NegativeInfinity;
        long firstDeath = -1;
        ControlOp? firstDeathColour = null;
        float firstDeathX = 0;
        host.RunUntil(() =>
        {
            if (!player.dying) furthest = Math.Max(furthest, player.Object.Position.X);
            else if (firstDeath < 0)
            {
                firstDeath = controls.LevelFrame;
                firstDeathX = player.Object.Position.X;
                firstDeathColour = WrongColourTouched(player);
                if (stopAtFirstDeath) return true;
            }
            return flag.finished || engine.Time.TimeAsDouble >= maxSeconds;
        }, (int)(maxSeconds * 60) + 60);
        var score = ScoreManager.Instance!;
        var result = new LevelRunResult(flag.finished, flag.finished ? score.levelTime : score.CalculatedTime(), score.levelDeaths, furthest, firstDeath, firstDeathX)
        {
            FirstDeathColour = firstDeathColour,
        };
        GameSetup.ResetSingleInstances();
        return result;
    }

    static ControlOp? WrongColourTouched(ControlPersonaje player)
    {
        foreach (var o in player.touchingList)
        {
            var c = o.GetComponent<FloorSetColor>()?.color;
            if (c == null || c == player.currentColor) continue;
            switch (c)
            {
                case ControlPersonaje.PlayerColor.Red: return ControlOp.ButtonPress_Red;
                case ControlPersonaje.PlayerColor.Blue: return ControlOp.ButtonPress_Blue;
                case ControlPersonaje.PlayerColor.Yellow: return ControlOp.ButtonPress_Yellow;
            }
        }
        return null;
    }

    /// <summary>
    /// Looks for a deathless track, obstacle by obstacle: at each first death it tries the colour control that
    /// was missing, or a tap or a held jump a little earlier, and keeps the first change that gets further.
    /// </summary>
    public static (InputTrack Track, LevelRunResult Result) Solve(LevelFile level, Log? log = null, UserPaths? paths = null, Action<string>? progress = null, int maxSteps = 100)
    {
        var events = new List<(long Frame, ControlOp Op)>();
        var result = Run(level, Track(events), log, paths, stopAtFirstDeath: true);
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
                var r = Run(level, Track(tried), log, paths, stopAtFirstDeath: true);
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
