using Tintline.Engine;
using Tintline.Engine.Audio;
using Tintline.Game;
using Tintline.Game.Scenes;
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

        var paths = options.DataDir != null ? UserPaths.UnderOneFolder(options.DataDir) : UserPaths.FromXdg();
        try { paths.CreateAll(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tintline: cannot create the user folders ({e.Message}).");
            return 1;
        }

        using var fileLog = new FileLogSink(paths.LogFile);
        var log = new Log(new StderrLogSink(), fileLog);
        var settings = new JsonFileSettings(paths.SettingsFile, log);
        var device = new Device { SafeInsets = options.SafeInsets ?? default, LaunchLink = options.Link ?? "" };
        var engine = new GameEngine(new EngineOptions { Log = log, Settings = settings, Device = device, Paths = paths });
        GameSetup.RegisterScenes(engine);

        int scene = options.Scene ?? 0;
        if (options.GfxDemo) scene = engine.Scenes.Register(Game.Scenes.GfxDemo.SceneName, Game.Scenes.GfxDemo.Build);
        if (options.UiDemo) scene = engine.Scenes.Register(Tintline.Game.Scenes.UiDemo.SceneName, Tintline.Game.Scenes.UiDemo.Build);
        if (options.TestCourse)
        {
            InputTrack? track = null;
            if (options.Replay != null)
            {
                try { track = InputTrack.Load(options.Replay); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    Console.Error.WriteLine($"tintline: cannot replay {options.Replay}: {e.Message}");
                    return 2;
                }
            }
            scene = engine.Scenes.Register(TestCourse.SceneName, s => TestCourse.Build(s, track));
        }
        if (!engine.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"tintline: there is no scene {scene} (scenes 0 to {engine.Scenes.Count - 1}).");
            return 2;
        }
        engine.Scenes.Load(scene);

        using var audioOut = OpenAudioOut(engine, options.AudioOut);
        if (options.AudioOut != null && audioOut == null) return 1;

        if (options.Headless) return RunHeadless(engine, options.Seconds!.Value);

        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"tintline: {reason} Run with --headless --seconds S to play without a window.");
            return 1;
        }
        engine.Renderer = new DrawListRenderer();
        var host = new WindowHost(new WindowHostOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter,
            StartFullscreen = options.Fullscreen,
            FixedFrameTime = options.Replay != null ? 1.0 / 60.0 : null,
        });
        return host.Run(engine);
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

    static int RunHeadless(GameEngine engine, double seconds)
    {
        engine.Renderer = new DrawListRenderer();
        var host = new HeadlessHost(engine);
        // A course run ends a second after its finish, or when the time is up.
        double finishedAt = double.NaN;
        host.RunUntil(() =>
        {
            if (engine.Time.TimeAsDouble >= seconds - 1e-9) return true;
            var run = engine.FindComponent<CourseRun>();
            if (run is { finished: true } && double.IsNaN(finishedAt)) finishedAt = engine.Time.TimeAsDouble;
            return !double.IsNaN(finishedAt) && engine.Time.TimeAsDouble >= finishedAt + 1;
        }, maxFrames: (int)Math.Min(int.MaxValue, seconds * 600 + 3600));
        if (engine.Settings.IsDirty) engine.Settings.Save();
        engine.Log.Info($"Headless run ended after {engine.Time.Time:0.###} s of game time, {engine.Time.FrameCount} frames.");
        if (engine.FindComponent<CourseRun>() is { } course) Console.WriteLine(course.Summary());
        return 0;
    }
}
