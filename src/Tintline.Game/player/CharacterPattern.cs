namespace Tintline.Game.Player;

/// <summary>Gives the character's body the pattern of its colour, as the surfaces have.</summary>
public sealed class CharacterPattern : Component
{
    public ControlPersonaje player = null!;

    protected override void OnLateFrame() => player.sprite.Pattern = Palette.PatternOf(player.currentColor);
}
