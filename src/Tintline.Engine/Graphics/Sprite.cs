using System.Numerics;

namespace Tintline.Engine.Graphics;

public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Texture }

/// <summary>
/// A tinted shape at its object's position, sized by the object's scale and turned by its rotation. Colours that
/// matter to play carry a shape <see cref="Pattern"/>, shown while the draw list's patterns are on.
/// </summary>
public sealed class Sprite : Component, IDrawable, IHasOpacity
{
    /// <summary>The tint colour: the colour of a plain shape, the multiplier of a texture.</summary>
    public Color Color { get; set; } = Color.White;
    public SpriteShape Shape { get; set; } = SpriteShape.Rectangle;
    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Corner rounding of a rounded rectangle, 0..1 of half the shorter side.</summary>
    public float Roundness { get; set; } = 0.3f;
    /// <summary>Corners of a rounded rectangle drawn square because another shape continues from them.</summary>
    public RectCorners SquareCorners { get; set; }
    /// <summary>Edges that continue into a neighbouring shape, drawn without highlight or outline so the two read as one.</summary>
    public RectEdges JoinedEdges { get; set; }
    /// <summary>Texture for <see cref="SpriteShape.Texture"/>.</summary>
    public string? Texture { get; set; }
    /// <summary>Sorting order within its space; higher draws later (in front). See <see cref="DrawOrder"/>.</summary>
    public int Order { get; set; }
    /// <summary>The point of the shape that sits on the object's position, 0..1 of its size (0.5, 0 stands on its bottom edge).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public DrawSpace Space { get; set; } = DrawSpace.World;

    public Pattern Pattern { get; set; }
    /// <summary>Colour of the pattern; by default a darker shade of the tint (a lighter one on dark tints).</summary>
    public Color? PatternColor { get; set; }
    /// <summary>World units per pattern tile.</summary>
    public float PatternScale { get; set; } = 0.5f;
    /// <summary>Pattern tiles anchored in the world, so neighbouring blocks line up; off, the pattern moves with the sprite.</summary>
    public bool PatternInWorld { get; set; }

    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.White;
    /// <summary>Soft edge highlight strength 0..1.</summary>
    public float Highlight { get; set; }
    /// <summary>Multiplies the tint's alpha (animators fade sprites through this).</summary>
    public float Opacity { get; set; } = 1f;

    public void Draw(DrawList list)
    {
        var o = Object;
        var scale = o.LossyScale;
        var size = Size * scale;
        float rotation = o.Rotation;
        var center = o.Position;
        var shift = (new Vector2(0.5f) - Pivot) * size;
        if (shift != Vector2.Zero)
        {
            if (rotation != 0)
            {
                float r = rotation * (MathF.PI / 180f);
                float c = MathF.Cos(r), s = MathF.Sin(r);
                shift = new Vector2(shift.X * c - shift.Y * s, shift.X * s + shift.Y * c);
            }
            center += shift;
        }
        var tint = Color.WithAlpha(Color.A * Opacity);
        if (tint.A <= 0) return;
        var cmd = new DrawCommand
        {
            Space = Space,
            Center = center,
            Size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)),
            Rotation = rotation,
            Color = tint,
            Order = Order,
            OutlineWidth = OutlineWidth * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * Opacity),
            Highlight = Highlight,
            SquareCorners = SquareCorners,
            JoinedEdges = JoinedEdges,
        };
        switch (Shape)
        {
            case SpriteShape.Rectangle: cmd.Kind = DrawKind.Rect; break;
            case SpriteShape.RoundedRectangle: cmd.Kind = DrawKind.RoundedRect; cmd.Roundness = Roundness; break;
            case SpriteShape.Circle: cmd.Kind = DrawKind.Circle; break;
            case SpriteShape.Texture: cmd.Kind = DrawKind.Texture; cmd.Texture = Texture; break;
        }
        if (Pattern != Pattern.None && list.PatternsEnabled && Shape != SpriteShape.Texture)
        {
            cmd.Pattern = Pattern;
            var pc = PatternColor ?? DefaultPatternColor(Color);
            cmd.PatternColor = pc.WithAlpha(pc.A * Opacity);
            cmd.PatternScale = PatternScale;
            cmd.PatternOrigin = PatternInWorld ? center : Vector2.Zero;
        }
        list.Add(cmd);
    }

    /// <summary>A shade of the tint that reads as a pattern without changing which colour it is.</summary>
    public static Color DefaultPatternColor(Color tint)
        => tint.Luminance > 0.35f ? tint.Darken(0.38f).WithAlpha(0.8f) : tint.Lighten(0.3f).WithAlpha(0.8f);
}
