using System.Numerics;

namespace Tintline.Engine.UI;

public enum UiButtonStyle
{
    /// <summary>Blue, white text: the main action of a screen.</summary>
    Primary,
    /// <summary>Raised dark panel colour, white text.</summary>
    Secondary,
    /// <summary>Red: actions that lose something.</summary>
    Danger,
    /// <summary>Yellow, ink text.</summary>
    Accent,
    /// <summary>No fill until hovered (rows of a list).</summary>
    Plain,
    /// <summary>The chosen row of a list.</summary>
    Selected,
}

/// <summary>Builds the standard interface elements in the game's look.</summary>
public static class Ui
{
    /// <summary>A child object that is part of its parent's scene (or of a template copy being built).</summary>
    public static SceneObject Child(SceneObject parent, string name) =>
        parent.Scene != null ? parent.Scene.CreateObject(name, parent) : parent.CreateChild(name);

    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.Add<UiRect>();
        var c = o.Add<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element that fills its parent.</summary>
    public static UiRect Rect(SceneObject parent, string name)
    {
        var o = Child(parent, name);
        return o.Add<UiRect>();
    }

    public static UiImage Image(SceneObject parent, string name, Color color, float radius = 0)
    {
        var o = Child(parent, name);
        o.Add<UiRect>();
        var img = o.Add<UiImage>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A rounded panel with a hairline edge and a soft shadow.</summary>
    public static UiImage Panel(SceneObject parent, string name, Color? color = null, float radius = UiTheme.Radius)
    {
        var img = Image(parent, name, color ?? UiTheme.Panel, radius);
        img.outlineWidth = 2;
        img.outlineColor = Color.White.WithAlpha(0.07f);
        img.shadow = true;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>The accent stripe along a panel's top edge: the game's three colours.</summary>
    public static UiRect TopStripe(SceneObject panel)
    {
        var stripe = Rect(panel, "Stripe");
        stripe.anchorMin = new Vector2(0, 1);
        stripe.anchorMax = new Vector2(1, 1);
        stripe.offsetMin = new Vector2(48, -8);
        stripe.offsetMax = new Vector2(-48, -2);
        stripe.Object.Add<AccentStripe>();
        return stripe;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size = UiTheme.BodySize, Color? color = null, TextAlign align = TextAlign.TopLeft)
    {
        var o = Child(parent, name);
        o.Add<UiRect>();
        var t = o.Add<UiText>();
        t.Text = text;
        t.fontSize = size;
        t.color = color ?? UiTheme.TextMain;
        t.alignment = align;
        return t;
    }

    public static (Color Fill, Color Text, Color Outline) Colors(UiButtonStyle style) => style switch
    {
        UiButtonStyle.Primary => (UiTheme.Blue, UiTheme.White, Color.Clear),
        UiButtonStyle.Secondary => (UiTheme.PanelRaised, UiTheme.TextMain, Color.White.WithAlpha(0.09f)),
        UiButtonStyle.Danger => (UiTheme.Red, UiTheme.White, Color.Clear),
        UiButtonStyle.Accent => (UiTheme.Yellow, UiTheme.Ink, Color.Clear),
        UiButtonStyle.Plain => (Color.White.WithAlpha(0f), UiTheme.TextMain, Color.Clear),
        _ => (UiTheme.Blue.WithAlpha(0.22f), UiTheme.White, UiTheme.Blue.WithAlpha(0.7f)),
    };

    /// <summary>A button with a centred label (child "Label").</summary>
    public static UiButton Button(SceneObject parent, string name, string label, UiButtonStyle style = UiButtonStyle.Primary, float fontSize = 32)
    {
        var o = Child(parent, name);
        o.Add<UiRect>();
        var (fill, text, outline) = Colors(style);
        var img = o.Add<UiImage>();
        img.color = fill;
        img.cornerRadius = UiTheme.RadiusSmall;
        if (outline.A > 0) { img.outlineWidth = 2; img.outlineColor = outline; }
        var b = o.Add<UiButton>();
        b.targetGraphic = img;
        if (style == UiButtonStyle.Plain)
        {
            // A clear row shows hover as a faint fill.
            b.hoverTint = new Color(1, 1, 1, 1);
            img.color = Color.White.WithAlpha(0.0001f);
            o.Add<HoverFill>();
        }
        var t = Text(o, "Label", label, fontSize, text, TextAlign.Center);
        t.wrap = false;
        t.Object.GetComponent<UiRect>()!.Stretch(16, 0, 16, 0);
        return b;
    }

    /// <summary>A slider 0..1.</summary>
    public static UiSlider Slider(SceneObject parent, string name, float value = 0.5f)
    {
        var o = Child(parent, name);
        o.Add<UiRect>();
        var s = o.Add<UiSlider>();
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A switch row: the title at the left, the switch at the right.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, string title, bool isOn = false)
    {
        var o = Child(parent, name);
        o.Add<UiRect>();
        var t = o.Add<UiToggle>();
        t.SetIsOnWithoutNotify(isOn);
        var label = Text(o, "Label", title, UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left);
        label.wrap = false;
        label.Object.GetComponent<UiRect>()!.Stretch(0, 0, t.switchSize.X + 24, 0);
        return t;
    }

    public static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, int value = 0)
    {
        var (o, img) = Field(parent, name);
        var d = o.Add<UiDropdown>();
        d.targetGraphic = img;
        foreach (var text in options) d.options.Add(new UiDropdown.OptionData(text));
        var caption = Text(o, "Label", "", UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left);
        caption.wrap = false;
        caption.Object.GetComponent<UiRect>()!.Stretch(24, 0, 72, 0);
        d.captionText = caption;
        d.SetValueWithoutNotify(value);
        d.RefreshShownValue();
        return d;
    }

    /// <summary>An element in the look of an input field (a dropdown, a text field).</summary>
    static (SceneObject Object, UiImage Image) Field(SceneObject parent, string name)
    {
        var o = Child(parent, name);
        o.Add<UiRect>();
        var img = o.Add<UiImage>();
        img.color = UiTheme.Field;
        img.cornerRadius = UiTheme.RadiusSmall;
        img.outlineWidth = 2;
        img.outlineColor = Color.White.WithAlpha(0.08f);
        return (o, img);
    }

    /// <summary>A one-line text field in the field look (child "Text").</summary>
    public static UiTextField TextField(SceneObject parent, string name, string value = "", int maxLength = 24)
    {
        var (o, img) = Field(parent, name);
        var f = o.Add<UiTextField>();
        f.targetGraphic = img;
        f.maxLength = maxLength;
        var t = Text(o, "Text", "", UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left);
        t.wrap = false;
        t.Object.GetComponent<UiRect>()!.Stretch(24, 0, 24, 0);
        f.textComponent = t;
        f.Text = value;
        return f;
    }

    /// <summary>A vertical scroll view; <paramref name="content"/> is its list (a <see cref="VerticalList"/> that fits its height).</summary>
    public static UiScrollView ScrollView(SceneObject parent, string name, out UiRect content)
    {
        var o = Child(parent, name);
        o.Add<UiRect>();
        var view = o.Add<UiScrollView>();
        var c = Child(o, "Content");
        content = c.Add<UiRect>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.offsetMin = Vector2.Zero;
        content.offsetMax = Vector2.Zero;
        c.Add<VerticalList>();
        view.content = content;
        return view;
    }
}

/// <summary>The faint fill that a clear list row shows under the pointer or the focus.</summary>
internal sealed class HoverFill : Component, IUiDrawable
{
    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var sel = GetComponent<UiSelectable>();
        if (sel == null || !sel.IsInteractable) return;
        var sys = Engine.Get<UiSystem>();
        bool lit = sys.Hovered == sel || (sys.ShowFocus && sys.Focused == sel);
        bool pressed = sys.IsPressed(sel);
        if (!lit && !pressed) return;
        ctx.Box(r, Color.White.WithAlpha((pressed ? 0.14f : 0.08f) * alpha), UiTheme.RadiusSmall);
    }
}
