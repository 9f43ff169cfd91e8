namespace Tintline.Game.Scenes;

/// <summary>A level theme: the sky and the colours of its background silhouettes, far to near.</summary>
public sealed record LevelTheme(Color SkyTop, Color SkyBottom, Color Far, Color Near, Color Glow, Color Lights)
{
    public static LevelTheme Of(string name) => name switch
    {
        "dawn" => new(Color.FromHex("#141A45"), Color.FromHex("#7A3F78"), Color.FromHex("#3A2F6B"), Color.FromHex("#241F4E"), Color.FromHex("#FF9E7A"), Color.FromHex("#FFD08A")),
        "dusk" => new(Color.FromHex("#1A1030"), Color.FromHex("#8C3B4E"), Color.FromHex("#4A2446"), Color.FromHex("#2C1630"), Color.FromHex("#FFB35C"), Color.FromHex("#FFC56B")),
        _ => new(Color.FromHex("#0E1126"), Color.FromHex("#34397A"), Color.FromHex("#262C5E"), Color.FromHex("#1C2149"), Color.FromHex("#8C7DFF"), Color.FromHex("#FFD66B")),
    };

    /// <summary>Layers for a level file that names none.</summary>
    public static readonly IReadOnlyList<LevelLayer> DefaultLayers =
    [
        new("stars", 0.95f, 0.9f, 0, 0),
        new("hills", 0.8f, 0.7f, 0, 0),
        new("towers", 0.55f, 0.45f, 0, 0),
    ];
}
