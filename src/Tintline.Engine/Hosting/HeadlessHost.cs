namespace Tintline.Engine.Hosting;

/// <summary>
/// Runs frames without a window or sound card, each frame lasting a fixed time on both clocks:
/// deterministic, and as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameEngine engine, double frameTime = 1.0 / 60.0)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public GameEngine Engine { get; }
    public double FrameTime { get; }
    /// <summary>Wait for a loading scene's background work before each frame (off for tests that hold a load back).</summary>
    public bool WaitForSceneLoads { get; set; } = true;

    /// <summary>One frame. A scene whose background work is still running is waited for, so that a run takes the same frames on any machine.</summary>
    public void Step()
    {
        if (WaitForSceneLoads) Engine.Scenes.WaitForLoadTasks(TimeSpan.FromMinutes(2));
        Engine.Frame(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.Device.QuitRequested; i++) Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60 * 10)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.Device.QuitRequested) return false;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs until the game clock has advanced by the given seconds, or until <paramref name="stopEarly"/> holds.
    /// A game that stays frozen (time scale 0) stops after ten times as much host time, with a warning.
    /// </summary>
    public bool RunGameSeconds(double seconds, Func<bool>? stopEarly = null)
    {
        double start = Engine.Time.TimeAsDouble;
        double hostStart = Engine.Time.UnscaledTimeAsDouble;
        double limit = seconds * 10 + 60;
        while (Engine.Time.TimeAsDouble - start < seconds - 1e-9)
        {
            if (Engine.Device.QuitRequested) return false;
            if (stopEarly != null && stopEarly()) return true;
            if (Engine.Time.UnscaledTimeAsDouble - hostStart > limit)
            {
                Engine.Log.Warning($"Headless run stopped: game time stood still for too long (time scale {Engine.Time.TimeScale}).");
                return false;
            }
            Step();
        }
        return true;
    }
}
