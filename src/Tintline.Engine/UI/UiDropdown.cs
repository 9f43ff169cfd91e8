using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// A choice among options with texts. The caption label shows the current option; a click (or Enter) opens a
/// list over everything else, where a click, Enter or Escape chooses or closes. <see cref="ValueChanged"/> runs
/// whenever the value changes, by the user or from code, and not when it is set to the value it has.
/// </summary>
public sealed class UiDropdown : UiSelectable, IUiOverlayDrawable
{
    public sealed class OptionData
    {
        public OptionData(string text) => this.text = text;
        public string text;
    }

    public List<OptionData> options = new();
    public UiText? captionText;
    /// <summary>Most rows shown in the open list before it scrolls.</summary>
    public int visibleRows = 6;
    int value;
    SceneObject? popup;

    public event Action<int>? ValueChanged;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public bool IsExpanded => popup != null && !popup.IsDestroyed;

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) Notify(ValueChanged, v);
    }

    /// <summary>Writes the current option's text into the caption label.</summary>
    public void RefreshShownValue()
    {
        if (captionText != null) captionText.Text = value >= 0 && value < options.Count ? options[value].text : "";
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected override void Activate()
    {
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options over the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var canvas = Canvas.RootOf(Object);
        if (canvas == null) return;
        var here = GetComponent<UiRect>()!.Rect;
        bool keyboard = System.ShowFocus;

        popup = Ui.Child(canvas.Object, "Dropdown List");
        popup.Add<UiRect>();
        popup.Add<UiModalScope>().cancel = Hide;
        var blocker = Ui.Rect(popup, "Blocker");
        blocker.Object.Add<UiBlocker>().clicked = Hide;

        const float rowH = 68, pad = 8;
        int rows = Math.Min(options.Count, Math.Max(1, visibleRows));
        float h = rows * rowH + (rows - 1) * 4 + 2 * pad;
        float below = here.Y - 12;
        float above = canvas.Size.Y - here.YMax - 12;
        float y = below >= h || below >= above ? here.Y - 8 - h : here.YMax + 8;
        var panelObj = Ui.Child(popup, "Panel");
        panelObj.Add<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(here.X, y), new Vector2(here.Width, h));
        var bg = panelObj.Add<UiImage>();
        bg.color = UiTheme.PanelRaised;
        bg.cornerRadius = UiTheme.RadiusSmall;
        bg.outlineWidth = 2;
        bg.outlineColor = UiTheme.Line;
        bg.shadow = true;
        bg.raycastTarget = true;

        var view = Ui.ScrollView(panelObj, "Options", out var content);
        view.GetComponent<UiRect>()!.Stretch(pad, pad, pad, pad);
        var list = content.GetComponent<VerticalList>()!;
        list.spacing = 4;
        UiButton? current = null;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var b = Ui.Button(content.Object, $"Option {i}", options[i].text, i == value ? UiButtonStyle.Selected : UiButtonStyle.Plain, UiTheme.BodySize);
            b.Object.Add<UiLayoutElement>().preferredHeight = rowH;
            var label = b.Object.GetComponentInChildren<UiText>(true)!;
            label.alignment = TextAlign.Left;
            label.Object.GetComponent<UiRect>()!.Stretch(24, 0, 24, 0);
            b.Clicked += () => { Hide(); Value = index; };
            if (i == value) current = b;
        }
        if (current != null)
        {
            System.SetFocus(current, keyboard);
            view.Reveal(current.GetComponent<UiRect>()!, 0);
        }
    }

    /// <summary>Closes the list; the focus returns to the dropdown.</summary>
    public void Hide()
    {
        if (popup == null) return;
        var p = popup;
        popup = null;
        p.SetActive(false);
        Engine.Destroy(p);
        if (IsInteractable) System.SetFocus(this, System.ShowFocus);
    }

    public void DrawOver(UiDrawContext ctx, Rect r, float alpha)
    {
        // A chevron at the right edge, pointing up while the list is open.
        float cx = r.XMax - 36, cy = r.Y + r.Height / 2;
        float s = 9, dir = IsExpanded ? -1 : 1;
        var col = UiTheme.TextSoft.WithAlpha(alpha);
        ctx.Line(new Vector2(cx - s, cy + s / 2 * dir), new Vector2(cx, cy - s / 2 * dir), 3.5f, col);
        ctx.Line(new Vector2(cx, cy - s / 2 * dir), new Vector2(cx + s, cy + s / 2 * dir), 3.5f, col);
        ctx.Circle(new Vector2(cx, cy - s / 2 * dir), 1.75f, col);
    }
}
