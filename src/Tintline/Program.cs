using System.Globalization;
using Tintline.Demos;
using Tintline.DesktopServices.Online;
using Tintline.Engine.Audio;
using Tintline.Engine.UI;
using Tintline.RaylibHost;

namespace Tintline;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"tintline: {error}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        GameSetup.WarmUpInBackground();
        // A refused argument leaves no trace: everything the command line names is checked before any user folder
        // or file is made.
        var inputs = ReadInputs(options);
        if (inputs == null) return 2;

        // A shared run's header picks its level when no scene is named.
        if (inputs.Scene is { } picked) options = options with { Scene = picked };

        var paths = options.DataDir != null ? UserPaths.UnderOneFolder(options.DataDir) : UserPaths.FromXdg();
        // Only reads the data folder, and makes none.
        if (options.ExportRun is { } exported) return ExportRun(paths, exported, options.Out);
        try { paths.CreateAll(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tintline: cannot create the user folders ({e.Message}).");
            return 1;
        }

        // Checks (--verify, --solve, --screenshot, headless runs) neither take a player's links nor pass theirs on.
        // A launch that hands its link over ends before it touches the running game's files.
        bool takesLinks = options.Verify == null && options.Solve == null && options.Difficulty == null && options.Retime == null && options.ScreenshotPath == null && (!options.Headless || options.Listen);
        if (takesLinks && !string.IsNullOrEmpty(options.Link) && HandOver(paths, options.Link) is { } handedOver) return handedOver;

        // Checks keep their settings in memory; everything else writes the folder, one game at a time.
        bool check = options.Verify != null || options.Solve != null || options.Difficulty != null || options.Retime != null;
        using var folderLock = check ? null : DataFolderLock.Acquire(paths);
        if (!check && folderLock == null) return AlreadyRunning(paths, askToShow: takesLinks && string.IsNullOrEmpty(options.Link));

        using var fileLog = new FileLogSink(paths.LogFile);
        var log = new Log(new TerminalLogSink(options.Verbose, fileLog), fileLog);
        if (folderLock?.Problem is { } lockProblem) log.Warning(lockProblem);
        var settings = new JsonFileSettings(paths.SettingsFile, log);
        var device = new Device { SafeInsets = options.SafeInsets ?? default, LaunchLink = options.Link ?? "" };
        // For this start only; the stored choice is added to it below.
        if (options.Fullscreen) device.SetFullscreen(true);
        // The font is found once per process: name it before any text is measured, the checks included.
        FontFiles.Shipped = GameSetup.ShippedFont(ContentPaths.Default);
        if (options.Verify != null) return options.TrackOnly ? VerifyTrack(inputs.Level!, inputs.Track!, paths) : Verify(options.Verify, inputs.Level!, inputs.Track!, paths);
        if (options.Solve != null) return Solve(options.Solve, inputs.Level!, log, paths);
        if (options.Retime != null) return Retime(options.Retime, inputs.Level!, inputs.Track!, paths);
        if (options.Difficulty != null) return Difficulty(inputs.Levels!, options.Runs ?? DifficultyReport.RunsPerPlayer, options.Quick ? WindowScan.Rules : WindowScan.Full, paths);

        var engine = GameSetup.Install(new GameEngine(new EngineOptions { Log = log, Settings = settings, Device = device, Paths = paths, CheckSceneWiring = DebugBuild }));
        engine.MakeCurrent();
        // Logging out, Ctrl+C or a closed terminal end the game as closing its window does: settings saved.
        using var signals = new QuitOnSignals(engine);
        using var services = InstallServices(engine, ScoreStore.Open(paths.DataDir, engine.Log), server: ServerOf(options, settings, paths, engine.Log));
        using var online = engine.Find<IGameServices>() as OnlineGameServices;
        MainMenu.DeveloperOptions = options.Developer;
        GameState.Of(engine).OpenMenuScreen = options.MenuScreen;
        GameState.Of(engine).PaletteOverride = options.Palette;
        using var links = takesLinks ? LinkHandover.Listen(paths.RuntimeDir, engine) : null;
        var replay = inputs.Track;
        var ghost = inputs.Ghost;
        var record = options.Record != null ? new InputTrack() : null;
        // From the menu the track belongs to the first level started; with --scene N to level N.
        bool handedOut = false;
        GameSetup.RegisterScenes(engine, LevelFile.FolderIn(engine.ContentFolder), n =>
        {
            bool ours = options.Scene is > 0 ? n == options.Scene : !handedOut && (replay != null || record != null || ghost != null || options.Practice);
            if (!ours) return null;
            handedOut = true;
            return new LevelRunOptions(replay, record)
            {
                Scenery = !options.NoScenery,
                ReplayAsPlayer = options.Autoplay != null,
                Mode = options.Practice ? RunMode.Practice : RunMode.Play,
                PracticeMarksAt = options.PracticeMarks,
                Ghost = ghost,
            };
        });

        int scene = options.Scene ?? 0;
        if (options.GfxDemo) scene = engine.Scenes.Register(GfxDemo.SceneName, GfxDemo.Build);
        if (options.UiDemo) scene = engine.Scenes.Register(UiDemo.SceneName, UiDemo.Build);
        if (options.ServicesDemo)
            scene = engine.Scenes.Register(ServicesDemo.SceneName, s => ServicesDemo.Build(s, options.Show));
        if (options.TestCourse)
            scene = engine.Scenes.Register(TestCourse.SceneName, s => TestCourse.Build(s, replay, record));
        if (!engine.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"tintline: there is no scene {scene} (scenes 0 to {engine.Scenes.Count - 1}).");
            return 2;
        }
        engine.Scenes.Load(scene);

        using var audioOut = OpenAudioOut(engine, options.AudioOut);
        if (options.AudioOut != null && audioOut == null) return 1;

        // Headless runs build the same draw list as the window, with the player's colour patterns choice.
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        ColourPatterns.Apply(engine);
        ComfortOptions.Apply(engine);
        ComfortOptions.FollowDisplay(engine);
        if (options.Headless)
        {
            int headless = RunHeadless(engine, options.Seconds!.Value, paced: options.Listen);
            return SaveRecording(record, options.Record) ? headless : 1;
        }

        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"tintline: {reason} Run with --headless --seconds S to play without a window.");
            return 1;
        }
        var host = new WindowHost(new WindowHostOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter,
            FollowFocus = options.Replay == null && options.Autoplay == null && options.Record == null && options.ScreenshotPath == null,
            // With a leaderboard server every run is a track the server replays at 1/60 s a frame, so the window plays
            // at that pace too, as a recording does: 60 frames a second, each of exactly 1/60 s.
            FixedFrameTime = options.Replay != null || options.Autoplay != null || options.Record != null || online != null ? 1.0 / 60.0 : null,
            DumpDrawLists = options.DumpDrawLists,
            FrameCap = options.Fps ?? (online != null ? 60 : null),
            FrameLogPath = options.FrameLog,
            AfterFrame = Scripted(options),
        });
        int code = host.Run(engine);
        return SaveRecording(record, options.Record) ? code : 1;
    }

#if DEBUG
    const bool DebugBuild = true;
#else
    const bool DebugBuild = false;
#endif

    /// <summary>The setting that names the leaderboard server when the command line does not.</summary>
    internal const string ServerSetting = "servicesServer";

    /// <summary>The leaderboard server asked for (--server, else the setting), checked; null when none is configured.</summary>
    internal static OnlineOptions? ServerOf(LaunchOptions options, IStoredSettings settings, UserPaths paths, Log log)
    {
        var url = options.Server ?? settings.GetString(ServerSetting);
        if (string.IsNullOrWhiteSpace(url)) return null;
        var server = ServerAddress.Check(url, options.AllowInsecureServer, out var problem);
        if (server == null) log.Error($"Online services: {problem}.");
        else if (server.Scheme == Uri.UriSchemeHttp && !ServerAddress.IsLoopback(server))
            log.Warning($"Online services: {server.GetLeftPart(UriPartial.Authority)} is plain http; the player's token crosses the network readable.");
        return new OnlineOptions
        {
            Server = server,
            RefusedBecause = problem,
            CredentialsPath = Path.Combine(paths.DataDir, PlayerCredentials.DefaultFileName),
        };
    }

    /// <summary>The desktop services: times and achievements in <paramref name="store"/>, the platform's dialogs on screen; with a server, its boards too.</summary>
    internal static LocalGameServices InstallServices(GameEngine engine, ScoreStore store, string? systemUser = null, OnlineOptions? server = null)
    {
        var boards = Enumerable.Range(1, 10).Select(n => ScoreManager.LvlBoard(n)!);
        var catalog = new ServicesCatalog(boards, AchievementManager.All);
        Func<string, string> localize = key => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;
        var services = new LocalGameServices(engine, store, catalog, localize)
        {
            SystemUserName = systemUser ?? Environment.UserName,
        };
        // The online services sit on the local ones; the caller disposes both (Program: the online first).
        engine.Systems.Install<IGameServices>(server == null ? services : new OnlineGameServices(engine, services, store, server, localize));
        engine.Systems.Install<IServicesPlatform>(new LocalServicesPlatform(engine));
        engine.Systems.Install<IRatingDialog>(new LocalRatingDialog(engine, () => SaveManager.Instance?.state.FinishedLevels() ?? 0));
        return services;
    }

    /// <summary>The files the command line names, read or checked: the level and track of a check, the track to replay.</summary>
    sealed record Inputs(LevelFile? Level, InputTrack? Track, List<(LevelFile Level, InputTrack Track, string TrackName)>? Levels = null, int? Scene = null)
    {
        public InputTrack? Ghost { get; init; }
    }

    /// <summary>Reads and checks what the launch needs from outside; null (the problem named) when it cannot start.</summary>
    static Inputs? ReadInputs(LaunchOptions options)
    {
        bool Refuse(string message)
        {
            Console.Error.WriteLine($"tintline: {message}");
            return false;
        }
        if (options.Scene is > 0 and var n)
        {
            var levels = LevelScene.Find(LevelFile.FolderIn(ContentPaths.Default));
            if (!levels.ContainsKey(n))
            {
                Refuse($"there is no scene {n} (scenes 0 to {(levels.Count > 0 ? levels.Keys.Max() : 0)}).");
                return null;
            }
        }
        if (options.AudioOut != null && OutputFile.FolderProblem(options.AudioOut) is { } wav && !Refuse($"cannot write {options.AudioOut} ({wav}).")) return null;
        if (options.ScreenshotPath != null && OutputFile.FolderProblem(options.ScreenshotPath) is { } png && !Refuse($"cannot write {options.ScreenshotPath} ({png}).")) return null;
        // Found now rather than after the whole run has been played.
        if (options.Record != null && OutputFile.WriteProblem(options.Record) is { } track && !Refuse($"cannot write the recording to {options.Record} ({track}).")) return null;

        if (options.Difficulty != null) return ReadReportLevels(options.Difficulty, Refuse);
        var levelPath = options.Verify ?? options.Solve ?? options.Retime;
        LevelFile? level = null;
        if (levelPath != null && (level = ReadLevel(levelPath)) == null) return null;
        var ownTrack = options.Verify ?? options.Retime;
        // A track file read, or null with the problem said (what it was for, then why).
        InputTrack? Load(string path, string what)
        {
            try { return InputTrack.Load(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Refuse($"{what}: {e.Message}");
                return null;
            }
        }
        InputTrack? ghost = null;
        if (options.Ghost != null && (ghost = Load(options.Ghost, $"cannot race {options.Ghost}")) == null) return null;
        var trackPath = ownTrack != null ? LevelFile.TrackPathOf(ownTrack) : options.Replay ?? options.Autoplay;
        if (trackPath == null) return new Inputs(level, null) { Ghost = ghost };
        if (Load(trackPath, ownTrack != null ? $"cannot read the level's track {trackPath}" : $"cannot replay {trackPath}") is not { } loaded) return null;
        if (ownTrack != null) return new Inputs(level, loaded);
        if (SharedRunLevel(options, trackPath, TrackHeader.Of(loaded), out var problem) is not { } scene)
        {
            if (problem == null) return new Inputs(level, loaded) { Ghost = ghost };
            Refuse(problem);
            return null;
        }
        return new Inputs(level, loaded, Scene: options.Scene == null && options.StartLevel == null ? scene : null) { Ghost = ghost };
    }

    /// <summary>
    /// The level a track with a level hash in its header was run on, when that level's shipped file is the same
    /// one; null with a problem when it is not (the replay would not reach that run's finish), null without one for
    /// a track that names no hash (it replays as any track does).
    /// </summary>
    static int? SharedRunLevel(LaunchOptions options, string trackPath, TrackHeader header, out string? problem)
    {
        problem = null;
        if (header.LevelHash == null) return null;
        if (options.TestCourse)
        {
            problem = $"cannot replay {trackPath}: it is a run of level {header.Level?.ToString(CultureInfo.InvariantCulture) ?? "?"}, not of the test course.";
            return null;
        }
        int? level = options.Scene is > 0 ? options.Scene : header.Level;
        if (level is not { } n)
        {
            problem = $"cannot replay {trackPath}: its header names a level hash but no level; give --scene N.";
            return null;
        }
        var shipped = BestRuns.ShippedHash(ContentPaths.Default, n);
        if (shipped == null)
        {
            problem = $"cannot replay {trackPath}: there is no level {n.ToString(CultureInfo.InvariantCulture)}.";
            return null;
        }
        if (!string.Equals(shipped, header.LevelHash, StringComparison.OrdinalIgnoreCase))
        {
            problem = $"cannot replay {trackPath}: it was run on another version of level {n.ToString(CultureInfo.InvariantCulture)} (level hash {BestRuns.Short(header.LevelHash)}, the shipped level's {BestRuns.Short(shipped)}).";
            return null;
        }
        return n;
    }

    /// <summary>Writes the kept best run of a level to standard output or a file: 0 when written, 2 when there is none that replays, 1 when it cannot be written.</summary>
    static int ExportRun(UserPaths paths, int level, string? outPath)
    {
        var file = BestRuns.PathOf(paths, level);
        var shipped = BestRuns.ShippedHash(ContentPaths.Default, level);
        if (shipped == null)
        {
            Console.Error.WriteLine($"tintline: there is no level {level.ToString(CultureInfo.InvariantCulture)}.");
            return 2;
        }
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"tintline: there is no kept best run of level {level.ToString(CultureInfo.InvariantCulture)} (it would be {file}); finish the level to keep one.");
            return 2;
        }
        KeptRun kept;
        try { kept = KeptRun.Parse(File.ReadAllText(file), file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"tintline: the kept best run of level {level.ToString(CultureInfo.InvariantCulture)} cannot be read: {e.Message}");
            return 2;
        }
        if (!string.Equals(kept.Header.LevelHash, shipped, StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"tintline: the kept best run of level {level.ToString(CultureInfo.InvariantCulture)} was run on another version of the level (level hash {BestRuns.Short(kept.Header.LevelHash)}, the shipped level's {BestRuns.Short(shipped)}); it would not replay.");
            return 2;
        }
        if (outPath == null)
        {
            Console.Out.Write(kept.Format());
            return 0;
        }
        if (OutputFile.WriteProblem(outPath) is { } problem)
        {
            Console.Error.WriteLine($"tintline: cannot write {outPath} ({problem}).");
            return 1;
        }
        try { AtomicFile.WriteAllText(outPath, kept.Format()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tintline: cannot write {outPath} ({e.Message}).");
            return 1;
        }
        Console.WriteLine($"The best run of level {level.ToString(CultureInfo.InvariantCulture)} is in {outPath}.");
        return 0;
    }

    /// <summary>The levels a difficulty report covers, each with its track: one file, the levels of a folder, or "all" the shipped ones.</summary>
    static Inputs? ReadReportLevels(string which, Func<string, bool> refuse)
    {
        string? folder = which == "all" ? LevelFile.ContentFolder : Directory.Exists(which) ? which : null;
        var paths = folder != null ? LevelScene.Find(folder).Values.ToList() : [which];
        if (paths.Count == 0)
        {
            refuse($"there are no levels in {folder}.");
            return null;
        }
        var levels = new List<(LevelFile, InputTrack, string)>();
        foreach (var path in paths)
        {
            if (ReadLevel(path) is not { } level) return null;
            var trackPath = LevelFile.TrackPathOf(path);
            try { levels.Add((level, InputTrack.Load(trackPath), Path.GetFileName(trackPath))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                refuse($"cannot read the level's track {trackPath}: {e.Message}");
                return null;
            }
        }
        return new Inputs(null, null, levels);
    }

    /// <summary>Another copy runs on this data folder: it is asked to come to the front, and this launch ends writing nothing.</summary>
    static int AlreadyRunning(UserPaths paths, bool askToShow)
    {
        if (askToShow && LinkHandover.Send(paths.RuntimeDir, LinkHandover.ShowRequest, out _) == LinkHandover.SendResult.Passed)
        {
            Console.WriteLine("tintline: the game is already running; it was brought to the front.");
            return 0;
        }
        Console.Error.WriteLine($"tintline: another copy of the game is running on {paths.ConfigDir}; this one would overwrite its progress, so it does not start.");
        return 1;
    }

    /// <summary>Writes what the player did, so that nothing recorded is lost when the game ends.</summary>
    static bool SaveRecording(InputTrack? record, string? path)
    {
        if (record == null || path == null) return true;
        try
        {
            AtomicFile.WriteAllText(path, record.Format());
            Console.WriteLine($"Recorded {record.Events.Count} operations to {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tintline: cannot write the recording to {path} ({e.Message}).");
            return false;
        }
    }

    static LevelFile? ReadLevel(string path)
    {
        try { return LevelFile.Load(path); }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine($"tintline: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Replays the level's own track headless and checks the level is fair with it: 0 when it finishes and breaks
    /// no rule, 1 when not, each problem on a line of its own.
    /// </summary>
    static int Verify(string levelPath, LevelFile level, InputTrack track, UserPaths paths)
    {
        // The many runs of the check keep their logs to themselves.
        var result = LevelFairness.Check(level, track, Path.GetFileName(LevelFile.TrackPathOf(levelPath)), WindowScan.Rules, new Log(), paths: paths);
        Console.WriteLine(result.Clean.Summary);
        foreach (var p in result.Problems) Console.WriteLine($"problem: {p}");
        return result.Clean.Finished && result.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Only the replay of the level's own track: its "run:" line, 0 when it finishes without a death.</summary>
    static int VerifyTrack(LevelFile level, InputTrack track, UserPaths paths)
    {
        var run = LevelCheck.Run(level, track, new Log(), paths);
        Console.WriteLine(run.Summary);
        return run.Finished && run.Deaths == 0 ? 0 : 1;
    }

    /// <summary>
    /// What a timing run does by itself after each frame (--start-level, --quit-after, --quit-at-menu); true ends
    /// the game. Null when nothing is asked.
    /// </summary>
    static Func<GameEngine, bool>? Scripted(LaunchOptions options)
    {
        if (options.StartLevel == null && options.QuitAfter == null && !options.QuitAtMenu) return null;
        double menuSince = double.NaN;
        bool started = false, levelSeen = false;
        return engine =>
        {
            double now = engine.Time.UnscaledTimeAsDouble;
            bool atMenu = engine.Scenes.ActiveIndex == 0;
            if (!atMenu) { levelSeen = true; menuSince = double.NaN; }
            else if (double.IsNaN(menuSince)) menuSince = now;
            // The menu's own way into a level: its loader's change, once the consent is answered.
            if (options.StartLevel is { } level && !started && atMenu && !AppPrivacy.firstOpen && now - menuSince >= 1
                && engine.FindComponents<SceneLoader>().FirstOrDefault(l => l.IsActiveAndEnabled) is { } loader)
            {
                started = true;
                loader.ChangeScene(level);
            }
            if (options.QuitAfter is { } after && engine.Scenes.FirstStartedAt is { } first && now - first >= after) return true;
            // Back at the menu with its cover lifted.
            return options.QuitAtMenu && levelSeen && atMenu && !SceneLoader.AnyCovering(engine);
        };
    }

    /// <summary>Prints a table per level and, for more than one, the ladder; 0 when every level is fair, 1 when not.</summary>
    static int Difficulty(List<(LevelFile Level, InputTrack Track, string TrackName)> levels, int runs, WindowScan scan, UserPaths paths)
    {
        var quiet = new Log();
        var measured = new List<LevelDifficulty>();
        foreach (var (level, track, name) in levels)
        {
            var d = DifficultyReport.Measure(level, track, name, runs, quiet, paths: paths, scan: scan);
            Console.WriteLine(DifficultyReport.LevelTable(d));
            measured.Add(d);
        }
        if (measured.Count > 1)
        {
            Console.WriteLine("## Ladder");
            Console.WriteLine();
            Console.Write(DifficultyReport.Ladder(measured));
        }
        return measured.All(d => d.Fairness.Problems.Count == 0) ? 0 : 1;
    }

    /// <summary>Writes the level's track back with each input in the middle of its window; 0 when done, 1 when the result does not finish.</summary>
    static int Retime(string levelPath, LevelFile level, InputTrack track, UserPaths paths)
    {
        var trackPath = LevelFile.TrackPathOf(levelPath);
        var (centred, before, run) = LevelFairness.Centred(level, track, Path.GetFileName(trackPath), new Log(), paths);
        if (centred == null)
        {
            Console.Error.WriteLine($"tintline: the re-timed track does not finish the level without a death ({run.Summary}); {trackPath} is left as it was.");
            return 1;
        }
        centred.Comments.AddRange(track.Comments);
        if (!WriteTrack(trackPath, centred)) return 1;
        int least = before.Windows.Where(w => w.Early >= 0).Select(w => w.Margin).DefaultIfEmpty().Min();
        Console.WriteLine($"retime: {centred.Events.Count} operations in the middle of their windows in {trackPath} (the tightest had {least} frames of margin before)");
        Console.WriteLine(run.Summary);
        return 0;
    }

    /// <summary>Writes a check's track beside its level, whole or not at all; false (said) when it cannot.</summary>
    static bool WriteTrack(string path, InputTrack track)
    {
        try
        {
            AtomicFile.WriteAllText(path, track.Format());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tintline: cannot write {path} ({e.Message}).");
            return false;
        }
    }

    /// <summary>Searches for a deathless track and writes it beside the level; 0 when found, 1 when not.</summary>
    static int Solve(string levelPath, LevelFile level, Log log, UserPaths paths)
    {
        var quiet = new Log();
        var (track, result) = LevelSolver.Solve(level, quiet, paths, p => Console.WriteLine($"solve: {p}"));
        if (result.Finished && result.Deaths == 0)
        {
            var trackPath = LevelFile.TrackPathOf(levelPath);
            if (!WriteTrack(trackPath, track)) return 1;
            Console.WriteLine($"solve: a deathless track with {track.Events.Count} operations is in {trackPath}");
            Console.WriteLine(result.Summary);
            return 0;
        }
        Console.WriteLine($"solve: no deathless track found; the furthest point reached is x {result.FurthestX.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} (first death at x {result.FirstDeathX.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}, frame {result.FirstDeathFrame})");
        log.Info("Solve gave up.");
        return 1;
    }

    /// <summary>Sends the mix to a WAV file instead of the sound card.</summary>
    static WavFileWriter? OpenAudioOut(GameEngine engine, string? path)
    {
        if (path == null) return null;
        try
        {
            var writer = new WavFileWriter(path);
            engine.Audio.UseSink(writer);
            engine.Log.Info($"Writing the mix to {Path.GetFullPath(path)}.");
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tintline: cannot write {path} ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Gives the link to a game that already runs: the exit code when it took the link or refused it, null when
    /// no game answers and this launch goes on to start.
    /// </summary>
    static int? HandOver(UserPaths paths, string link)
    {
        switch (LinkHandover.Send(paths.RuntimeDir, link, out var answer))
        {
            case LinkHandover.SendResult.Passed:
                Console.WriteLine("tintline: passed the link to the running game.");
                return 0;
            case LinkHandover.SendResult.Refused:
                Console.Error.WriteLine($"tintline: the running game refused the link ({answer.Replace("refused: ", "")}).");
                return 1;
            case LinkHandover.SendResult.NoAnswer:
                Console.Error.WriteLine("tintline: a game is running but did not answer; the link was not opened.");
                return 1;
            default:
                return null;
        }
    }

    /// <summary>How long a headless run with a leaderboard server waits, after its run, for the server's word on it.</summary>
    static readonly TimeSpan ServerWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A headless run ends in a few seconds of wall time, before the outbox has been sent: with a server it goes on at
    /// the clock's pace until the server has answered for every run (what is left is sent at the next start).
    /// </summary>
    static void WaitForServer(GameEngine engine, HeadlessHost host)
    {
        if (engine.Find<IGameServices>() is not OnlineGameServices { Server: not null } online || engine.Device.QuitRequested) return;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!online.Settled && wall.Elapsed < ServerWait && !engine.Device.QuitRequested)
        {
            host.Step();
            Thread.Sleep(TimeSpan.FromSeconds(host.FrameTime));
        }
        if (online.Settled) engine.Log.Info($"Headless run: the server has answered for every run ({wall.Elapsed.TotalSeconds:0.0} s after the run).");
        else engine.Log.Warning($"Headless run: no answer from the server for every run within {ServerWait.TotalSeconds:0} s; the outbox keeps them for the next start.");
    }

    static int RunHeadless(GameEngine engine, double seconds, bool paced = false)
    {
        var host = new HeadlessHost(engine);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // A course or level run ends a second after its finish, or when the time is up.
        double finishedAt = double.NaN;
        host.RunGameSeconds(seconds, () =>
        {
            // A run that listens keeps to the clock, so that later launches find it running.
            double ahead = engine.Time.UnscaledTimeAsDouble - wall.Elapsed.TotalSeconds;
            if (paced && ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            bool finished = engine.FindComponent<CourseRun>() is { finished: true } || engine.FindComponent<FinalFlag>() is { finished: true };
            if (finished && double.IsNaN(finishedAt)) finishedAt = engine.Time.TimeAsDouble;
            return !double.IsNaN(finishedAt) && engine.Time.TimeAsDouble >= finishedAt + 1;
        });
        WaitForServer(engine, host);
        engine.Settings.SaveBeforeExit();
        engine.Log.Info($"Headless run ended after {engine.Time.Time:0.###} s of game time, {engine.Time.FrameCount} frames.");
        if (engine.FindComponent<CourseRun>() is { } course) Console.WriteLine(course.Summary());
        else if (LevelCheck.Summary(engine) is { } levelRun) Console.WriteLine(levelRun);
        return 0;
    }
}
