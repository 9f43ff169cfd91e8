namespace Tintline.Game.Menus;

/// <summary>
/// The assists of the options, kept in the stored settings: a slower game, forgiving jumps and forgiving colours.
/// All off by default. A run with any of them on finishes and opens the next level, but keeps no record, reports
/// no score and so earns no achievement.
/// </summary>
public static class Assists
{
    public const string SpeedKey = "assistSpeed";
    public const string JumpsKey = "assistJumps";
    public const string ColoursKey = "assistColours";
    /// <summary>The game speeds offered, in percent.</summary>
    public static readonly int[] Speeds = [100, 90, 80, 70];
    /// <summary>Physics steps a jump is still taken after running off an edge.</summary>
    public const int CoyoteSteps = 6;
    /// <summary>Physics steps a press made in the air is kept for the landing.</summary>
    public const int BufferSteps = 6;

    /// <summary>The stored speed in percent, one of <see cref="Speeds"/> (anything else is full speed).</summary>
    public static int SpeedPercent(GameEngine engine)
    {
        int p = engine.Settings.GetInt(SpeedKey, 100);
        return Array.IndexOf(Speeds, p) >= 0 ? p : 100;
    }

    public static void SetSpeedPercent(GameEngine engine, int percent) =>
        engine.Settings.SetInt(SpeedKey, Array.IndexOf(Speeds, percent) >= 0 ? percent : 100);

    /// <summary>The level's time scale and its song's speed: exactly 1 unless slowed.</summary>
    public static float Speed(GameEngine engine) => SpeedPercent(engine) / 100f;

    public static bool ForgivingJumps(GameEngine engine) => engine.Settings.GetInt(JumpsKey, 0) != 0;

    public static void SetForgivingJumps(GameEngine engine, bool on) => engine.Settings.SetInt(JumpsKey, on ? 1 : 0);

    public static bool ForgivingColours(GameEngine engine) => engine.Settings.GetInt(ColoursKey, 0) != 0;

    public static void SetForgivingColours(GameEngine engine, bool on) => engine.Settings.SetInt(ColoursKey, on ? 1 : 0);

    public static bool AnyOn(GameEngine engine) => SpeedPercent(engine) != 100 || ForgivingJumps(engine) || ForgivingColours(engine);
}
