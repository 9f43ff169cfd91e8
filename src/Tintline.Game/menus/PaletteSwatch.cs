using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Menus;

/// <summary>A menu surface that follows the palette choice while the menu is open, so the options show it at once.</summary>
public class PaletteSwatch : Component
{
    public PlayerColor colour;
    PalettePreset? applied;

    protected override void OnLateFrame()
    {
        var chosen = PalettePresets.Chosen(Engine);
        if (chosen == applied || GetComponent<Sprite>() is not { } sprite) return;
        Palette.StyleSurface(sprite, colour, sprite.Size, PalettePresets.Colours(chosen));
        applied = chosen;
    }
}
