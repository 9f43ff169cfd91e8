using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// The locked look over a card: a dark veil, a padlock and the word "locked". The card's animator fades it
/// (the shackle lifts as it goes); once the card is open it stays away, even when the animator starts afresh
/// on the next showing of the level screen.
/// </summary>
public sealed class LockCover : Component, IHasOpacity
{
    public LevelCardScript card = null!;
    public CanvasGroup group = null!;
    public UiRect shackle = null!;
    /// <summary>The record's figures, faded in as the lock fades out so the two never overlap.</summary>
    public CanvasGroup? statsGroup;
    Vector2 shackleRest;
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
        shackle.AnchoredPosition = shackleRest + new Vector2(0, (1 - shown) * 16);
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

        // A padlock from shapes: a ring for the shackle, half hidden behind the body, and a keyhole.
        var lockIcon = Ui.Rect(root.Object, "Padlock");
        lockIcon.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-64, -4), new Vector2(64, 88));
        var shackle = Ui.Image(lockIcon.Object, "Shackle", Color.Clear, 22);
        shackle.outlineWidth = 8;
        shackle.outlineColor = UiTheme.TextSoft;
        var sr = shackle.GetComponent<UiRect>()!;
        sr.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(44, 56));
        cover.shackle = sr;
        cover.shackleRest = sr.AnchoredPosition;
        var lockBody = Ui.Image(lockIcon.Object, "LockBody", UiTheme.TextSoft, 10);
        lockBody.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(64, 50));
        var hole = Ui.Image(lockBody.Object, "Keyhole", UiTheme.PanelRaised, 7);
        hole.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(14, 14));
        var slot = Ui.Image(lockBody.Object, "KeySlot", UiTheme.PanelRaised, 2);
        slot.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(6, 16));

        var word = KeyedLabel.Add(Ui.Text(root.Object, "LockedText", "", 26, UiTheme.TextSoft, TextAlign.Right), "card_locked");
        word.wrap = false;
        word.GetComponent<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(300, 40));
        return cover;
    }
}
