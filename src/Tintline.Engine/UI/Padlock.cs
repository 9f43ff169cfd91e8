using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// The padlock of everything locked (level cards, achievements): a shackle half behind a body with a keyhole,
/// drawn square in its rectangle. <see cref="lift"/> raises the shackle as the lock opens.
/// </summary>
public sealed class Padlock : Component, IUiDrawable
{
    public Color color = UiTheme.TextSoft;
    /// <summary>The keyhole's colour: the surface the padlock sits on.</summary>
    public Color cutout = UiTheme.PanelRaised;
    /// <summary>0 closed, 1 open: the shackle lifted by a sixth of the padlock's size.</summary>
    public float lift;

    public void DrawUi(UiDrawContext ctx, Rect r, float alpha) => Draw(ctx, r, alpha, color, cutout, lift);

    public static void Draw(UiDrawContext ctx, Rect r, float alpha, Color color, Color cutout, float lift = 0)
    {
        var c = color.WithAlpha(color.A * alpha);
        var hole = cutout.WithAlpha(cutout.A * alpha);
        float s = Math.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2);
        float up = Math.Clamp(lift, 0, 1) * s * 0.16f;
        ctx.Box(new Rect(o.X + s * 0.33f, o.Y + s * 0.40f + up, s * 0.34f, s * 0.40f), Color.Clear, s * 0.17f, s * 0.075f, c);
        ctx.Box(new Rect(o.X + s * 0.24f, o.Y + s * 0.14f, s * 0.52f, s * 0.40f), c, s * 0.07f);
        ctx.Circle(o + new Vector2(0.5f * s, 0.38f * s), s * 0.055f, hole);
        ctx.Box(new Rect(o.X + s * 0.475f, o.Y + s * 0.24f, s * 0.05f, s * 0.12f), hole, s * 0.02f);
    }
}
