using System.Diagnostics;
using Raylib_cs;

namespace Tintline.RaylibHost;

public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Tintline";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds of the unscaled clock from the first scene's start to the screenshot.</summary>
    public double ScreenshotAfter { get; init; } = 1.0;
    /// <summary>
    /// Tells the engine when the window loses and regains the player (focus, minimising). Off for replays,
    /// recordings and screenshots, which must play on as recorded whatever else happens on the desktop.
    /// </summary>
    public bool FollowFocus { get; init; }
    /// <summary>Every frame lasts exactly this long whatever the real time (replays play back as recorded).</summary>
    public double? FixedFrameTime { get; init; }
    /// <summary>Every frame's draw list goes to this file too (the raw drawing baseline replays it).</summary>
    public string? DumpDrawLists { get; init; }
    /// <summary>The frame cap for this run, 0 uncapped with vsync off; null follows the engine's target frame rate and the stored vsync.</summary>
    public int? FrameCap { get; init; }
    /// <summary>Where to write a line per frame (<see cref="FrameLog"/>), or null.</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>Called after each frame (scripted timing runs): true ends the run as closing the window does.</summary>
    public Func<GameEngine, bool>? AfterFrame { get; init; }
}

/// <summary>
/// Runs the engine in a resizable native window at the target frame rate, with vsync unless the player turned it off. Input comes from the
/// window; the draw list goes to <see cref="RaylibBackend"/>. Closing the window flushes the stored settings.
/// </summary>
public sealed class WindowHost
{
    readonly WindowHostOptions options;

    public WindowHost(WindowHostOptions options) => this.options = options;

    /// <summary>Whether a window can be opened here; raylib crashes the process instead of failing without a display.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(wayland)
                ? "No display found (DISPLAY is not set)."
                : "Only a Wayland display was found; the game needs X11 or XWayland (DISPLAY is not set).";
            return false;
        }
        // A local display ":N" has a socket; without it the X connection would fail inside the native library.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (int.TryParse(number, out _) && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"The display {display} is not running.";
                return false;
            }
        }
        reason = "";
        return true;
    }

    public int Run(GameEngine engine)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game
        Raylib.SetWindowMinSize(320, 180);
        WindowIcon.Apply(Path.Combine(engine.ContentFolder, "icons"), engine.Log);
        ApplyFrameRate(engine.Time.TargetFrameRate);
        engine.Time.TargetFrameRateChanged += ApplyFrameRate;
        var device = engine.Device;
        // Fullscreen and vsync as the device holds them (the stored choice), and whenever they change.
        void ApplyDisplay()
        {
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != device.Fullscreen) Raylib.ToggleBorderlessWindowed();
            if (device.VSync && options.FrameCap != 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        ApplyDisplay();
        device.DisplayChanged += ApplyDisplay;

        var backend = new RaylibBackend();
        if (options.ScreenshotPath != null) backend.RequestScreenshot(options.ScreenshotPath, options.ScreenshotAfter);
        var renderer = engine.Find<IRenderer>() as DrawListRenderer ?? new DrawListRenderer();
        using var dump = DrawListDump.Open(options.DumpDrawLists, backend, engine);
        IDrawBackend drawing = (IDrawBackend?)dump ?? backend;
        var timed = options.FrameLogPath != null ? new TimedBackend(drawing) : null;
        renderer.Backend = (IDrawBackend?)timed ?? drawing;
        engine.Systems.Install<IRenderer>(renderer);
        engine.Systems.Install<IInputSource>(new WindowInput());
        var audio = RaylibAudioOutput.Open(engine);
        // A second launch asked for the game: bring the window back from the task bar and give it the keyboard.
        void Raise()
        {
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        }
        engine.Device.ShowRequested += Raise;

        var clock = Stopwatch.StartNew();
        using var frameLog = options.FrameLogPath != null ? new FrameLog(options.FrameLogPath, clock) : null;
        double last = 0;
        double lastSave = 0;
        double lastEnd = clock.Elapsed.TotalSeconds;
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.Device.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                    (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                    device.SetFullscreen(!device.Fullscreen);
                if (options.FollowFocus) device.ReportFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
                if (Raylib.IsKeyPressed(KeyboardKey.F3) && engine.Find<IPhysicsWorld>() is Tintline.Engine.Physics.PhysicsWorld2D physics)
                    physics.DebugDraw = !physics.DebugDraw; // colliders, trigger areas and rays over the game

                engine.Device.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
                engine.Device.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());

                double now = clock.Elapsed.TotalSeconds;
                double dt = options.FixedFrameTime ?? now - last;
                last = now;
                engine.Frame(dt);
                if (frameLog != null)
                {
                    // A frame lasts from the previous one's end (the loop's start for the first) to its own.
                    // One reading of the clock gives both the frame's length and its wall clock time.
                    double end = clock.Elapsed.TotalSeconds, endEpoch = frameLog.EpochMsAt(end);
                    frameLog.Write(engine.Scenes.ActiveIndex, endEpoch, (end - lastEnd) * 1000, (end - now) * 1000 - timed!.LastMs);
                    lastEnd = end;
                }
                if (device.CursorVisible == Raylib.IsCursorHidden())
                {
                    if (device.CursorVisible) Raylib.ShowCursor();
                    else Raylib.HideCursor();
                }

                if (engine.Settings.IsDirty && now - lastSave >= 1.0)
                {
                    engine.Settings.Save(); // a failed write is reported by the store itself, once
                    lastSave = now;
                }
                SettingsNotice.TellPlayer(engine);
                if (backend.ScreenshotTaken)
                {
                    exitCode = backend.ScreenshotFailed ? 1 : 0;
                    break;
                }
                if (options.AfterFrame?.Invoke(engine) == true) break;
            }
        }
        finally
        {
            engine.Device.ShowRequested -= Raise;
            device.DisplayChanged -= ApplyDisplay;
            engine.Settings.SaveBeforeExit();
            audio.Dispose();
            backend.Unload();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    // A cap given for the run wins over the engine's target; 0 lets raylib run as fast as it can.
    void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(options.FrameCap ?? (fps > 0 ? fps : 60));
}
