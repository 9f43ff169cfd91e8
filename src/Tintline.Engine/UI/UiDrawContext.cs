using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>What an element draws into: the frame's list, the canvas scale and the clip rectangles.</summary>
public sealed class UiDrawContext
{
    readonly Stack<Rect> clips = new();

    internal UiDrawContext(DrawList list, Canvas canvas)
    {
        List = list;
        Canvas = canvas;
        Reset(list);
    }

    /// <summary>Ready for another frame's drawing: a canvas keeps its context rather than making one a frame.</summary>
    internal void Reset(DrawList list)
    {
        List = list;
        Scale = Canvas.Scale;
        Order = Canvas.DrawOrder;
        clips.Clear();
    }

    public DrawList List { get; private set; }
    public Canvas Canvas { get; }
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; }
    public int Order { get; private set; }

    public Rect ToPixels(Rect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);
    public Vector2 ToPixels(Vector2 p) => p * Scale;

    internal void PushClip(Rect units)
    {
        var px = ToPixels(units);
        if (clips.Count > 0) px = Intersect(px, clips.Peek());
        clips.Push(px);
        List.Clip(Snap(px), Order);
    }

    internal void PopClip()
    {
        clips.Pop();
        List.EndClip(Order);
        if (clips.Count > 0) List.Clip(Snap(clips.Peek()), Order);
    }

    static Rect Snap(Rect r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y), x1 = MathF.Round(r.XMax), y1 = MathF.Round(r.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A filled rounded rectangle in canvas units; radius and outline in canvas units too.</summary>
    public void Box(Rect units, Color color, float radius = 0, float outline = 0, Color outlineColor = default)
        => Box(units, color, radius, outline, outlineColor, default);

    /// <summary>
    /// A box with a shape pattern over its fill (tile size in canvas units, tiles centred on the box), left off
    /// while the list's patterns are switched off, as on the surfaces.
    /// </summary>
    public void Box(Rect units, Color color, float radius, float outline, Color outlineColor, in UiPattern pattern)
    {
        var px = ToPixels(units);
        if (px.Width <= 0 || px.Height <= 0) return;
        var center = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        var size = new Vector2(px.Width, px.Height);
        float rpx = radius * Scale;
        bool patterned = pattern.Kind != Pattern.None && pattern.Scale > 0 && pattern.Color.A > 0 && List.PatternsEnabled;
        if (rpx <= 0.5f && outline <= 0 && !patterned)
        {
            if (color.A > 0) List.Rect(center, size, color, Order, 0, DrawSpace.Screen);
            return;
        }
        float roundness = Math.Clamp(2 * rpx / Math.Min(size.X, size.Y), 0f, 1f);
        var cmd = new DrawCommand
        {
            Kind = DrawKind.RoundedRect, Center = center, Size = size, Roundness = roundness, Color = color, Order = Order,
            Space = DrawSpace.Screen, OutlineWidth = outline * Scale, OutlineColor = outlineColor,
        };
        if (patterned)
        {
            cmd.Pattern = pattern.Kind;
            cmd.PatternColor = pattern.Color;
            cmd.PatternScale = pattern.Scale * Scale;
        }
        List.Add(cmd);
    }

    public void Circle(Vector2 centerUnits, float radiusUnits, Color color) =>
        List.Circle(ToPixels(centerUnits), radiusUnits * Scale, color, Order, DrawSpace.Screen);

    public void Line(Vector2 fromUnits, Vector2 toUnits, float widthUnits, Color color) =>
        List.Line(ToPixels(fromUnits), ToPixels(toUnits), widthUnits * Scale, color, Order, DrawSpace.Screen);

    /// <summary>One line of text at a lower-left corner already in pixels, snapped to whole pixels to stay crisp.</summary>
    public void TextPixels(string text, Vector2 lowerLeftPx, int pixelSize, Color color)
    {
        if (text.Length == 0 || color.A <= 0) return;
        // The window's atlas has no width for the no-break space; measuring counts it as a space.
        if (text.Contains('\u00A0')) text = text.Replace('\u00A0', ' ');
        List.Text(text, new Vector2(MathF.Round(lowerLeftPx.X), MathF.Round(lowerLeftPx.Y)), pixelSize, color, Order, DrawSpace.Screen);
    }
}

/// <summary>A shape pattern laid over an element's fill: which one, its colour, and one tile's size in canvas units.</summary>
public readonly record struct UiPattern(Pattern Kind, Color Color, float Scale);
