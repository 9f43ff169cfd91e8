using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>What a completed dialog reports: the button pressed and the state of every switch, by identifier.</summary>
public sealed record DialogResult(string ButtonId, IReadOnlyDictionary<string, bool> Toggles);

/// <summary>
/// A modal dialog over the whole canvas: a title, paragraphs, switches with on/off descriptions and a row of
/// buttons. Its backdrop stops the pointer from reaching anything below, and the focus stays inside. A
/// dismissible dialog also closes with its × button, a click on the backdrop or Escape, and reports
/// <see cref="Dismissed"/>; a button reports <see cref="Completed"/>. Either way the dialog then removes itself.
/// Build it with <see cref="Create"/>, add the content in order, then <see cref="Show"/>.
/// </summary>
public sealed class UiDialog : Component, IUiArrange
{
    UiText? title;
    UiRect? panel, body, footer;
    UiRect? list;
    UiButton? close;
    CanvasGroup? group;
    readonly List<UiButton> buttons = new();
    readonly Dictionary<string, UiToggle> toggles = new();
    readonly Dictionary<UiButton, string> buttonIds = new();
    bool finished;

    public const float MaxWidth = 1120;

    /// <summary>The widest the panel grows, in canvas units; small boxes (alerts) ask for less.</summary>
    public float PanelWidth { get; set; } = MaxWidth;

    public bool Dismissible { get; private set; }

    public event Action<UiDialog>? Dismissed;
    public event Action<UiDialog, DialogResult>? Completed;
    public event Action<UiDialog, string, bool>? ToggleChanged;

    public bool IsOpen => !finished && Object.ActiveInHierarchy && !Object.IsDestroyed;

    /// <summary>Builds a hidden dialog as the topmost child of the canvas.</summary>
    public static UiDialog Create(Canvas canvas, string titleText, bool dismissible, string name = "Dialog")
    {
        var root = Ui.Child(canvas.Object, name);
        root.SetActive(false);
        root.Add<UiRect>();
        var d = root.Add<UiDialog>();
        d.Dismissible = dismissible;
        d.group = root.Add<CanvasGroup>();
        var scope = root.Add<UiModalScope>();
        // The backdrop is a sibling of the panel, not its parent, so a click on the panel never reaches it.
        var backdrop = Ui.Image(root, "Backdrop", UiTheme.Backdrop);
        backdrop.raycastTarget = true;
        var blocker = backdrop.Object.Add<UiBlocker>();
        if (dismissible)
        {
            scope.cancel = d.Dismiss;
            blocker.clicked = d.Dismiss;
        }

        var panelImg = Ui.Panel(root, "Panel", UiTheme.Panel, 28);
        d.panel = panelImg.Object.GetComponent<UiRect>()!;
        d.panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MaxWidth, 600));
        Ui.TopStripe(panelImg.Object);

        d.title = Ui.Text(panelImg.Object, "Title", titleText, UiTheme.HeadingSize + 4, UiTheme.TextMain);
        if (dismissible)
        {
            d.close = Ui.Button(panelImg.Object, "Close", "×", UiButtonStyle.Plain, 48);
            d.close.Object.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(72, 72));
            d.close.Clicked += d.Dismiss;
            d.close.navigable = true;
        }

        var view = Ui.ScrollView(panelImg.Object, "Body", out var content);
        d.body = view.GetComponent<UiRect>()!;
        d.list = content;
        var vl = content.GetComponent<VerticalList>()!;
        vl.spacing = 24;
        vl.paddingRight = 20; // room for the scroll bar

        d.footer = Ui.Rect(panelImg.Object, "Buttons");
        return d;
    }

    public string Title
    {
        get => title?.Text ?? "";
        set { if (title != null) title.Text = value; }
    }

    /// <summary>A paragraph; links in it open through <see cref="UiLinks"/>.</summary>
    public UiText AddText(string text)
    {
        var t = Ui.Text(list!.Object, $"Text {list.Object.Children.Count}", text, UiTheme.BodySize, UiTheme.TextSoft);
        t.lineSpacing = 1.4f;
        return t;
    }

    /// <summary>A switch with a title; the description below it follows its state.</summary>
    public UiToggle AddToggle(string id, string titleText, string onDescription, string offDescription, bool isOn)
    {
        var row = Ui.Child(list!.Object, $"Toggle {id}");
        row.Add<UiRect>();
        var rowList = row.Add<VerticalList>();
        rowList.spacing = 10;
        var bg = row.Add<UiImage>();
        bg.color = UiTheme.PanelRaised;
        bg.cornerRadius = UiTheme.RadiusSmall;
        rowList.paddingLeft = rowList.paddingRight = 28;
        rowList.paddingTop = 16;
        rowList.paddingBottom = 22;

        var toggle = Ui.Toggle(row, "Switch", titleText, isOn);
        var label = toggle.GetComponentInChildren<UiText>(true)!;
        label.fontSize = UiTheme.BodySize + 2;
        // A long title wraps beside the switch (a narrow portrait panel) instead of being cut short.
        label.wrap = true;
        var height = toggle.Object.Add<ToggleRowHeight>();
        height.label = label;
        height.besideSwitch = toggle.switchSize.X + 24;
        var desc = Ui.Text(row, "Description", "", UiTheme.SmallSize + 2, UiTheme.TextSoft);
        desc.lineSpacing = 1.4f;
        toggle.descriptionText = desc;
        toggle.onDescription = onDescription;
        toggle.offDescription = offDescription;
        toggle.RefreshDescription();
        toggle.ValueChanged += on =>
        {
            if (!finished) ToggleChanged?.Invoke(this, id, on);
        };
        toggles[id] = toggle;
        return toggle;
    }

    /// <summary>An element of the body with a fixed height, for content of the dialog's own (a row of stars).</summary>
    public SceneObject AddContent(string name, float height)
    {
        var o = Ui.Child(list!.Object, name);
        o.Add<UiRect>();
        o.Add<UiLayoutElement>().preferredHeight = height;
        return o;
    }

    /// <summary>A button of the bottom row; pressing it completes the dialog with its identifier.</summary>
    public UiButton AddButton(string id, string titleText, Color? textColor = null, Color? background = null)
    {
        var b = Ui.Button(footer!.Object, $"Button {id}", titleText, buttons.Count == 0 ? UiButtonStyle.Primary : UiButtonStyle.Secondary, 34);
        if (background is { } bgc) b.GetComponent<UiImage>()!.color = bgc;
        if (textColor is { } tc) b.GetComponentInChildren<UiText>(true)!.color = tc;
        b.Clicked += () => Complete(id);
        buttons.Add(b);
        buttonIds[b] = id;
        return b;
    }

    public IReadOnlyDictionary<string, UiToggle> Toggles => toggles;
    public IReadOnlyList<UiButton> Buttons => buttons;

    /// <summary>Shows the dialog with a short fade; the focus goes to its first button.</summary>
    public void Show()
    {
        finished = false;
        Object.SetActive(true);
        if (group != null) group.Alpha = 0;
        var sys = Engine.Get<UiSystem>();
        if (buttons.Count > 0) sys.SetFocus(buttons[0], sys.ShowFocus);
    }

    protected override void OnFrame()
    {
        if (group != null && group.Alpha < 1) group.Alpha += Time.UnscaledDeltaTime / 0.15f;
    }

    /// <summary>Closes a dismissible dialog without an answer.</summary>
    public void Dismiss()
    {
        if (finished || !Dismissible) return;
        Finish();
        Dismissed?.Invoke(this);
    }

    void Complete(string buttonId)
    {
        if (finished) return;
        var states = toggles.ToDictionary(kv => kv.Key, kv => kv.Value.IsOn);
        Finish();
        Completed?.Invoke(this, new DialogResult(buttonId, states));
    }

    void Finish()
    {
        finished = true;
        Object.SetActive(false);
        Engine.Destroy(Object);
    }

    /// <summary>
    /// The width the panel may take: the canvas less a margin, or, while the device is held in portrait, a
    /// 9:16 frame of the canvas's height (a desktop window does not turn, so the layout does).
    /// </summary>
    public static float FrameWidth(Vector2 canvasSize, ScreenOrientation orientation)
    {
        bool portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        float frame = portrait ? Math.Min(canvasSize.X, canvasSize.Y * 9f / 16f) : canvasSize.X;
        return frame - (portrait ? 32 : 64);
    }

    /// <summary>Sizes the panel to its content, at most nine tenths of the canvas high; the body scrolls beyond.</summary>
    public void Arrange(float scale)
    {
        if (panel == null || title == null || body == null || footer == null || list == null) return;
        var canvas = Canvas.RootOf(Object);
        var size = canvas?.Size ?? new Vector2(1920, 1080);
        float frame = FrameWidth(size, Engine.Device.Orientation);
        float width = Math.Min(PanelWidth, frame);
        // A narrow panel keeps more of its width for the text.
        float pad = width < 720 ? 40 : 56;
        float inner = width - 2 * pad;
        float titleRight = Dismissible ? 72 : 0;
        float titleH = title.PreferredHeight(inner - titleRight, scale);
        float bodyH = list.GetComponent<VerticalList>()!.PreferredHeight(inner + 20, scale);
        float footerH = buttons.Count > 0 ? UiTheme.ButtonHeight : 0;
        float chrome = pad + titleH + 28 + (footerH > 0 ? 40 + footerH : 0) + pad;
        float height = Math.Min(size.Y * 0.9f, chrome + bodyH);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));

        var tr = title.Object.GetComponent<UiRect>()!;
        tr.anchorMin = new Vector2(0, 1);
        tr.anchorMax = new Vector2(1, 1);
        tr.offsetMin = new Vector2(pad, -pad - titleH);
        tr.offsetMax = new Vector2(-pad - titleRight, -pad + 6);

        body.Stretch(pad, pad + (footerH > 0 ? footerH + 40 : 0), pad - 20, pad + titleH + 28);

        footer.anchorMin = new Vector2(0, 0);
        footer.anchorMax = new Vector2(1, 0);
        footer.offsetMin = new Vector2(pad, pad);
        footer.offsetMax = new Vector2(-pad, pad + footerH);
        if (buttons.Count > 0)
        {
            const float gap = 20;
            float each = Math.Min(440, (inner - gap * (buttons.Count - 1)) / buttons.Count);
            float total = each * buttons.Count + gap * (buttons.Count - 1);
            float x = (inner - total) / 2;
            foreach (var b in buttons)
            {
                b.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(each, footerH));
                x += each + gap;
            }
        }
    }
}

/// <summary>A switch row's height: one line of its title at least, more when the title wraps.</summary>
internal sealed class ToggleRowHeight : Component, IUiLayoutSize
{
    public UiText? label;
    public float besideSwitch;

    public float PreferredHeight(float width, float scale) =>
        Math.Max(68, (label?.PreferredHeight(width - besideSwitch, scale) ?? 0) + 16);
}

/// <summary>A thin bar in thirds of the three colours, in <see cref="UiTheme.Accents"/> order.</summary>
public sealed class AccentStripe : Component, IUiDrawable
{
    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        float w = r.Width / 3;
        var c = UiTheme.Accents;
        ctx.Box(new Rect(r.X, r.Y, w, r.Height), c[0].WithAlpha(alpha), r.Height / 2);
        ctx.Box(new Rect(r.X + w + 6, r.Y, w - 12, r.Height), c[1].WithAlpha(alpha), r.Height / 2);
        ctx.Box(new Rect(r.X + 2 * w, r.Y, w, r.Height), c[2].WithAlpha(alpha), r.Height / 2);
    }
}
