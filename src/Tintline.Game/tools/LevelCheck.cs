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
        var engine = GameSetup.Install(new GameEngine(new EngineOptions { Log = log ?? new Log(), Settings = new MemorySettings(), Paths = paths }));
        // Current only for this run: a check inside a running game or test leaves the caller's engine current.
        using var current = engine.MakeCurrent();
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
}
