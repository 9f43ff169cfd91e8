using System.Diagnostics;

namespace Tintline.Bench;

/// <summary>The rows measured here, headless: the warm simulation loop and the bytes allocated per frame of steady play.</summary>
static class InProcess
{
    const int WarmFrames = 600, SteadyFrames = 600;

    sealed class Run(GameEngine engine, GameEngine.CurrentScope current) : IDisposable
    {
        public GameEngine Engine => engine;
        public HeadlessHost Host { get; } = new(engine);
        public void Dispose() => current.Dispose();
    }

    static void Prepare() => Tintline.Engine.UI.FontFiles.Shipped ??= GameSetup.ShippedFont(ContentPaths.Default);

    static GameEngine NewEngine(string dataDir)
    {
        var settings = new MemorySettings();
        // Consent answered, as for a returning player: nothing waits on a dialog.
        settings.SetString(AppConsent.SettingsKey, "{}");
        return GameSetup.Install(new GameEngine(new EngineOptions { Log = new Log(), Settings = settings, Paths = UserPaths.UnderOneFolder(dataDir) }));
    }

    /// <summary>The level replaying its own track, as the window does with --replay; a renderer without a backend builds each frame's draw list.</summary>
    static Run Level(string levelPath, string dataDir, bool drawList, bool ghost = false)
    {
        Prepare();
        var level = LevelFile.Load(levelPath);
        var track = InputTrack.Load(LevelFile.TrackPathOf(levelPath));
        var engine = NewEngine(dataDir);
        var run = new Run(engine, engine.MakeCurrent());
        engine.Scenes.Register(GameSetup.MainMenuName, _ => { });
        engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions(Replay: track) { Ghost = ghost ? track : null }));
        if (drawList) InstallDrawing(engine);
        engine.Scenes.Load(level.Number);
        run.Host.RunUntil(() => engine.FindComponent<FinalFlag>() != null && !engine.Scenes.IsLoading, 60 * 60);
        return run;
    }

    static void InstallDrawing(GameEngine engine)
    {
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        ColourPatterns.Apply(engine);
        ComfortOptions.Apply(engine);
    }

    /// <summary>Microseconds of each frame of the level's replay until its finish.</summary>
    static List<double> TimeReplay(string levelPath, string dataDir, bool ghost = false, bool drawList = false)
    {
        using var run = Level(levelPath, dataDir, drawList, ghost);
        var flag = run.Engine.FindComponent<FinalFlag>()!;
        var times = new List<double>(8000);
        for (int i = 0; i < 60 * 200 && !flag.finished; i++)
        {
            long t = Stopwatch.GetTimestamp();
            run.Host.Step();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        return times;
    }

    public static IEnumerable<Row> LoopRows(string level10, string work)
    {
        Console.Error.WriteLine("  in-process: level 10 replay, cold, then passes until the runtime has compiled the hot code fully");
        var data = Path.Combine(work, "in-process");
        var cold = TimeReplay(level10, data);
        // Tiered compilation optimises a method only after its calls were counted, and counting waits until no new
        // code was compiled for a while; each pass loads a level, which compiles new code. A pause after each pass
        // lets the optimised code arrive; the loop is warm when a pass is no faster than the one before.
        var medians = new List<double>();
        List<double> warm;
        do
        {
            Thread.Sleep(300);
            warm = TimeReplay(level10, data);
            medians.Add(Goals.Median(warm));
        } while (medians.Count < 3 || (medians.Count < 12 && medians[^1] < medians[^2] * 0.97));
        double median = medians[^1];
        Console.Error.WriteLine($"  pass medians (us): {string.Join(", ", medians.Select(m => m.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}");
        string name = Path.GetFileNameWithoutExtension(level10);
        return
        [
            new($"warm simulation loop, {name} <= 15 us/frame", $"{median:F1} us (median of {warm.Count} frames, pass {medians.Count + 1})", median <= 15 ? Verdict.Pass : Verdict.Fail),
            new($"first (cold) pass, {name}", $"{Goals.Median(cold):F1} us/frame median, {cold.Sum() / 1e6:F2} s", Verdict.Info),
        ];
    }

    /// <summary>
    /// The ghost's cost: level 1 replayed with its own track as the ghost and without, passes in turn (after the
    /// runtime has compiled the hot code), the draw list built as the window does; and what a frame with it allocates.
    /// </summary>
    public static IEnumerable<Row> GhostRows(string level1, string work)
    {
        Console.Error.WriteLine("  in-process: level 1 with and without a ghost, passes in turn");
        var data = Path.Combine(work, "in-process");
        for (int i = 0; i < 3; i++)
        {
            TimeReplay(level1, data, ghost: true, drawList: true);
            TimeReplay(level1, data, ghost: false, drawList: true);
            Thread.Sleep(300);
        }
        var with = new List<double>();
        var without = new List<double>();
        for (int i = 0; i < 4; i++)
        {
            with.Add(Goals.Median(TimeReplay(level1, data, ghost: true, drawList: true)));
            without.Add(Goals.Median(TimeReplay(level1, data, ghost: false, drawList: true)));
        }
        double cost = Goals.Median(with) - Goals.Median(without);
        var trace = Stopwatch.StartNew();
        Tintline.Game.Course.GhostTrace.Record(LevelFile.Load(level1), InputTrack.Load(LevelFile.TrackPathOf(level1)));
        double traceSeconds = trace.Elapsed.TotalSeconds;
        using var run = Level(level1, data, drawList: true, ghost: true);
        var bytes = Steady(run.Engine, run.Host);
        string name = Path.GetFileNameWithoutExtension(level1);
        return
        [
            new($"ghost's cost per frame, {name} < 0.5 ms", $"{cost:F2} us (median frame {Goals.Median(with):F1} us with it, {Goals.Median(without):F1} us without; medians of 4 passes each)", cost < 500 ? Verdict.Pass : Verdict.Fail),
            Allocation($"steady play {name} with a ghost", bytes),
            new($"the ghost's run replayed ahead while {name} loads", $"{traceSeconds:F3} s", Verdict.Info),
        ];
    }

    /// <summary>What a steady stretch after a warm-up allocated, frame by frame.</summary>
    sealed record Bytes(double MedianOwn, double MeanOwn, int FramesAllocating, double MeanLibrary, double MeanProcess);

    /// <summary>
    /// Bytes allocated on this thread (the game's) each frame of a steady stretch after a warm-up, apart from those
    /// the physics library makes inside its step (its time-of-impact solver makes two small vertex arrays for each
    /// contact of the running body every step), and in the whole process.
    /// </summary>
    static Bytes Steady(GameEngine engine, HeadlessHost host)
    {
        host.RunFrames(WarmFrames);
        var physics = engine.Get<Tintline.Engine.Physics.PhysicsWorld2D>();
        var own = new List<double>(SteadyFrames);
        long library0 = physics.LibraryAllocatedBytes, all0 = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < SteadyFrames; i++)
        {
            long lib = physics.LibraryAllocatedBytes, t = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            own.Add(GC.GetAllocatedBytesForCurrentThread() - t - (physics.LibraryAllocatedBytes - lib));
        }
        long library = physics.LibraryAllocatedBytes - library0, all = GC.GetTotalAllocatedBytes(precise: true) - all0;
        return new Bytes(Goals.Median(own), own.Average(), own.Count(b => b != 0), library / (double)SteadyFrames, all / (double)SteadyFrames);
    }

    public static IEnumerable<Row> AllocationRows(string level1, string level10, string work)
    {
        var data = Path.Combine(work, "in-process");
        var rows = new List<Row>();
        foreach (var level in new[] { level1, level10 })
        {
            Console.Error.WriteLine($"  in-process: steady play of {Path.GetFileName(level)}");
            using var run = Level(level, data, drawList: true);
            rows.Add(Allocation($"steady play {Path.GetFileNameWithoutExtension(level)}", Steady(run.Engine, run.Host)));
        }

        Console.Error.WriteLine("  in-process: the main menu");
        Prepare();
        var engine = NewEngine(data);
        using (engine.MakeCurrent())
        {
            GameSetup.RegisterScenes(engine, LevelFile.FolderIn(ContentPaths.Default));
            InstallDrawing(engine);
            engine.Scenes.Load(0);
            rows.Add(Allocation("main menu", Steady(engine, new HeadlessHost(engine))));
        }
        return rows;
    }

    // A steady frame allocates nothing; the few frames with an event (a landing's sequence, a tip's text) do.
    static Row Allocation(string what, Bytes b) =>
        new($"allocated per frame, {what} = 0 B",
            $"median {b.MedianOwn:F0} B, mean {b.MeanOwn:F1} B ({b.FramesAllocating} of {SteadyFrames} frames, after {WarmFrames}); physics library {b.MeanLibrary:F0} B; process {b.MeanProcess:F0} B",
            b.MedianOwn == 0 ? Verdict.Pass : Verdict.Fail);
}
