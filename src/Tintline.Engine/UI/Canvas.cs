using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// The root of an interface tree. Everything inside is laid out in reference pixels (1920 × 1080) and the
/// canvas is scaled to the window by the smaller of the two ratios (window width / 1920, window height / 1080):
/// the whole reference area always fits, and a window of another shape gives the canvas extra room along
/// its longer side, which anchored layouts take up. Canvases draw over the world, higher <see cref="sortOrder"/>
/// on top, and the topmost element under the pointer gets it.
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>Higher draws later and takes the pointer first.</summary>
    public int sortOrder;

    internal long createdOrder;
    static long nextOrder;

    /// <summary>Draw-list order of the first canvas; world items use lower orders.</summary>
    public const int BaseDrawOrder = 1000;

    protected override void OnCreate()
    {
        createdOrder = Interlocked.Increment(ref nextOrder);
        if (GetComponent<UiRect>() == null) Object.Add<UiRect>();
    }

    protected override void OnFrame() => Engine.Get<UiSystem>().Update();

    /// <summary>A canvas with no canvas above it; nested canvases are plain elements of their root.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Object.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    public int ScreenWidth => Math.Max(1, Engine.Device.ScreenWidth);
    public int ScreenHeight => Math.Max(1, Engine.Device.ScreenHeight);

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => Math.Max(1e-4f, Math.Min(ScreenWidth / referenceResolution.X, ScreenHeight / referenceResolution.Y));

    /// <summary>The canvas in its own units: the window divided by <see cref="Scale"/>.</summary>
    public Vector2 Size => new(ScreenWidth / Scale, ScreenHeight / Scale);

    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / Scale;
    public Vector2 CanvasToScreen(Vector2 units) => units * Scale;
    public Rect ToScreen(Rect r)
    {
        float s = Scale;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>The root canvas that holds an object, if any.</summary>
    public static Canvas? RootOf(SceneObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    internal int DrawOrder => BaseDrawOrder + sortOrder;

    // Layout ------------------------------------------------------------------------------

    /// <summary>Lets the lists place their children; the input and the drawing see the same layout.</summary>
    public void UpdateLayout()
    {
        float scale = Scale;
        LayoutNode(Object, scale);
    }

    static void LayoutNode(SceneObject o, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (c is IUiArrange a && c.Enabled) a.Arrange(scale);
            else if (c is UiScrollView view && view.Enabled) view.ClampContent();
        }
        foreach (var child in o.Children) LayoutNode(child, scale);
    }

    // Drawing -----------------------------------------------------------------------------

    UiDrawContext? drawContext;

    public void Draw(DrawList list)
    {
        if (!IsRoot) return;
        UpdateLayout();
        if (drawContext == null) drawContext = new UiDrawContext(list, this);
        else drawContext.Reset(list);
        DrawNode(Object, 1f, true, drawContext);
    }

    void DrawNode(SceneObject o, float alpha, bool interactable, UiDrawContext ctx)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return;
        foreach (var c in o.Components)
            if (c is CanvasGroup g && g.Enabled)
            {
                alpha *= g.Alpha;
                interactable &= g.interactable;
            }
        if (alpha <= 0.002f) return;
        foreach (var c in o.Components)
            if (c is UiSelectable s && s.Enabled && !(s.interactable && interactable) && s.dimWhenDisabled)
            {
                alpha *= UiTheme.DisabledAlpha;
                break;
            }
        var r = rect.Rect;
        foreach (var c in o.Components)
            if (c is IUiDrawable d && c.Enabled) d.DrawUi(ctx, r, alpha);
        bool clip = IsClipping(o);
        if (clip) ctx.PushClip(r);
        foreach (var child in o.Children) DrawNode(child, alpha, interactable, ctx);
        if (clip) ctx.PopClip();
        foreach (var c in o.Components)
            if (c is IUiOverlayDrawable d && c.Enabled) d.DrawOver(ctx, r, alpha);
        var sys = Engine.Get<UiSystem>();
        if (sys.ShowFocus && sys.Focused is { } f && f.Object == o && f.IsInteractable) f.DrawFocusRing(ctx, r, alpha);
    }

    internal static bool IsClipping(SceneObject o)
    {
        foreach (var c in o.Components)
            if ((c is UiMask || c is UiScrollView) && c.Enabled) return true;
        return false;
    }

    // Pointer -------------------------------------------------------------------------------

    /// <summary>The topmost element of this canvas that takes the pointer at a point in canvas units.</summary>
    internal SceneObject? HitTest(Vector2 point)
    {
        SceneObject? hit = null;
        HitNode(Object, point, ref hit);
        return hit;
    }

    static void HitNode(SceneObject o, Vector2 p, ref SceneObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return;
        foreach (var c in o.Components)
            if (c is CanvasGroup g && g.Enabled && !g.blocksPointer) return;
        var r = rect.Rect;
        bool inside = r.Contains(p);
        if (inside && TakesPointer(o, p)) hit = o;
        if (!inside && IsClipping(o)) return;
        foreach (var child in o.Children) HitNode(child, p, ref hit);
    }

    static bool TakesPointer(SceneObject o, Vector2 p)
    {
        foreach (var c in o.Components)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case IUiHitFilter f when f.HitsAt(p): return true;
                case IUiHitFilter: continue;
                case UiGraphic g when g.raycastTarget: return true;
                case IUiPointerHandler or IUiDragHandler or IUiScrollHandler: return true;
            }
        }
        return false;
    }
}
