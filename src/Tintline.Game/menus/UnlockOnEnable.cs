namespace Tintline.Game.Menus;

/// <summary>Opens the level cards each time their screen opens (closing it stops an opening under way).</summary>
public class UnlockOnEnable : Component
{
    public LevelUnlocks unlocks = null!;

    protected override void OnEnabled() => unlocks.UnlockLevels();
}
