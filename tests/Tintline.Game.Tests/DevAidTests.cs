/*
 * Checks a frame-rate counter and the snapping of level pieces to a grid. The counter tests
 * replace its WallClock, so the rate it reads follows from frame lengths the test chooses, and
 * they read the label after enough frames for it to refresh. The grid tests place a piece, run
 * frames and read its position and scale back. The last two call LevelScene.OnGrid directly on
 * surfaces, with a log in memory that shows whether anything had to be moved.
 */
using System.Numerics;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

public class FpsCounterTests
{
    /// <summary>
    /// The input source goes in before Start, so it is there from the first frame. The clock can
    /// only be replaced after Start, whose single step creates the counter.
    /// </summary>
    static GameWorld World(MemorySettings? settings = null, ScriptedInput? input = null)
    {
        var w = new GameWorld(settings);
        if (input != null) w.Engine.Systems.Install<IInputSource>(input);
        // Two scenes that each bring a counter, as every scene of the game may.
        w.Start(s => FpsCounter.Create(s), s => FpsCounter.Create(s));
        // Real frames of 1/60 s, as the host's frames are.
        FpsCounter.Instance!.WallClock = () => w.Engine.Time.UnscaledTimeAsDouble;
        return w;
    }

    [Fact]
    public void At_a_steady_60_frames_per_second_it_reads_FPS_60_and_pause_shows_at_once_and_stays()
    {
        var w = World();
        var counter = FpsCounter.Instance!;
        w.Frames(30);
        Assert.Equal("FPS: 60", counter.label);
        Assert.Equal("FPS: 60", counter.txt.Text);
        Assert.Equal(60f, counter.count, 0.01f);

        // Stops the scaled time only; the unscaled time behind WallClock runs on, so the counter
        // can still refresh its label.
        w.Engine.Time.TimeScale = 0;
        int frames = 0;
        // The label may change only at the next refresh, so up to 60 frames are tried; the check
        // below allows 0.3 s, which is 18 of them.
        while (counter.label != "Pause" && frames < 60) { w.Frames(1); frames++; }
        Assert.InRange(frames / 60f, 0f, 0.3f);
        for (int i = 0; i < 180; i++)
        {
            w.Frames(1);
            Assert.Equal("Pause", counter.label);
        }

        w.Engine.Time.TimeScale = 1;
        w.Frames(30);
        Assert.Equal("FPS: 60", counter.label);
    }

    [Fact]
    public void A_slow_frame_rate_and_a_slowed_game()
    {
        var w = new GameWorld();
        // A second host drives the same engine with frames of 1/30 s; w.Host would step it by 1/60
        // s.
        var host = new HeadlessHost(w.Engine, 1.0 / 30.0);
        w.Engine.Scenes.Register("MainMenu", s => FpsCounter.Create(s));
        w.Engine.Scenes.Load(0);
        host.RunFrames(1);
        FpsCounter.Instance!.WallClock = () => w.Engine.Time.UnscaledTimeAsDouble;
        host.RunFrames(19);
        Assert.Equal("FPS: 30", FpsCounter.Instance!.label);
        // Slow motion is not the game's normal pace either.
        w.Engine.Time.TimeScale = 0.5f;
        host.RunFrames(10);
        Assert.Equal("Pause", FpsCounter.Instance.label);
    }

    [Fact]
    public void It_counts_real_frames_not_the_fixed_steps_of_a_replay_or_the_headless_host()
    {
        // Frames of 1/60 s on the game's clocks that really take 5 ms (an uncapped replay) read 200.
        var w = World();
        var counter = FpsCounter.Instance!;
        // The lambda captures this variable, so raising it before a frame sets how long that frame
        // seems to have taken.
        double wall = 0;
        counter.WallClock = () => wall;
        // 1 / 0.005 = 200. The 90 frames add up to only 0.45 s on this clock, which has to be
        // enough for a refresh.
        for (int i = 0; i < 90; i++) { wall += 0.005; w.Frames(1); }
        Assert.Equal("FPS: 200", counter.label);
        // Frames that take 50 ms read 20 though the clocks still step by 1/60 s.
        for (int i = 0; i < 30; i++) { wall += 0.05; w.Frames(1); }
        Assert.Equal("FPS: 20", counter.label);

        // On the real clock the headless host runs far faster than the 60 frames a second its clocks say.
        var real = new GameWorld().Start(s => FpsCounter.Create(s));
        // The new world is the current engine now, so Instance is its counter, whose WallClock is
        // left as it came.
        var own = FpsCounter.Instance!;
        // The frame limit is this high because the refresh waits for real time while headless
        // frames take very little of it.
        Assert.True(real.Host.RunUntil(() => own.label.StartsWith("FPS", StringComparison.Ordinal), 5_000_000));
        Assert.True(own.count > 120, $"headless frames counted at {own.count} a second");
    }

    /// <summary>
    /// 60.5 gives 60, where rounding halves up would give 61, and 61.5 gives 62, which rules out
    /// rounding halves down.
    /// </summary>
    [Theory]
    [InlineData(59.5f, "60")]
    [InlineData(60.5f, "60")]
    [InlineData(61.5f, "62")]
    [InlineData(59.49f, "59")]
    [InlineData(143.9f, "144")]
    public void The_rate_rounds_halfway_to_even(float rate, string shown) => Assert.Equal(shown, FpsCounter.Format(rate));

    [Fact]
    public void A_counter_brought_by_a_later_scene_removes_itself()
    {
        var w = World();
        var first = FpsCounter.Instance!;
        w.Engine.Scenes.Load(1);
        w.Frames(30);
        Assert.Same(first, FpsCounter.Instance);
        Assert.False(first.Object.IsDestroyed);
        var counters = w.Engine.FindComponents<FpsCounter>(includeInactive: true);
        Assert.Same(first, Assert.Single(counters));
        Assert.Equal("FPS: 60", first.label);
    }

    [Fact]
    public void Hidden_by_default_F2_shows_and_hides_it_and_the_choice_is_stored()
    {
        var settings = new MemorySettings();
        // One tap falls into each of the three blocks of ten frames below: show, hide, show.
        var w = World(settings, new ScriptedInput().Tap(10, Key.F2).Tap(20, Key.F2).Tap(30, Key.F2));
        var counter = FpsCounter.Instance!;
        Assert.False(counter.Visible);
        Assert.False(counter.txt.Object.ActiveInHierarchy);
        w.Frames(10);
        Assert.True(counter.Visible);
        Assert.True(counter.txt.Object.ActiveInHierarchy);
        w.Frames(10);
        Assert.False(counter.Visible);
        // The default of -1 tells a stored 0 from nothing stored.
        Assert.Equal(0, settings.GetInt(FpsCounter.ShowKey, -1));
        w.Frames(10);
        Assert.Equal(1, settings.GetInt(FpsCounter.ShowKey, -1));

        // The next start shows it from the first frame.
        var again = World(settings);
        Assert.True(FpsCounter.Instance!.Visible);
        Assert.NotSame(counter, FpsCounter.Instance);
    }
}

public class EditorGridTests
{
    /// <summary>
    /// The uneven scale of 2 by 3 lets tests see whether the size was touched. The set action runs
    /// before the first frame, so that frame already sees its values.
    /// </summary>
    static EditorGrid Piece(GameWorld w, Vector2 at, Action<EditorGrid>? set = null)
    {
        var o = w.Engine.CreateObject("Piece");
        o.Position = at;
        o.LocalScale = new Vector2(2, 3);
        var g = o.Add<EditorGrid>();
        set?.Invoke(g);
        return g;
    }

    /// <summary>
    /// The position is divided by 0.5, rounded and multiplied back: 1.3 is 2.6 steps, so 3 steps or
    /// 1.5; -0.74 is -1.48 steps, so -1 step or -0.5.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Positions => new()
    {
        { new Vector2(1.3f, -0.74f), new Vector2(1.5f, -0.5f) },
        // 2.5 and 1.5 steps: halfway goes to the even step.
        { new Vector2(1.25f, 0.75f), new Vector2(1.0f, 1.0f) },
        { new Vector2(-1.25f, -0.25f), new Vector2(-1.0f, 0f) },
        { new Vector2(4f, 0.5f), new Vector2(4f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_piece_is_held_on_the_half_unit_grid(Vector2 at, Vector2 held)
    {
        var w = new GameWorld().Start(_ => { });
        var g = Piece(w, at);
        w.Frames(1);
        Assert.Equal(held, g.Object.Position);
        // Every frame, not once.
        g.Object.Position = at;
        w.Frames(1);
        Assert.Equal(held, g.Object.Position);
        Assert.Equal(new Vector2(2, 3), g.Object.LocalScale);
    }

    /// <summary>
    /// One grid unit is 25 in scale, so 3 by 2 gives 75 by 50. A zero in either field leaves both
    /// sizes alone, while a negative width is still applied.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2, 75, 50)]
    [InlineData(true, 0, 2, 2, 3)]
    [InlineData(true, 3, 0, 2, 3)]
    [InlineData(false, 3, 2, 2, 3)]
    [InlineData(true, -1, 2, -25, 50)]
    public void The_size_comes_from_grid_units_only_when_asked_and_both_are_set(bool apply, int width, int height, float x, float y)
    {
        var w = new GameWorld().Start(_ => { });
        var g = Piece(w, Vector2.Zero, g => { g.applyScale = apply; g.width = width; g.height = height; });
        w.Frames(1);
        Assert.Equal(new Vector2(x, y), g.Object.LocalScale);
    }

    [Fact]
    public void Another_step_and_a_step_that_is_no_step()
    {
        Assert.Equal(2.0f, EditorGrid.Snap(1.6f, 1f));
        // 0.8 / 0.25 = 3.2, which rounds to 3 steps, or 0.75.
        Assert.Equal(0.75f, EditorGrid.Snap(0.8f, 0.25f));
        Assert.Throws<ArgumentOutOfRangeException>(() => EditorGrid.Snap(1f, 0f));

        var w = new GameWorld().Start(_ => { });
        // Snap throws on a zero step, but the component must not: the piece stays where it is, and
        // three frames log a single error.
        var g = Piece(w, new Vector2(1.3f, 0.2f), g => g.snapValue = 0);
        w.Frames(3);
        Assert.Equal(new Vector2(1.3f, 0.2f), g.Object.Position);
        Assert.Single(w.LogLines.Texts(LogLevel.Error), t => t.Contains("snapValue must be a positive step"));
    }

    [Fact]
    public void The_level_builder_moves_a_piece_off_the_grid_once_and_names_its_line()
    {
        var log = new MemoryLogSink();
        var onGrid = new LevelSurface(-30, 56, -6, 0, PlayerColor.White, 12);
        Assert.Same(onGrid, LevelScene.OnGrid(onGrid, 0.5f, "07-test.level", new Log(log)));
        Assert.Empty(log.Lines);

        // 97.2 is 194.4 steps of 0.5 and becomes 194, or 97; 0.6 is 1.2 steps and becomes 1, or
        // 0.5. The last argument, 26, is the line the warning names.
        var off = new LevelSurface(96, 97.2f, 0, 0.6f, PlayerColor.Black, 26);
        // A level without a grid (laid out on its song's beats) keeps its edges.
        Assert.Same(off, LevelScene.OnGrid(off, 0, "07-test.level", new Log(log)));
        Assert.Empty(log.Lines);
        var built = LevelScene.OnGrid(off, 0.5f, "07-test.level", new Log(log));
        Assert.Equal(new LevelSurface(96, 97, 0, 0.5f, PlayerColor.Black, 26), built);
        Assert.Equal("07-test.level line 26: the surface 96 97.2 0 0.6 is off the 0.5 grid; it is built as 96 97 0 0.5.",
            Assert.Single(log.Texts(LogLevel.Warning)));
    }

    [Fact]
    public void Every_shipped_level_with_a_grid_lies_on_it()
    {
        var log = new MemoryLogSink();
        var levels = LevelScene.Find(LevelFile.ContentFolder);
        // Without levels the loop would check nothing and the test would pass; the grid check on
        // level 1 guards against the same for levels without a grid.
        Assert.NotEmpty(levels);
        foreach (var (_, path) in levels)
        {
            var level = LevelFile.Load(path);
            foreach (var s in level.Surfaces) LevelScene.OnGrid(s, level.Grid, level.File, new Log(log));
        }
        Assert.True(LevelFile.Load(levels[1]).Grid > 0, "level 1 is laid out on the grid");
        Assert.Empty(log.Texts(LogLevel.Warning));
    }
}
