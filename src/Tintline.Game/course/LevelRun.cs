namespace Tintline.Game.Course;

/// <summary>How the level in play was entered, for the parts that behave differently outside a run for the record.</summary>
public class LevelRun : Component
{
    /// <summary>What the level was built with: a restart of a practice or a watched run hands it to the new load.</summary>
    public LevelRunOptions options = new();

    public RunMode mode => options.Mode;

    /// <summary>The mode of the level in play; a scene without one (the test course, checks) counts as a run for the record.</summary>
    public static RunMode Of(GameEngine engine) => engine.FindComponent<LevelRun>()?.mode ?? RunMode.Play;

    /// <summary>A practice or a watched run: no record, no report, no unlock, no achievement.</summary>
    public static bool Counts(GameEngine engine) => Of(engine) == RunMode.Play;
}
