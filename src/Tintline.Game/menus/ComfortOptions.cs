namespace Tintline.Game.Menus;

public enum ParticleAmount { Full, Reduced, Off }

/// <summary>
/// The comfort choices of the options screen, kept in the stored settings: screen shake, particle amount,
/// fullscreen, vsync and the audio offset. Each one defaults to how the game has always played; none of them
/// touches the simulation (the offset moves only when the song is heard, not its position).
/// </summary>
public static class ComfortOptions
{
    public const string ShakeKey = "screenShake";
    public const string ParticlesKey = "particles";
    public const string FullscreenKey = "fullscreen";
    public const string VSyncKey = "vsync";
    public const string AudioOffsetKey = "audioOffsetMs";
    public const int MaxAudioOffsetMs = 200;
    public const int AudioOffsetStepMs = 10;

    public static bool ShakeOn(GameEngine engine) => engine.Settings.GetInt(ShakeKey, 1) != 0;

    public static void SetShake(GameEngine engine, bool on) => engine.Settings.SetInt(ShakeKey, on ? 1 : 0);

    public static ParticleAmount Particles(GameEngine engine) =>
        engine.Settings.GetInt(ParticlesKey, 0) switch { 1 => ParticleAmount.Reduced, 2 => ParticleAmount.Off, _ => ParticleAmount.Full };

    public static void SetParticles(GameEngine engine, ParticleAmount amount)
    {
        engine.Settings.SetInt(ParticlesKey, (int)amount);
        ApplyParticles(engine);
    }

    /// <summary>Reduced keeps about a third: bursts still read as bursts, with far less on screen.</summary>
    public static float ShareOf(ParticleAmount amount) => amount switch
    {
        ParticleAmount.Reduced => 1f / 3f,
        ParticleAmount.Off => 0f,
        _ => 1f,
    };

    public static void ApplyParticles(GameEngine engine) =>
        engine.Get<GraphicsSystem>().ParticleShare = ShareOf(Particles(engine));

    /// <summary>Milliseconds the song is sent ahead of the picture (negative: behind), on the 10 ms steps the option offers.</summary>
    public static int AudioOffsetMs(GameEngine engine) => Snap(engine.Settings.GetInt(AudioOffsetKey, 0));

    public static void SetAudioOffsetMs(GameEngine engine, int ms) => engine.Settings.SetInt(AudioOffsetKey, Snap(ms));

    static int Snap(int ms) =>
        (int)Math.Round(Math.Clamp(ms, -MaxAudioOffsetMs, MaxAudioOffsetMs) / (double)AudioOffsetStepMs) * AudioOffsetStepMs;

    /// <summary>
    /// The stored window choices go to the device before the window opens (a fullscreen asked for on the command
    /// line stays on for this start); from then on every change, F11 and Alt+Enter included, is stored.
    /// </summary>
    public static void FollowDisplay(GameEngine engine)
    {
        var device = engine.Device;
        var settings = engine.Settings;
        device.SetFullscreen(device.Fullscreen || settings.GetInt(FullscreenKey, 0) != 0);
        device.SetVSync(settings.GetInt(VSyncKey, 1) != 0);
        device.DisplayChanged += () =>
        {
            settings.SetInt(FullscreenKey, device.Fullscreen ? 1 : 0);
            settings.SetInt(VSyncKey, device.VSync ? 1 : 0);
        };
    }

    /// <summary>Everything these options set outside the settings, at the start of a run.</summary>
    public static void Apply(GameEngine engine) => ApplyParticles(engine);
}
