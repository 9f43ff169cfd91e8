using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// A control the pointer, the keyboard and the gamepad can use. It is inert while <see cref="interactable"/> is
/// off or a <see cref="CanvasGroup"/> above it says so, and then drawn faded. Its target graphic shows hover
/// (lighter) and press (darker).
/// </summary>
public abstract class UiSelectable : Component, IUiPointerHandler
{
    public bool interactable = true;
    /// <summary>Draws the control and its content faded while it cannot be used.</summary>
    public bool dimWhenDisabled = true;
    /// <summary>Whether arrows and Tab can reach it.</summary>
    public bool navigable = true;
    /// <summary>Gets the focus first when the keyboard is used and nothing has it.</summary>
    public bool defaultFocus;
    public UiGraphic? targetGraphic;
    public Color hoverTint = new(1.14f, 1.14f, 1.14f);
    public Color pressedTint = new(0.8f, 0.8f, 0.8f);

    protected UiSystem System => Engine.Get<UiSystem>();

    /// <summary>Usable now: switched on, active, and no group above forbids it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled) return false;
            for (var o = Object; o != null; o = o.Parent)
                foreach (var c in o.Components)
                    if (c is CanvasGroup g && g.Enabled && !g.interactable) return false;
            return true;
        }
    }

    public bool IsFocused => System.Focused == this;

    protected override void OnCreate()
    {
        targetGraphic ??= GetComponent<UiImage>();
    }

    protected override void OnLateFrame()
    {
        if (targetGraphic == null) return;
        var sys = System;
        targetGraphic.stateTint = !IsInteractable ? Color.White
            : sys.IsPressed(this) ? pressedTint
            : sys.Hovered == this || (sys.ShowFocus && sys.Focused == this) ? hoverTint
            : Color.White;
    }

    protected override void OnDisabled()
    {
        if (targetGraphic != null) targetGraphic.stateTint = Color.White;
    }

    public virtual void PointerDown(UiPointer e) { }

    public virtual void PointerUp(UiPointer e, bool inside)
    {
        if (inside && IsInteractable) Activate();
    }

    public virtual void PointerCancel() { }

    /// <summary>Enter or the gamepad's A on the focused control.</summary>
    public virtual void Submit() => Activate();

    /// <summary>What a click or Enter does.</summary>
    protected virtual void Activate() { }

    /// <summary>An arrow on the focused control; true when the control used it (a slider's left and right).</summary>
    public virtual bool Move(Vector2 direction) => false;

    /// <summary>Calls each handler; one that fails is reported and the others still run.</summary>
    protected void Notify<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception ex) { Engine.ReportException(this, ex); }
        }
    }

    protected void Notify(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Engine.ReportException(this, ex); }
        }
    }

    /// <summary>The ring drawn round the focused control after keyboard or gamepad use.</summary>
    internal virtual void DrawFocusRing(UiDrawContext ctx, Rect r, float alpha)
    {
        float radius = (targetGraphic as UiImage)?.cornerRadius ?? UiTheme.RadiusSmall;
        const float grow = 7;
        ctx.Box(new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow), Color.Clear, radius + grow, 4, UiTheme.Focus.WithAlpha(alpha));
    }
}

/// <summary>A button: click handlers run on a click, on Enter or the gamepad's A while focused, or from code.</summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>The click handlers.</summary>
    public event Action? Clicked;

    protected override void Activate() => Click();

    /// <summary>Runs the click handlers, as a click would (code may click a button that is not interactable).</summary>
    public void Click() => Notify(Clicked);

    /// <summary>Clicks the active button on the object of that name; false (and a log line) when there is none.</summary>
    public static bool ClickByName(GameEngine engine, string objectName)
    {
        var button = engine.Find(objectName)?.GetComponent<UiButton>();
        if (button == null || !button.IsActiveAndEnabled)
        {
            engine.Log.Warning($"No active button named \"{objectName}\" to click.");
            return false;
        }
        button.Click();
        return true;
    }
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>: drag or click the track, or use left and right.</summary>
public sealed class UiSlider : UiSelectable, IUiDragHandler, IUiDrawable
{
    public float minValue;
    public float maxValue = 1f;
    /// <summary>How far one arrow press moves the value, as a fraction of the range.</summary>
    public float keyStep = 0.05f;
    public Color trackColor = UiTheme.Field;
    public Color fillColor = UiTheme.Blue;
    public Color knobColor = UiTheme.White;
    float value;

    /// <summary>Runs when the value changes, by the user or from code.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (v == value) return;
        value = v;
        if (notify) Notify(ValueChanged, v);
    }

    static Rect Track(Rect r)
    {
        float knob = KnobRadius(r);
        float h = Math.Min(12, r.Height);
        return new Rect(r.X + knob, r.Y + (r.Height - h) / 2, Math.Max(0, r.Width - 2 * knob), h);
    }

    static float KnobRadius(Rect r) => Math.Min(r.Height / 2, 20);

    void SetFromPointer(Vector2 p)
    {
        var track = Track(Object.GetComponent<UiRect>()!.Rect);
        if (track.Width <= 0) return;
        NormalizedValue = (p.X - track.X) / track.Width;
    }

    public override void PointerDown(UiPointer e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public override void PointerUp(UiPointer e, bool inside) { }

    public void BeginDrag(UiPointer e) { }

    public void Drag(UiPointer e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void EndDrag(UiPointer e) { }

    public override bool Move(Vector2 direction)
    {
        if (direction.X == 0) return false;
        NormalizedValue += MathF.Sign(direction.X) * keyStep;
        return true;
    }

    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var track = Track(r);
        float t = NormalizedValue;
        var tint = targetGraphic == null && System.Hovered == this ? 1.1f : 1f;
        ctx.Box(track, trackColor.WithAlpha(trackColor.A * alpha), track.Height / 2);
        if (t > 0) ctx.Box(new Rect(track.X, track.Y, Math.Max(track.Height, track.Width * t), track.Height), fillColor.WithAlpha(fillColor.A * alpha), track.Height / 2);
        var c = new Vector2(track.X + track.Width * t, r.Y + r.Height / 2);
        float knob = KnobRadius(r);
        ctx.Circle(c + new Vector2(0, -3), knob, new Color(0, 0, 0, 0.3f * alpha));
        ctx.Circle(c, knob * (System.IsPressed(this) ? 1.08f : 1f), new Color(Math.Min(1, knobColor.R * tint), Math.Min(1, knobColor.G * tint), Math.Min(1, knobColor.B * tint), knobColor.A * alpha));
        ctx.Circle(c, knob * 0.38f, fillColor.WithAlpha(fillColor.A * alpha));
    }

    internal override void DrawFocusRing(UiDrawContext ctx, Rect r, float alpha)
    {
        var track = Track(r);
        var c = new Vector2(track.X + track.Width * NormalizedValue, r.Y + r.Height / 2);
        float k = KnobRadius(r) + 7;
        ctx.Box(new Rect(c.X - k, c.Y - k, 2 * k, 2 * k), Color.Clear, k, 4, UiTheme.Focus.WithAlpha(alpha));
    }
}

/// <summary>
/// An on/off switch on a row: clicking anywhere on the row flips it. The switch is drawn at the row's right
/// edge; an optional description label shows <see cref="onDescription"/> or <see cref="offDescription"/>.
/// </summary>
public sealed class UiToggle : UiSelectable, IUiDrawable
{
    bool isOn;
    float knob;  // 0 off .. 1 on, eased towards isOn
    public Color onColor = UiTheme.Blue;
    public Color offColor = UiTheme.Field;
    public UiText? descriptionText;
    public string onDescription = "";
    public string offDescription = "";
    /// <summary>The switch's size in canvas units.</summary>
    public Vector2 switchSize = new(96, 52);

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    void Set(bool on, bool notify)
    {
        if (on == isOn) { RefreshDescription(); return; }
        isOn = on;
        RefreshDescription();
        if (notify) Notify(ValueChanged, on);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        knob = isOn ? 1 : 0;
        RefreshDescription();
    }

    /// <summary>Shows the description that matches the state.</summary>
    public void RefreshDescription()
    {
        if (descriptionText != null) descriptionText.Text = isOn ? onDescription : offDescription;
    }

    protected override void Activate() => IsOn = !isOn;

    protected override void OnFrame()
    {
        float target = isOn ? 1 : 0;
        float step = Time.UnscaledDeltaTime * 8f;
        knob = Math.Abs(target - knob) <= step ? target : knob + MathF.Sign(target - knob) * step;
    }

    Rect SwitchRect(Rect r) => new(r.XMax - switchSize.X, r.Y + (r.Height - switchSize.Y) / 2, switchSize.X, switchSize.Y);

    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var s = SwitchRect(r);
        float e = knob * knob * (3 - 2 * knob);
        var fill = Color.Lerp(offColor, onColor, e);
        if (System.Hovered == this) fill = Color.Lerp(fill, Color.White, 0.1f);
        ctx.Box(s, fill.WithAlpha(fill.A * alpha), s.Height / 2);
        float radius = s.Height / 2 - 6;
        var c = new Vector2(s.X + 6 + radius + (s.Width - 12 - 2 * radius) * e, s.Y + s.Height / 2);
        ctx.Circle(c + new Vector2(0, -2), radius, new Color(0, 0, 0, 0.25f * alpha));
        ctx.Circle(c, radius, Color.White.WithAlpha(alpha));
    }

    internal override void DrawFocusRing(UiDrawContext ctx, Rect r, float alpha)
    {
        var s = SwitchRect(r);
        const float g = 7;
        ctx.Box(new Rect(s.X - g, s.Y - g, s.Width + 2 * g, s.Height + 2 * g), Color.Clear, s.Height / 2 + g, 4, UiTheme.Focus.WithAlpha(alpha));
    }
}

/// <summary>Takes the pointer over the whole canvas under a popup or dialog; a click on it runs <see cref="clicked"/>.</summary>
public sealed class UiBlocker : Component, IUiPointerHandler
{
    public Action? clicked;

    public void PointerDown(UiPointer e) { }

    public void PointerUp(UiPointer e, bool inside)
    {
        if (inside) clicked?.Invoke();
    }
}
