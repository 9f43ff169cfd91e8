using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// The locked look over a card: a dark veil, the padlock the achievements show too and the word "locked". The
/// card's animator fades it (the shackle lifts as it goes); once the card is open it stays away, even when the animator starts afresh
/// on the next showing of the level screen.
/// </summary>
public sealed class LockCover : Component, IHasOpacity
{
    public LevelCardScript card = null!;
    public CanvasGroup group = null!;
    public Padlock padlock = null!;
    /// <summary>The record's figures, faded in as the lock fades out so the two never overlap.</summary>
    public CanvasGroup? statsGroup;
    float opacity = 1;

    public float Opacity
    {
        get => opacity;
        set
        {
            opacity = Math.Clamp(value, 0, 1);
            Show();
        }
    }

    protected override void OnEnabled() => Show();

    protected override void OnLateFrame() => Show();

    void Show()
    {
        float shown = card.unlocked ? 0 : opacity;
        group.Alpha = shown;
        if (statsGroup != null) statsGroup.Alpha = 1 - shown;
        padlock.lift = 1 - shown;
    }

    internal static LockCover Build(SceneObject body, LevelCardScript card)
    {
        var root = Ui.Rect(body, "Lock");
        root.Stretch(LevelCardScript.Ring, LevelCardScript.Ring, LevelCardScript.Ring, LevelCardScript.Ring);
        var cover = root.Object.Add<LockCover>();
        cover.card = card;
        cover.group = root.Object.Add<CanvasGroup>();
        cover.group.blocksPointer = false;

        Ui.Image(root.Object, "Veil", UiTheme.Ink.WithAlpha(0.62f), 22);

        var lockIcon = Ui.Rect(root.Object, "Padlock");
        lockIcon.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(100, 100));
        cover.padlock = lockIcon.Object.Add<Padlock>();
        cover.padlock.cutout = Color.Lerp(UiTheme.PanelRaised, UiTheme.Ink, 0.62f);

        var word = KeyedLabel.Add(Ui.Text(root.Object, "LockedText", "", 26, UiTheme.TextSoft, TextAlign.Right), "card_locked");
        word.wrap = false;
        word.GetComponent<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-156, 0), new Vector2(300, 40));
        return cover;
    }
}
