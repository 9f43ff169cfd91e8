using Tintline.Game.Scenes;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Menus;

/// <summary>The palettes a player may choose; each one keeps red, blue and yellow apart for the eyes it is made for.</summary>
public enum PalettePreset { Default, Deuteranopia, Protanopia, Tritanopia, HighContrast }

/// <summary>The three gameplay colours as shown. The rules know only red, blue and yellow, never these values.</summary>
public sealed record PaletteColours(Color Red, Color Blue, Color Yellow)
{
    public Color Of(PlayerColor c) => c switch
    {
        PlayerColor.Red => Red,
        PlayerColor.Blue => Blue,
        PlayerColor.Yellow => Yellow,
        PlayerColor.Black => Palette.Black,
        _ => Palette.White,
    };
}

/// <summary>The palette choice, kept in the stored settings; a developer's <c>--palette</c> overrides it for one run.</summary>
public static class PalettePresets
{
    public const string Key = "palette";

    /// <summary>The stored and command-line names, in the order of <see cref="PalettePreset"/>.</summary>
    public static readonly IReadOnlyList<string> Names = ["default", "deuteranopia", "protanopia", "tritanopia", "high-contrast"];

    /// <summary>The options' texts for each preset, in the same order.</summary>
    public static readonly IReadOnlyList<string> LabelKeys = ["palette_default", "palette_deuteranopia", "palette_protanopia", "palette_tritanopia", "palette_high_contrast"];

    /// <summary>
    /// Each preset is checked under the simulation it is made for (Machado 2009, severity 1): its three colours
    /// stay apart from each other and from white and black. See docs/palettes.
    /// </summary>
    public static PaletteColours Colours(PalettePreset preset) => preset switch
    {
        PalettePreset.Deuteranopia => Deuteranopia,
        PalettePreset.Protanopia => Protanopia,
        PalettePreset.Tritanopia => Tritanopia,
        PalettePreset.HighContrast => HighContrast,
        _ => Default,
    };

    static readonly PaletteColours Default = new(Palette.Red, Palette.Blue, Palette.Yellow);
    // Vermilion, a sky blue and a lemon: deuteranopes still see yellow as the lightest and red as the darkest.
    static readonly PaletteColours Deuteranopia = new(Color.FromHex("#D11A14"), Color.FromHex("#3C8FD0"), Color.FromHex("#F8F040"));
    // Protanopes lose red's brightness: a strong orange-red, a mid blue and a mustard well below white.
    static readonly PaletteColours Protanopia = new(Color.FromHex("#D81E0A"), Color.FromHex("#3480C2"), Color.FromHex("#C8B014"));
    // Tritanopes confuse blue with green and yellow with pink: a deep red, a violet blue and an ochre.
    static readonly PaletteColours Tritanopia = new(Color.FromHex("#C0100C"), Color.FromHex("#1024E8"), Color.FromHex("#D0A630"));
    // Apart under every one of the three simulations and for full colour vision alike.
    static readonly PaletteColours HighContrast = new(Color.FromHex("#C41E28"), Color.FromHex("#1A50DC"), Color.FromHex("#FFB000"));

    public static bool TryParse(string name, out PalettePreset preset)
    {
        // Read each frame by the swatches: compare in place rather than making lower-cased copies.
        var wanted = name.AsSpan().Trim();
        for (int i = 0; i < Names.Count; i++)
            if (wanted.Equals(Names[i], StringComparison.OrdinalIgnoreCase))
            {
                preset = (PalettePreset)i;
                return true;
            }
        preset = PalettePreset.Default;
        return false;
    }

    public static string NameOf(PalettePreset preset) => Names[(int)preset];

    /// <summary>The stored choice; an unknown name (a later version's, a hand edit) shows the default.</summary>
    public static PalettePreset Stored(GameEngine engine) =>
        TryParse(engine.Settings.GetString(Key, Names[0]), out var p) ? p : PalettePreset.Default;

    public static PalettePreset Chosen(GameEngine engine) =>
        (engine.Find<GameState>()?.PaletteOverride) ?? Stored(engine);

    /// <summary>The colours a scene of this engine shows, read when the scene is built.</summary>
    public static PaletteColours For(GameEngine engine) => Colours(Chosen(engine));

    public static void Set(GameEngine engine, PalettePreset preset)
    {
        engine.Settings.SetString(Key, NameOf(preset));
        if (engine.Find<GameState>() is { } state) state.PaletteOverride = null;
    }
}
