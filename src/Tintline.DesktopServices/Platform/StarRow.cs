using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Platform;

/// <summary>
/// Five stars in a centred row. Interactive stars are buttons that light up to the one under the pointer (or
/// the focus); a shown rating lights the first <see cref="Shown"/> stars and takes no input.
/// </summary>
internal sealed class StarRow : Component, IUiArrange
{
    public const int Count = 5;
    public const float Size = 112;
    public const float Gap = 14;

    readonly List<UiButton> stars = new();
    readonly List<SceneObject> cells = new();

    public IReadOnlyList<UiButton> Stars => stars;
    public int Shown { get; private set; }

    public static StarRow Build(SceneObject row, bool interactive, int shown)
    {
        var r = row.Add<StarRow>();
        r.Shown = shown;
        for (int i = 0; i < Count; i++)
        {
            SceneObject cell;
            if (interactive)
            {
                var b = Ui.Button(row, $"Star {i + 1}", "", UiButtonStyle.Plain);
                r.stars.Add(b);
                cell = b.Object;
            }
            else
            {
                cell = Ui.Child(row, $"Star {i + 1}");
                cell.Add<UiRect>();
            }
            var glyph = cell.Add<StarGlyph>();
            glyph.row = r;
            glyph.index = i;
            r.cells.Add(cell);
        }
        return r;
    }

    public void Arrange(float scale)
    {
        float total = Count * Size + (Count - 1) * Gap;
        float x = -total / 2 + Size / 2;
        foreach (var cell in cells)
        {
            cell.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(Size, Size));
            x += Size + Gap;
        }
    }

    int IndexOf(UiButton b)
    {
        for (int i = 0; i < stars.Count; i++) if (stars[i] == b) return i;
        return -1;
    }

    /// <summary>How many stars are lit now.</summary>
    public int Lit()
    {
        if (Shown > 0) return Shown;
        var sys = Engine.Get<UiSystem>();
        // The keyboard's focus wins while it is shown; the pointer may be resting anywhere.
        int focused = sys.ShowFocus && sys.Focused is UiButton f ? IndexOf(f) : -1;
        if (focused >= 0) return focused + 1;
        return sys.Hovered is UiButton h ? IndexOf(h) + 1 : 0;
    }
}

/// <summary>A filled five-pointed star, drawn as five tapering spokes from the centre.</summary>
internal sealed class StarGlyph : Component, IUiDrawable
{
    public StarRow? row;
    public int index;
    readonly StripMesh[] spokes = { new(), new(), new(), new(), new() };

    static readonly Color Unlit = UiTheme.Field;
    static readonly Color Lit = UiTheme.Yellow;

    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        int lit = row?.Lit() ?? 0;
        bool on = index < lit;
        bool tip = on && index == lit - 1 && row is { Shown: 0 };
        float outer = Math.Min(r.Width, r.Height) * (tip ? 0.44f : 0.40f);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2 - outer * 0.06f);
        var color = (on ? Lit : Unlit).WithAlpha(alpha);
        Draw(ctx, centre, outer, color);
    }

    void Draw(UiDrawContext ctx, Vector2 centreUnits, float outerUnits, Color color)
    {
        var c = ctx.ToPixels(centreUnits);
        float outer = outerUnits * ctx.Scale;
        float inner = outer * 0.40f;
        // Half the width of a spoke where it meets the inner pentagon's edge, and that edge's distance.
        float halfBase = inner * MathF.Sin(MathF.PI / 5);
        float baseDist = inner * MathF.Cos(MathF.PI / 5);
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.PI / 2 + k * 2 * MathF.PI / 5;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var mesh = spokes[k];
            mesh.Clear();
            mesh.Add(c, 2 * halfBase, color);
            mesh.Add(c + dir * baseDist, 2 * halfBase, color);
            mesh.Add(c + dir * outer, 0, color);
            ctx.List.Strip(mesh, ctx.Order, DrawSpace.Screen);
        }
    }
}
