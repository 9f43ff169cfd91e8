using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// A vertical scroll view: its own rectangle is the viewport (content is cut to it) and <see cref="content"/>
/// is a child anchored to the top that is moved up and down. <see cref="VerticalPosition"/> runs from 0 at the
/// bottom of the content to 1 at the top. <see cref="Velocity"/> (canvas units per second; positive y moves the
/// content up, towards its lower entries) is slowed down by the view itself, on the unscaled clock so that
/// menus over a paused game still glide. Drag and the mouse wheel scroll it.
/// </summary>
public sealed class UiScrollView : Component, IUiDragHandler, IUiScrollHandler, IUiOverlayDrawable
{
    public UiRect? content;
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    public bool inertia = true;
    /// <summary>Canvas units per notch of the wheel.</summary>
    public float scrollSensitivity = 90f;
    public bool showScrollbar = true;
    public Vector2 Velocity;

    bool dragging;
    float offsetAtFrameStart;

    public bool IsDragging => dragging;

    float Offset
    {
        get => content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (content == null) return;
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, value);
        }
    }

    float ViewHeight => GetComponent<UiRect>()?.Rect.Height ?? 0;
    float ContentHeight => content?.Rect.Height ?? 0;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float Range
    {
        get
        {
            EnsureLayout();
            return Math.Max(0, ContentHeight - ViewHeight);
        }
    }

    public float VerticalPosition
    {
        get
        {
            float range = Range;
            return range <= 0 ? 1f : Math.Clamp(1f - Offset / range, 0f, 1f);
        }
        set
        {
            float range = Range;
            Offset = (1f - Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f)) * range;
        }
    }

    /// <summary>Lays the content out first, so positions set right after opening a screen use its real height.</summary>
    void EnsureLayout()
    {
        if (content == null) return;
        var canvas = Canvas.RootOf(Object);
        float scale = canvas?.Scale ?? 1f;
        foreach (var c in content.Object.Components)
            if (c is VerticalList l && l.Enabled) l.Arrange(scale);
    }

    /// <summary>Keeps the content at the top of the viewport, as wide as it, and inside its range.</summary>
    internal void ClampContent()
    {
        if (content == null) return;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.offsetMin = content.offsetMin with { X = 0 };
        content.offsetMax = content.offsetMax with { X = 0 };
        float range = Math.Max(0, ContentHeight - ViewHeight);
        float o = Offset;
        if (o < 0 || o > range) Offset = Math.Clamp(o, 0, range);
    }

    protected override void OnFrame()
    {
        if (content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        if (dragging)
        {
            // Follow the drag's speed, so a flick glides on after release.
            var moved = (Offset - offsetAtFrameStart) / dt;
            Velocity = Vector2.Lerp(Velocity, new Vector2(0, moved), Math.Min(1, dt * 10));
            offsetAtFrameStart = Offset;
            return;
        }
        if (Velocity == Vector2.Zero) return;
        if (!inertia) { Velocity = Vector2.Zero; return; }
        float range = Range;
        float o = Offset + Velocity.Y * dt;
        Velocity *= MathF.Pow(decelerationRate, dt);
        if (o < 0 || o > range)
        {
            o = Math.Clamp(o, 0, range);
            Velocity = Vector2.Zero;
        }
        if (Velocity.Length() < 1f) Velocity = Vector2.Zero;
        Offset = o;
    }

    public void BeginDrag(UiPointer e)
    {
        dragging = true;
        Velocity = Vector2.Zero;
        offsetAtFrameStart = Offset;
    }

    public void Drag(UiPointer e)
    {
        float range = Range;
        Offset = Math.Clamp(Offset + e.Delta.Y, 0, range);
    }

    public void EndDrag(UiPointer e) => dragging = false;

    public void Scroll(UiPointer e, float wheel)
    {
        Velocity = Vector2.Zero;
        Offset = Math.Clamp(Offset - wheel * scrollSensitivity, 0, Range);
    }

    /// <summary>Scrolls so that an element inside the content is fully in view.</summary>
    public void Reveal(UiRect element, float margin = 24)
    {
        var view = GetComponent<UiRect>()!.Rect;
        var r = element.Rect;
        float o = Offset;
        if (r.YMax + margin > view.YMax) o -= r.YMax + margin - view.YMax;
        else if (r.Y - margin < view.Y) o += view.Y - (r.Y - margin);
        Velocity = Vector2.Zero;
        Offset = Math.Clamp(o, 0, Range);
    }

    internal static void RevealInParents(UiSelectable s)
    {
        var rect = s.GetComponent<UiRect>();
        if (rect == null) return;
        for (var p = s.Object.Parent; p != null; p = p.Parent)
            if (p.GetComponent<UiScrollView>() is { } view && view.Enabled && view.content != null && s.Object.IsDescendantOf(view.content.Object))
                view.Reveal(rect);
    }

    public void DrawOver(UiDrawContext ctx, Rect r, float alpha)
    {
        if (!showScrollbar || content == null) return;
        float ch = ContentHeight, vh = r.Height;
        if (ch <= vh + 0.5f) return;
        float trackH = vh - 16;
        float thumbH = Math.Max(48, trackH * vh / ch);
        float pos = VerticalPosition;
        float y = r.Y + 8 + (trackH - thumbH) * pos;
        ctx.Box(new Rect(r.XMax - 10, r.Y + 8, 5, trackH), Color.White.WithAlpha(0.06f * alpha), 2.5f);
        ctx.Box(new Rect(r.XMax - 10, y, 5, thumbH), Color.White.WithAlpha((dragging || Velocity != Vector2.Zero ? 0.55f : 0.32f) * alpha), 2.5f);
    }
}
