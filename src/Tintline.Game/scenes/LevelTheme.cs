namespace Tintline.Game.Scenes;

/// <summary>
/// A level theme: the sky and the colours of its background silhouettes, far to near, its glow and lights, and the
/// tint of its clouds. Everything that can stand near the floor line is a mid tone, well clear of the black
/// surfaces, and no colour is a gameplay red, blue or yellow at full strength.
/// </summary>
public sealed record LevelTheme(Color SkyTop, Color SkyBottom, Color Far, Color Near, Color Glow, Color Lights, Color Cloud)
{
    public static LevelTheme Of(string name) => name switch
    {
        // A real dawn: pale sky warming to peach at the horizon under a low sun.
        "dawn" => Make("#8FA3D6", "#FFD3B0", "#D7AFC2", "#B792B6", "#FFE2B0", "#FFF3DA", "#FFFFFF"),
        "river" => Make("#121A3C", "#43528F", "#56639E", "#4F5C94", "#9EB4FF", "#FFE3A8", "#C9D4FF"),
        "dusk" => Make("#2A1C48", "#E39072", "#9A6482", "#7A4C72", "#FFB98A", "#FFD9A6", "#FFD1C0"),
        "rooftops" => Make("#5A6AAE", "#F1B79B", "#A18DB8", "#82709F", "#FFD2A6", "#FFE6B8", "#FFF1E6"),
        "storm" => Make("#2A3046", "#626B87", "#7881A0", "#6B7390", "#DCE4FF", "#E8ECFF", "#9AA2B8"),
        "alley" => Make("#1F1934", "#574A72", "#6A5A80", "#74648A", "#FFC99A", "#FFDDB0", "#C8BEDF"),
        "beacon" => Make("#2E3B6C", "#C98FA3", "#8A82AE", "#6B6594", "#FFF0C8", "#FFF4D8", "#F2E2F0"),
        "sparks" => Make("#2A1F38", "#7C5A6E", "#9C8199", "#8A7088", "#FFC89A", "#FFE2C2", "#D9C2CF"),
        "prisms" => Make("#A4AEE8", "#F5DDF0", "#CBBCE8", "#B4A6DA", "#FFFFFF", "#FFFFFF", "#FFFFFF"),
        "summit" => Make("#2B2350", "#EE9F7A", "#917AA6", "#735D8E", "#FFC49A", "#FFE0C0", "#F6D8D0"),
        "meadow" => Make("#86BEEB", "#E6F5FF", "#A8D394", "#86BF74", "#FFF6D6", "#FFFFFF", "#FFFFFF"),
        "dream" => Make("#1E1944", "#6D5DAA", "#7E70B4", "#6C5FA2", "#D8E6FF", "#F0F4FF", "#D9CCFF"),
        _ => Make("#10142E", "#3C4384", "#4C5493", "#565E9A", "#8C7DFF", "#FFD66B", "#FFFFFF"),
    };

    static LevelTheme Make(string top, string bottom, string far, string near, string glow, string lights, string cloud) =>
        new(Color.FromHex(top), Color.FromHex(bottom), Color.FromHex(far), Color.FromHex(near), Color.FromHex(glow), Color.FromHex(lights), Color.FromHex(cloud));

    /// <summary>Layers for a level file that names none.</summary>
    public static readonly IReadOnlyList<LevelLayer> DefaultLayers =
    [
        new("stars", 0.95f, 0.9f, 0, 0),
        new("hills", 0.8f, 0.85f, 0, 0),
        new("towers", 0.55f, 0.8f, 0, 0),
    ];
}
