namespace Tintline.Game.Menus;

/// <summary>The colour patterns switch, kept in the stored settings and applied to the drawing.</summary>
public static class ColourPatterns
{
    public const string Key = "colourPatterns";

    public static bool IsOn(GameEngine engine) => engine.Settings.GetInt(Key, 1) != 0;

    public static void Apply(GameEngine engine)
    {
        if (engine.Find<IRenderer>() is DrawListRenderer r) r.List.PatternsEnabled = IsOn(engine);
    }

    public static void Set(GameEngine engine, bool on)
    {
        engine.Settings.SetInt(Key, on ? 1 : 0);
        Apply(engine);
    }
}
