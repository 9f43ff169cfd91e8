using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// Routes the pointer, the wheel and the keyboard/gamepad focus to the interface, once per frame, before the
/// first canvas's frame update returns. The topmost element under the pointer gets it; a press that starts to
/// drag a list hands over to the list. Inside an open dialog or dropdown the focus stays in it, and the
/// pointer cannot reach what lies below it (its backdrop covers the canvas).
/// </summary>
public sealed class UiSystem
{
    readonly GameEngine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> collect = new();
    readonly List<Canvas> lastCanvases = new();
    readonly List<UiModalScope> scopes = new();
    bool routedOnce;
    long lastFrame = -1;

    IUiPointerHandler? pressTarget;
    IUiDragHandler? dragTarget;
    Canvas? pressCanvas;
    Vector2 downAt, lastPointer;
    bool dragging;
    Key repeatKey;
    double repeatAt;

    /// <summary>Pixels the pointer must travel before a press becomes a drag of a list.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Made by the engine on creation; reach it with <c>engine.Get&lt;UiSystem&gt;()</c>.</summary>
    internal UiSystem(GameEngine engine) => this.engine = engine;

    public UiLinks Links => links ??= new UiLinks { ContentRoot = engine.ContentFolder };
    UiLinks? links;

    /// <summary>The control the keyboard and gamepad act on.</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>The focus ring shows after keyboard or gamepad use, and hides when the pointer is used.</summary>
    public bool ShowFocus { get; private set; }

    /// <summary>The control the pointer is over (topmost), if it can be used.</summary>
    public UiSelectable? Hovered { get; private set; }

    public void SetFocus(UiSelectable? s, bool showRing = true)
    {
        if (s != null && !s.IsInteractable) return;
        Focused = s;
        if (s != null && showRing) ShowFocus = true;
        if (s != null) UiScrollView.RevealInParents(s);
    }

    // Frame -------------------------------------------------------------------------------

    internal void Update()
    {
        long frame = engine.Time.FrameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;

        canvases.Clear();
        collect.Clear();
        engine.CollectActive(collect);
        for (int i = 0; i < collect.Count; i++) if (collect[i].IsRoot) canvases.Add(collect[i]);
        canvases.Sort(static (a, b) => a.sortOrder != b.sortOrder ? b.sortOrder.CompareTo(a.sortOrder) : b.createdOrder.CompareTo(a.createdOrder));

        if (Focused != null && (!Focused.IsInteractable || !InScope(Focused))) Focused = null;
        // Laying out and hit-testing every canvas costs a good part of a frame: a still pointer over the same
        // canvases, with no key for the interface, has nothing to route (the drawing lays out what it shows).
        if (!routedOnce || PointerInUse() || KeysInUse() || CanvasesChanged())
        {
            routedOnce = true;
            foreach (var c in canvases) c.UpdateLayout();
            Pointer();
            Keys();
        }
        else if (Hovered != null && !Hovered.IsInteractable) Hovered = null;
        lastCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++) lastCanvases.Add(canvases[i]);
    }

    bool PointerInUse()
    {
        var input = engine.Input;
        return input.PointerWentDown || input.PointerIsDown || input.PointerWentUp || input.Wheel != 0 ||
               input.PointerPosition != lastPointer || pressTarget != null || dragTarget != null;
    }

    bool KeysInUse()
    {
        var input = engine.Input;
        return input.AnyKeyWentDown || (repeatKey != Key.None && input.IsDown(repeatKey));
    }

    bool CanvasesChanged()
    {
        if (canvases.Count != lastCanvases.Count) return true;
        for (int i = 0; i < canvases.Count; i++)
            if (!ReferenceEquals(canvases[i], lastCanvases[i])) return true;
        return false;
    }

    (Canvas? Canvas, SceneObject? Hit) HitTest(Vector2 screen)
    {
        foreach (var c in canvases)
        {
            var hit = c.HitTest(c.ScreenToCanvas(screen));
            if (hit != null) return (c, hit);
        }
        return (null, null);
    }

    static T? Up<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp is T t && comp.Enabled) return t;
        return null;
    }

    static UiPointer Event(Canvas? c, Vector2 screen, Vector2 deltaPx)
    {
        float s = c?.Scale ?? 1f;
        return new UiPointer(screen / s, deltaPx / s, screen);
    }

    void Pointer()
    {
        var input = engine.Input;
        var p = input.PointerPosition;
        var (canvas, hit) = HitTest(p);
        var hoverSel = Up<UiSelectable>(hit);
        Hovered = hoverSel != null && hoverSel.IsInteractable ? hoverSel : null;
        var delta = p - lastPointer;
        lastPointer = p;

        if (input.PointerWentDown)
        {
            ShowFocus = false;
            pressTarget = Up<IUiPointerHandler>(hit);
            if (pressTarget is UiSelectable s && !s.IsInteractable) pressTarget = null;
            dragTarget = Up<IUiDragHandler>(hit);
            if (dragTarget is UiSelectable ds && !ds.IsInteractable) dragTarget = null;
            // Touching a gliding list stops it, so the card under the pointer stays put for the click.
            if (dragTarget is UiScrollView glide) glide.Velocity = Vector2.Zero;
            pressCanvas = canvas;
            downAt = p;
            dragging = false;
            if (pressTarget is UiSelectable fs) Focused = fs;
            pressTarget?.PointerDown(Event(canvas, p, Vector2.Zero));
            if (dragTarget != null && ReferenceEquals(dragTarget, pressTarget))
            {
                dragging = true;
                dragTarget.BeginDrag(Event(canvas, p, Vector2.Zero));
            }
        }
        else if (input.PointerIsDown && (pressTarget != null || dragTarget != null))
        {
            if (!dragging && dragTarget != null && Vector2.Distance(p, downAt) > DragThreshold)
            {
                dragging = true;
                if (pressTarget != null && !ReferenceEquals(pressTarget, dragTarget))
                {
                    pressTarget.PointerCancel();
                    pressTarget = null;
                }
                dragTarget.BeginDrag(Event(pressCanvas, downAt, Vector2.Zero));
            }
            if (dragging && dragTarget != null && delta != Vector2.Zero) dragTarget.Drag(Event(pressCanvas, p, delta));
        }

        if (input.PointerWentUp)
        {
            if (dragging && dragTarget != null) dragTarget.EndDrag(Event(pressCanvas, p, delta));
            if (pressTarget != null)
            {
                bool inside = ReferenceEquals(Up<IUiPointerHandler>(hit), pressTarget);
                var target = pressTarget;
                pressTarget = null;
                target.PointerUp(Event(pressCanvas, p, delta), inside);
            }
            dragTarget = null;
            dragging = false;
        }

        if (input.Wheel != 0)
            Up<IUiScrollHandler>(hit)?.Scroll(Event(canvas, p, Vector2.Zero), input.Wheel);
    }

    /// <summary>Whether a control is the one being pressed now (its pressed look).</summary>
    internal bool IsPressed(UiSelectable s) => ReferenceEquals(pressTarget, s) && engine.Input.PointerIsDown &&
                                              ReferenceEquals(Up<UiSelectable>(HitTest(engine.Input.PointerPosition).Hit), s);

    // Keyboard and gamepad ------------------------------------------------------------------

    bool Went(Key a, Key b)
    {
        var input = engine.Input;
        if (input.WentDown(a) || input.WentDown(b))
        {
            repeatKey = input.WentDown(a) ? a : b;
            repeatAt = engine.Time.UnscaledTimeAsDouble + 0.4;
            return true;
        }
        // Held arrows repeat, so a slider can be swept.
        if ((repeatKey == a || repeatKey == b) && input.IsDown(repeatKey) && engine.Time.UnscaledTimeAsDouble >= repeatAt)
        {
            repeatAt = engine.Time.UnscaledTimeAsDouble + 0.07;
            return true;
        }
        return false;
    }

    void Keys()
    {
        var input = engine.Input;
        if (input.WentDown(Key.Escape) || input.WentDown(Key.PadB))
        {
            var scope = TopScope();
            if (scope != null && scope.Cancel())
            {
                input.Consume(Key.Escape);
                input.Consume(Key.PadB);
                return;
            }
        }
        Vector2 dir = Vector2.Zero;
        if (Went(Key.Up, Key.PadUp)) dir = new Vector2(0, 1);
        else if (Went(Key.Down, Key.PadDown)) dir = new Vector2(0, -1);
        else if (Went(Key.Left, Key.PadLeft)) dir = new Vector2(-1, 0);
        else if (Went(Key.Right, Key.PadRight)) dir = new Vector2(1, 0);

        if (dir != Vector2.Zero)
        {
            ShowFocus = true;
            if (Focused == null) { SetFocus(FirstInScope()); return; }
            if (Focused.Move(dir)) return;
            var next = Neighbour(Focused, dir);
            if (next != null) SetFocus(next);
            return;
        }
        if (input.WentDown(Key.Tab))
        {
            ShowFocus = true;
            bool back = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
            var list = Selectables();
            if (list.Count == 0) return;
            int i = Focused == null ? -1 : list.IndexOf(Focused);
            int n = i < 0 ? (back ? list.Count - 1 : 0) : (i + (back ? -1 : 1) + list.Count) % list.Count;
            SetFocus(list[n]);
            return;
        }
        if ((input.WentDown(Key.Enter) || input.WentDown(Key.PadA)) && Focused != null && Focused.IsInteractable)
        {
            ShowFocus = true;
            Focused.Submit();
            // The pad's south button also jumps: the answer to a menu must not reach the level behind it.
            input.Consume(Key.Enter);
            input.Consume(Key.PadA);
        }
    }

    /// <summary>The dialog or open dropdown on top, if any.</summary>
    public UiModalScope? TopScope()
    {
        UiModalScope? top = null;
        var list = scopes;
        list.Clear();
        engine.CollectActive(list);
        foreach (var s in list)
        {
            if (top == null) { top = s; continue; }
            var cs = Canvas.RootOf(s.Object);
            var ct = Canvas.RootOf(top.Object);
            int os = cs?.sortOrder ?? 0, ot = ct?.sortOrder ?? 0;
            if (os > ot || (os == ot && s.shownOrder > top.shownOrder)) top = s;
        }
        return top;
    }

    bool InScope(UiSelectable s)
    {
        var scope = TopScope();
        return scope == null || s.Object == scope.Object || s.Object.IsDescendantOf(scope.Object);
    }

    /// <summary>The usable controls the focus may visit now, in drawing order.</summary>
    public List<UiSelectable> Selectables()
    {
        var result = new List<UiSelectable>();
        var scope = TopScope();
        if (scope != null) Collect(scope.Object, result);
        else
            for (int i = canvases.Count - 1; i >= 0; i--) Collect(canvases[i].Object, result);
        return result;
    }

    static void Collect(SceneObject o, List<UiSelectable> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.Components)
            if (c is CanvasGroup g && g.Enabled && (!g.blocksPointer || !g.interactable || g.Alpha <= 0.01f)) return;
        foreach (var c in o.Components)
            if (c is UiSelectable s && s.IsInteractable && s.navigable) into.Add(s);
        foreach (var child in o.Children) Collect(child, into);
    }

    UiSelectable? FirstInScope()
    {
        var list = Selectables();
        foreach (var s in list) if (s.defaultFocus) return s;
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The nearest control in a direction: distance along it plus twice the sideways distance.</summary>
    UiSelectable? Neighbour(UiSelectable from, Vector2 dir)
    {
        var a = from.Object.GetComponent<UiRect>()!.Rect;
        var ca = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Selectables())
        {
            if (s == from) continue;
            var b = s.Object.GetComponent<UiRect>()!.Rect;
            // Edge-to-edge distance along the direction, so a wide neighbour is not passed over.
            float along, side;
            if (dir.Y != 0)
            {
                along = dir.Y > 0 ? b.Y - a.YMax : a.Y - b.YMax;
                if (along < -Math.Min(a.Height, b.Height) * 0.5f) continue;
                float overlap = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
                side = overlap > 0 ? 0 : MathF.Abs((b.X + b.Width / 2) - ca.X);
            }
            else
            {
                along = dir.X > 0 ? b.X - a.XMax : a.X - b.XMax;
                if (along < -Math.Min(a.Width, b.Width) * 0.5f) continue;
                float overlap = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
                side = overlap > 0 ? 0 : MathF.Abs((b.Y + b.Height / 2) - ca.Y);
            }
            float score = Math.Max(0, along) + side * 2;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>
/// Marks a dialog or popup: the focus stays inside it while it is on top, and Escape (or the gamepad's B)
/// calls <see cref="cancel"/> when one is set.
/// </summary>
public sealed class UiModalScope : Component
{
    /// <summary>What Escape does; null when the dialog cannot be dismissed.</summary>
    public Action? cancel;
    internal long shownOrder;
    static long nextShown;

    protected override void OnEnabled() => shownOrder = Interlocked.Increment(ref nextShown);

    internal bool Cancel()
    {
        if (cancel == null) return false;
        cancel();
        return true;
    }
}
