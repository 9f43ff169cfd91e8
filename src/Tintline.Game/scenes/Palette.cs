using System.Numerics;
using Tintline.Engine.UI;
using Tintline.Game.Menus;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Scenes;

/// <summary>The game's palette and the look of its surfaces. Red, blue and yellow here are the default preset's; a scene
/// shows the player's choice through <see cref="PalettePresets.For"/>.</summary>
public static class Palette
{
    public static readonly Color White = Color.FromHex("#F2F3F8");
    public static readonly Color Red = UiTheme.Red;
    public static readonly Color Blue = UiTheme.Blue;
    public static readonly Color Yellow = UiTheme.Yellow;
    public static readonly Color Black = Color.FromHex("#111320");
    public static readonly Color Hazard = Color.FromHex("#FF5670");
    /// <summary>The black surfaces' edge: a pale lilac that reads on dark and light skies and is none of the gameplay colours.</summary>
    public static readonly Color BlackEdge = Color.FromHex("#D8C8FF");
    public static readonly Color Ink = UiTheme.Ink;
    public static readonly Color DeadGrey = new(0.168f, 0.168f, 0.168f, 1f);

    public static Color Of(PlayerColor c) => c switch
    {
        PlayerColor.Red => Red,
        PlayerColor.Blue => Blue,
        PlayerColor.Yellow => Yellow,
        PlayerColor.Black => Black,
        _ => White,
    };

    /// <summary>Red stripes, blue dots, yellow zigzag: colours told apart without colour vision.</summary>
    public static Pattern PatternOf(PlayerColor c) => c switch
    {
        PlayerColor.Red => Pattern.Stripes,
        PlayerColor.Blue => Pattern.Dots,
        PlayerColor.Yellow => Pattern.Zigzag,
        _ => Pattern.None,
    };

    /// <summary>Gives a surface sprite its colour in <paramref name="colours"/>, pattern and edge.</summary>
    public static void StyleSurface(Sprite s, PlayerColor c, Vector2 size, PaletteColours colours)
    {
        var color = colours.Of(c);
        s.Shape = SpriteShape.RoundedRectangle;
        s.Roundness = Math.Min(0.5f, 0.12f / Math.Max(0.01f, Math.Min(size.X, size.Y)) * 2f);
        s.Size = size;
        s.Color = color;
        s.Pattern = PatternOf(c);
        s.PatternInWorld = true;
        s.PatternScale = 0.6f;
        s.PatternColor = color.Darken(0.3f).WithAlpha(0.5f);
        s.Highlight = 0.7f;
        s.Order = DrawOrder.Level;
        if (c == PlayerColor.Black)
        {
            // Black kills: a hazard edge keeps it visible against the dark background.
            s.OutlineWidth = 0.07f;
            s.OutlineColor = BlackEdge;
            s.Pattern = Pattern.Stripes;
            s.PatternColor = BlackEdge.WithAlpha(0.2f);
        }
    }
}
