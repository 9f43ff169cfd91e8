/*
 * Draws a speaker icon from one box and four lines at a fixed size, centred on the given
 * rectangle, so a larger rectangle does not enlarge it.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>A small speaker drawn with shapes (the font has no icons).</summary>
public class SpeakerMark : Component, IUiDrawable
{
    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var ink = UiTheme.Ink.WithAlpha(alpha);
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        ctx.Box(new Rect(cx - 12, cy - 6, 8, 12), ink, 2);
        // The cone starts at the box's right edge, cx - 4.
        ctx.Line(new Vector2(cx - 4, cy - 6), new Vector2(cx + 4, cy - 13), 3, ink);
        ctx.Line(new Vector2(cx - 4, cy + 6), new Vector2(cx + 4, cy + 13), 3, ink);
        ctx.Line(new Vector2(cx + 4, cy - 13), new Vector2(cx + 4, cy + 13), 3, ink);
        ctx.Line(new Vector2(cx + 9, cy - 5), new Vector2(cx + 9, cy + 5), 3, ink);
    }
}
