using Tintline.Engine.Audio;
using Tintline.Engine.Graphics;

namespace Tintline.Game.Tools;

/// <summary>What ended a life.</summary>
public enum DeathCause { None, Surface, Fall, Other }

/// <summary>When a probe run ends.</summary>
/// <param name="SuccessAtX">alive at or beyond this x counts as through (the stretch under test is behind)</param>
public sealed record ProbeLimits(bool StopAtFirstDeath = true, float SuccessAtX = float.PositiveInfinity, double MaxSeconds = 600, int MaxDeaths = int.MaxValue);

/// <summary>How a probe run ended, where its first death was and, when asked for, what the camera showed each frame.</summary>
public sealed class ProbeRun
{
    public bool Finished { get; init; }
    /// <summary>Finished, or alive past <see cref="ProbeLimits.SuccessAtX"/>.</summary>
    public bool Through { get; init; }
    public int Deaths { get; init; }
    public float Time { get; init; }
    /// <summary>The level frame the run ended on (for a finished run, the frame the flag was reached).</summary>
    public long Frames { get; init; }
    public long FirstDeathFrame { get; init; } = -1;
    /// <summary>Where the character was at its first death.</summary>
    public float FirstDeathX { get; init; }
    /// <summary>The colour control that would have saved the first death, when a coloured surface caused it.</summary>
    public ControlOp? FirstDeathColour { get; init; }
    /// <summary>The furthest x the character reached alive.</summary>
    public float FurthestX { get; init; } = float.NegativeInfinity;
    public DeathCause FirstDeathCause { get; init; }
    /// <summary>The surface (index in the level's list) that killed, or -1.</summary>
    public int KillingSurface { get; init; } = -1;
    /// <summary>The surface the character last stood on before its first death, or -1.</summary>
    public int LastGround { get; init; } = -1;
    /// <summary>The song's position and the level frame when the character first came past each checkpoint (in the level's order), NaN/-1 if never.</summary>
    public IReadOnlyList<(double Song, long Frame)> Checkpoints { get; init; } = [];
    /// <summary>The view each level frame began with (what the player saw before pressing on that frame); empty unless traced.</summary>
    public IReadOnlyList<Rect> Views { get; init; } = [];
}

/// <summary>Runs a level headless with a driver on its controls, in an engine of its own that stores nothing.</summary>
public static class LevelProbe
{
    /// <param name="startAt">a checkpoint index to start at (a respawn there 3 s in, as its debug start does), or -1</param>
    /// <param name="song">the level's song, loaded once for many runs (<see cref="LoadSong"/>); null loads it</param>
    /// <param name="paths">the user paths of the run's engine</param>
    /// <param name="everyFrame">called before each frame with the level frame, the character and the song's position</param>
    public static ProbeRun Run(LevelFile level, IInputDriver driver, ProbeLimits limits, int startAt = -1, bool trace = false, Log? log = null, LoadedSong? song = null, bool scenery = true, UserPaths? paths = null,
        Action<long, ControlPersonaje, double>? everyFrame = null)
    {
        if (startAt >= 0) level = level.StartingAt(startAt);
        song ??= LoadSong(level);
        if (startAt >= 0 && driver is TimedDriver timed) timed.WaitForRespawn = true;
        var engine = GameSetup.Install(new GameEngine(new EngineOptions { Log = log ?? new Log(), Settings = new MemorySettings(), Paths = paths }));
        // Current only for this run: a check inside a running game or test leaves the caller's engine current.
        using var current = engine.MakeCurrent();
        engine.Scenes.Register(GameSetup.MainMenuName, _ => { });
        engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions(Driver: driver, Song: song) { Scenery = scenery }));
        engine.Scenes.Load(level.Number);
        var host = new HeadlessHost(engine);
        host.RunUntil(() => engine.FindComponent<FinalFlag>() != null || !engine.Scenes.IsLoading, 60 * 60);
        var flag = engine.FindComponent<FinalFlag>();
        var player = engine.FindComponent<ControlPersonaje>(includeInactive: true);
        var guard = engine.FindComponent<FallGuard>();
        if (flag == null || player == null || guard == null) throw new InvalidOperationException($"{level.File}: the level did not start (see the log).");
        var controls = engine.FindComponent<PlayerControls>()!;
        var surfaces = SurfaceIndex(engine, level);
        var views = new List<Rect>();
        var camera = Camera.Main(engine);

        var passed = level.Checkpoints.Select(_ => (double.NaN, -1L)).ToArray();
        long firstDeath = -1;
        float furthest = float.NegativeInfinity, deathX = 0;
        ControlOp? deathColour = null;
        var cause = DeathCause.None;
        int killing = -1, ground = -1;
        bool through = false, wasDying = false;
        int lives = 0;
        host.RunUntil(() =>
        {
            everyFrame?.Invoke(controls.LevelFrame, player, player.audioSource.TimeAsDouble);
            if (trace && camera != null)
            {
                long f = controls.LevelFrame;
                var view = camera.ViewRect;
                while (views.Count <= f) views.Add(view);
            }
            if (flag.finished) return true;
            if (player.dying)
            {
                if (!wasDying)
                {
                    lives++;
                    if (firstDeath < 0)
                    {
                        firstDeath = controls.LevelFrame;
                        deathX = player.Object.Position.X;
                        (cause, killing) = Cause(player, guard, surfaces);
                        deathColour = WrongColourTouched(player);
                    }
                    if (limits.StopAtFirstDeath || lives >= limits.MaxDeaths) return true;
                }
                wasDying = true;
                return engine.Time.TimeAsDouble >= limits.MaxSeconds;
            }
            wasDying = false;
            furthest = Math.Max(furthest, player.Object.Position.X);
            if (player.introEnded && firstDeath < 0 && player.grounded) ground = StandingOn(player, level, surfaces, ground);
            if (player.introEnded)
                for (int i = 0; i < passed.Length; i++)
                    if (passed[i].Item2 < 0 && player.Object.Position.X >= level.Checkpoints[i].X)
                        passed[i] = (player.audioSource.TimeAsDouble, controls.LevelFrame);
            if (player.introEnded && player.Object.Position.X >= limits.SuccessAtX)
            {
                through = true;
                return true;
            }
            return engine.Time.TimeAsDouble >= limits.MaxSeconds;
        }, (int)(limits.MaxSeconds * 60) + 120);

        var score = ScoreManager.Instance!;
        return new ProbeRun
        {
            Finished = flag.finished,
            Through = through || flag.finished,
            Deaths = score.levelDeaths,
            Time = flag.finished ? score.levelTime : score.CalculatedTime(),
            FirstDeathFrame = firstDeath,
            FirstDeathX = deathX,
            FirstDeathColour = deathColour,
            FurthestX = furthest,
            FirstDeathCause = cause,
            KillingSurface = killing,
            LastGround = ground,
            Views = views,
            Checkpoints = passed,
            Frames = controls.LevelFrame,
        };
    }

    /// <summary>
    /// The level's song for runs nobody hears: its length and its positions as the level clock runs, without a
    /// sample; its clip is never changed, so runs share it.
    /// </summary>
    public static LoadedSong LoadSong(LevelFile level) => SongLoader.LoadTiming(level.Song);

    // The level scene builds its surfaces under "Course" in the file's order.
    static Dictionary<SceneObject, int> SurfaceIndex(GameEngine engine, LevelFile level)
    {
        var index = new Dictionary<SceneObject, int>();
        var course = engine.Find("Course");
        if (course == null || course.Children.Count != level.Surfaces.Count) return index;
        for (int i = 0; i < course.Children.Count; i++) index[course.Children[i]] = i;
        return index;
    }

    static (DeathCause, int) Cause(ControlPersonaje player, FallGuard guard, Dictionary<SceneObject, int> surfaces)
    {
        foreach (var o in player.touchingList)
        {
            var c = o.GetComponent<FloorSetColor>();
            if (c != null && ControlPersonaje.Kills(c.color, player.currentColor))
                return (DeathCause.Surface, surfaces.TryGetValue(o, out int i) ? i : -1);
        }
        return player.Object.Position.Y < guard.killBelowY ? (DeathCause.Fall, -1) : (DeathCause.Other, -1);
    }

    static ControlOp? WrongColourTouched(ControlPersonaje player)
    {
        foreach (var o in player.touchingList)
        {
            var c = o.GetComponent<FloorSetColor>()?.color;
            if (c != null && c != player.currentColor && ControlOps.PressFor(c.Value) is { } press) return press;
        }
        return null;
    }

    static int StandingOn(ControlPersonaje player, LevelFile level, Dictionary<SceneObject, int> surfaces, int before)
    {
        float y = player.Object.Position.Y;
        int best = before;
        float bestTop = float.NegativeInfinity;
        foreach (var o in player.touchingList)
        {
            if (!surfaces.TryGetValue(o, out int i)) continue;
            float top = level.Surfaces[i].Top;
            if (top <= y && top > bestTop)
            {
                bestTop = top;
                best = i;
            }
        }
        return best;
    }
}
