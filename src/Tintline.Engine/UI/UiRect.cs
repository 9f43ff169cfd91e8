using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// The layout rectangle of an interface element. Its corners are placed relative to the parent's rectangle:
/// the anchors are fractions of the parent (0,0 its lower-left, 1,1 its upper-right) and the offsets move the
/// lower-left and upper-right corners from their anchors, in canvas units (reference pixels). The pivot
/// (a fraction of the element's own size) is the point that <see cref="AnchoredPosition"/> places and about
/// which a size change grows. The default fills the parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offsetMin;
    public Vector2 offsetMax;

    /// <summary>The rectangle in canvas units (origin bottom-left of the canvas).</summary>
    public Rect Rect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.IsRoot) return new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            var parent = Object.Parent?.GetComponent<UiRect>();
            if (parent == null) return new Rect(offsetMin.X, offsetMin.Y, offsetMax.X - offsetMin.X, offsetMax.Y - offsetMin.Y);
            return Within(parent.Rect);
        }
    }

    /// <summary>This rectangle inside a given parent rectangle.</summary>
    public Rect Within(Rect p)
    {
        float x0 = p.X + anchorMin.X * p.Width + offsetMin.X;
        float y0 = p.Y + anchorMin.Y * p.Height + offsetMin.Y;
        float x1 = p.X + anchorMax.X * p.Width + offsetMax.X;
        float y1 = p.Y + anchorMax.Y * p.Height + offsetMax.Y;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            var pos = AnchoredPosition;
            offsetMin = pos - value * pivot;
            offsetMax = offsetMin + value;
            AnchoredPosition = pos;
        }
    }

    /// <summary>The pivot's position relative to the anchor point that matches it.</summary>
    public Vector2 AnchoredPosition
    {
        get => offsetMin + (offsetMax - offsetMin) * pivot;
        set
        {
            var delta = value - AnchoredPosition;
            offsetMin += delta;
            offsetMax += delta;
        }
    }

    /// <summary>Anchors both corners to one point of the parent and places the pivot at <paramref name="position"/> from it.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint;
        offsetMin = position - size * pivotPoint;
        offsetMax = offsetMin + size;
        return this;
    }

    /// <summary>Fills the parent, kept <paramref name="left"/>, <paramref name="bottom"/>, <paramref name="right"/>, <paramref name="top"/> units inside its edges.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Sets the height about the pivot, keeping the anchors.</summary>
    public void SetHeight(float height)
    {
        var size = SizeDelta;
        var parent = Object.Parent?.GetComponent<UiRect>();
        float span = parent == null ? 0 : (anchorMax.Y - anchorMin.Y) * parent.Rect.Height;
        size.Y = height - span;
        SizeDelta = size;
    }

    /// <summary>Sets the width about the pivot, keeping the anchors.</summary>
    public void SetWidth(float width)
    {
        var size = SizeDelta;
        var parent = Object.Parent?.GetComponent<UiRect>();
        float span = parent == null ? 0 : (anchorMax.X - anchorMin.X) * parent.Rect.Width;
        size.X = width - span;
        SizeDelta = size;
    }
}

/// <summary>A fixed height for an element inside a <see cref="VerticalList"/>.</summary>
public sealed class UiLayoutElement : Component, IUiLayoutSize
{
    public float preferredHeight = 64;

    public float PreferredHeight(float width, float scale) => preferredHeight;
}

/// <summary>An element that knows how tall it wants to be at a width (text, lists).</summary>
public interface IUiLayoutSize
{
    float PreferredHeight(float width, float scale);
}

/// <summary>
/// Stacks the active children from the top down, each as wide as the list (less the padding) and as tall as it
/// asks (<see cref="IUiLayoutSize"/>, else its present height), and optionally grows the list to fit them.
/// </summary>
public sealed class VerticalList : Component, IUiLayoutSize, IUiArrange
{
    public float spacing = 16;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    /// <summary>Sets the list's own height to its content (scroll contents).</summary>
    public bool fitHeight = true;

    public float PreferredHeight(float width, float scale)
    {
        float inner = width - paddingLeft - paddingRight;
        float total = paddingTop + paddingBottom;
        int n = 0;
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null) continue;
            total += HeightOf(child, r, inner, scale);
            n++;
        }
        if (n > 1) total += spacing * (n - 1);
        return total;
    }

    /// <summary>A fixed height first, then what the content asks; a hidden label takes no room; else the present height.</summary>
    internal static float HeightOf(SceneObject child, UiRect r, float width, float scale)
    {
        if (child.GetComponent<UiLayoutElement>() is { Enabled: true } fixedSize) return fixedSize.preferredHeight;
        bool hiddenText = false;
        foreach (var c in child.Components)
        {
            if (c is IUiLayoutSize s && c.Enabled) return s.PreferredHeight(width, scale);
            if (c is UiText && !c.Enabled) hiddenText = true;
        }
        return hiddenText ? 0 : r.SizeDelta.Y;
    }

    /// <summary>Places the children (called by the canvas before input and drawing).</summary>
    public void Arrange(float scale)
    {
        var self = GetComponent<UiRect>();
        if (self == null) return;
        if (fitHeight)
        {
            float w = self.Rect.Width;
            self.SetHeight(PreferredHeight(w, scale));
        }
        float inner = self.Rect.Width - paddingLeft - paddingRight;
        float y = -paddingTop;
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null) continue;
            float h = HeightOf(child, r, inner, scale);
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(1, 1);
            r.offsetMin = new Vector2(paddingLeft, y - h);
            r.offsetMax = new Vector2(-paddingRight, y);
            y -= h + spacing;
        }
    }
}
