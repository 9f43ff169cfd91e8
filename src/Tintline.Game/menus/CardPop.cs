using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// Plays the animator's scale on the card's body: the list places the card's own rectangle, so the body grows
/// about the card's centre instead.
/// </summary>
public sealed class CardPop : Component, IUiArrange
{
    public UiRect body = null!;

    public void Arrange(float scale)
    {
        var r = GetComponent<UiRect>()!.Rect;
        var s = Object.LocalScale;
        float dx = (s.X - 1) * r.Width / 2, dy = (s.Y - 1) * r.Height / 2;
        body.Stretch(-dx, -dy, -dx, -dy);
    }
}
