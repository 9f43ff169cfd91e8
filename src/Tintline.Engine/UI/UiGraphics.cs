using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>The interface's colours and sizes, in reference pixels at 1920 × 1080.</summary>
public static class UiTheme
{
    // The game's three colours and its ink: the interface and the course share them.
    public static readonly Color Red = Color.FromHex("#F0475A");
    public static readonly Color Blue = Color.FromHex("#3F7BFA");
    public static readonly Color Yellow = Color.FromHex("#FFC53D");
    public static readonly Color Ink = Color.FromHex("#171A2B");
    public static readonly Color White = Color.White;
    /// <summary>The three colours in the one order every decorative stripe and row of badges uses.</summary>
    public static IReadOnlyList<Color> Accents { get; } = [Red, Blue, Yellow];

    public static readonly Color Panel = Color.FromHex("#1E2130");
    public static readonly Color PanelRaised = Color.FromHex("#282C3F");
    public static readonly Color Field = Color.FromHex("#323750");
    public static readonly Color Line = Color.FromHex("#3C4260");
    public static readonly Color TextMain = Color.FromHex("#F4F5FA");
    public static readonly Color TextSoft = Color.FromHex("#A9AEC6");
    public static readonly Color Link = Color.FromHex("#7EA6FF");
    public static readonly Color Focus = Yellow;
    public static readonly Color Backdrop = Color.FromHex("#0A0B12").WithAlpha(0.72f);

    public const float DisabledAlpha = 0.4f;
    public const float Radius = 18;
    public const float RadiusSmall = 12;
    public const float Gap = 16;
    public const float Padding = 32;
    public const float ButtonHeight = 84;
    public const float RowHeight = 72;
    public const float TitleSize = 56;
    public const float HeadingSize = 40;
    public const float BodySize = 30;
    public const float SmallSize = 24;
}

/// <summary>
/// Something the canvas draws: a colour, a pointer switch and a timed opacity cross-fade. The cross-fade
/// changes <see cref="Alpha"/>, a factor kept apart from the colour, so a fade never loses the colour's own alpha.
/// </summary>
public abstract class UiGraphic : Component, IUiDrawable
{
    public Color color = Color.White;
    /// <summary>Whether the element stops the pointer (it then covers what lies below).</summary>
    public bool raycastTarget;

    float alpha = 1f;
    float fadeFrom, fadeTo, fadeDuration, fadeElapsed;
    bool fadeUnscaled, fading;

    /// <summary>The cross-fade factor, 0..1, multiplied with the colour.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            fading = false;
        }
    }

    /// <summary>Set by a control to show its state (hover, pressed).</summary>
    internal Color stateTint = Color.White;

    public bool IsFading => fading;

    /// <summary>Fades <see cref="Alpha"/> to <paramref name="target"/> over <paramref name="duration"/> seconds, of the unscaled clock when asked.</summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale)
    {
        target = Math.Clamp(target, 0f, 1f);
        if (duration <= 0) { Alpha = target; return; }
        fadeFrom = alpha;
        fadeTo = target;
        fadeDuration = duration;
        fadeElapsed = 0;
        fadeUnscaled = ignoreTimeScale;
        fading = true;
    }

    protected override void OnFrame() => AdvanceFade();

    internal void AdvanceFade()
    {
        if (!fading) return;
        fadeElapsed += fadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
        alpha = fadeFrom + (fadeTo - fadeFrom) * t;
        if (t >= 1f) fading = false;
    }

    /// <summary>The colour as drawn: own colour, state tint, cross-fade and the groups' opacity.</summary>
    protected Color Shown(Color c, float groupAlpha)
    {
        var t = stateTint;
        return new Color(Math.Min(1, c.R * t.R), Math.Min(1, c.G * t.G), Math.Min(1, c.B * t.B), c.A * t.A * alpha * groupAlpha);
    }

    public abstract void DrawUi(UiDrawContext ctx, Rect r, float alpha);
}

/// <summary>A filled rectangle with optional rounded corners, outline and soft shadow, or a sprite texture tinted by the colour.</summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>A texture (generated, or a PNG under content/textures) drawn instead of the filled box.</summary>
    public string? sprite;
    /// <summary>Corner radius in canvas units; half the height or more makes a pill.</summary>
    public float cornerRadius;
    public float outlineWidth;
    public Color outlineColor = Color.White;
    /// <summary>A soft shadow under the element (panels, cards).</summary>
    public bool shadow;
    /// <summary>A shape pattern over the fill (the colours' patterns), shown while the colour patterns are on.</summary>
    public Pattern pattern;
    public Color patternColor = Color.Black.WithAlpha(0.3f);
    /// <summary>One pattern tile's size in canvas units.</summary>
    public float patternScale = 32;

    public override void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var fill = Shown(color, alpha);
        var line = Shown(outlineColor, alpha);
        if (fill.A <= 0 && (outlineWidth <= 0 || line.A <= 0)) return;
        if (shadow)
        {
            float a = 0.32f * Alpha * alpha * color.A;
            ctx.Box(new Rect(r.X + 2, r.Y - 10, r.Width, r.Height), new Color(0, 0, 0, a * 0.6f), cornerRadius + 4);
            ctx.Box(new Rect(r.X, r.Y - 5, r.Width, r.Height), new Color(0, 0, 0, a), cornerRadius + 2);
        }
        if (sprite != null)
        {
            var px = ctx.ToPixels(r);
            ctx.List.Texture(sprite, new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2), new Vector2(px.Width, px.Height), fill, ctx.Order, 0, DrawSpace.Screen);
            if (outlineWidth > 0) ctx.Box(r, Color.Clear, cornerRadius, outlineWidth, line);
            return;
        }
        ctx.Box(r, fill, cornerRadius, outlineWidth, line, new UiPattern(pattern, Shown(patternColor, alpha), patternScale));
    }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text label: font size in canvas units (drawn at the nearest whole pixel size, so it stays crisp at every
/// window size), alignment, wrapping, colour and clickable links (see <see cref="MarkedText"/>). Switching the
/// component off hides it.
/// </summary>
public sealed class UiText : UiGraphic, IUiLayoutSize, IUiHitFilter, IUiPointerHandler
{
    string text = "";
    MarkedText marked = MarkedText.Parse("");
    public float fontSize = UiTheme.BodySize;
    public TextAlign alignment = TextAlign.TopLeft;
    public bool wrap = true;
    /// <summary>Line distance as a multiple of the font size.</summary>
    public float lineSpacing = 1.3f;
    public Color linkColor = UiTheme.Link;
    /// <summary>An unwrapped line too wide for the rectangle ends in "…".</summary>
    public bool ellipsis = true;

    // Last layout, for drawing, link hits and tests.
    List<TextLine> lines = new();
    string layoutFor = "";
    int layoutPx = -1;
    float layoutWidth = float.NaN;
    readonly List<(Rect Area, int Link)> linkAreas = new();
    int pressedLink = -1;

    public UiText() => color = UiTheme.TextMain;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            marked = MarkedText.Parse(value);
        }
    }

    /// <summary>The text as shown, without link markup.</summary>
    public string PlainText => marked.Plain;
    public IReadOnlyList<TextLink> Links => marked.Links;

    public static FontMetrics Font => FontMetrics.Default;

    public static int PixelSize(float fontSize, float scale) => Math.Max(1, (int)MathF.Round(fontSize * scale));

    /// <summary>Lays the text out at a width in canvas units and a canvas scale.</summary>
    public IReadOnlyList<TextLine> Layout(float width, float scale)
    {
        int px = PixelSize(fontSize, scale);
        float widthPx = width * scale;
        if (layoutPx != px || layoutFor != marked.Plain || !(MathF.Abs(layoutWidth - widthPx) < 0.01f))
        {
            pieces.Clear();
            lines = TextLayout.Wrap(marked.Plain, Font, px, widthPx + 0.01f, wrap);
            if (!wrap && ellipsis)
                for (int i = 0; i < lines.Count; i++) lines[i] = TextLayout.Ellipsize(marked.Plain, lines[i], Font, px, widthPx + 0.01f);
            layoutPx = px;
            layoutFor = marked.Plain;
            layoutWidth = widthPx;
        }
        return lines;
    }

    /// <summary>The lines of the last layout, as text.</summary>
    public IEnumerable<string> LaidOutLines => lines.Select(l => marked.Plain.Substring(l.Start, l.Length));

    static int LineHeightPx(int px, float spacing) => Math.Max(px, (int)MathF.Round(px * spacing));

    public float PreferredHeight(float width, float scale)
    {
        var ls = Layout(width, scale);
        int px = PixelSize(fontSize, scale);
        int lh = LineHeightPx(px, lineSpacing);
        return lh * ls.Count / scale;
    }

    public override void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        linkAreas.Clear();
        if (marked.Plain.Length == 0) return;
        float scale = ctx.Scale;
        var ls = Layout(r.Width, scale);
        int px = PixelSize(fontSize, scale);
        int lh = LineHeightPx(px, lineSpacing);
        var box = ctx.ToPixels(r);
        float blockH = lh * ls.Count;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Y + box.Height / 2 + blockH / 2,
            _ => box.Y + blockH,
        };
        top = MathF.Round(top);
        var main = Shown(color, alpha);
        var link = Shown(linkColor, alpha);
        var plain = marked.Plain;
        for (int i = 0; i < ls.Count; i++)
        {
            var line = ls[i];
            float x = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - line.Width) / 2,
                _ => box.XMax - line.Width,
            };
            x = MathF.Round(x);
            float lineTop = top - i * lh;
            float bottom = lineTop - (lh - px) / 2f - px;
            bottom = MathF.Round(bottom);
            DrawLine(ctx, plain, line, x, bottom, px, main, link);
        }
    }

    void DrawLine(UiDrawContext ctx, string plain, TextLine line, float x, float bottom, int px, Color main, Color linkCol)
    {
        int pos = line.Start, end = line.Start + line.Length;
        while (pos < end)
        {
            int li = LinkAt(pos);
            int stop = end;
            if (li >= 0) stop = Math.Min(end, marked.Links[li].End);
            else
                for (int k = 0; k < marked.Links.Count; k++)
                    if (marked.Links[k].Start > pos && marked.Links[k].Start < stop) stop = marked.Links[k].Start;
            var piece = Piece(plain, pos, stop - pos);
            int w = Font.Measure(piece, px);
            ctx.TextPixels(piece, new Vector2(x, bottom), px, li >= 0 ? linkCol : main);
            if (li >= 0)
            {
                float uy = bottom + MathF.Max(1, px * 0.12f);
                var thick = MathF.Max(1, MathF.Round(px / 16f));
                ctx.List.Line(new Vector2(x, uy), new Vector2(x + w, uy), thick, linkCol, ctx.Order, DrawSpace.Screen);
                var s = ctx.Scale;
                linkAreas.Add((new Rect(x / s, bottom / s, w / s, px / s), li));
            }
            x += w;
            pos = stop;
        }
        if (line.Ellipsis) ctx.TextPixels("…", new Vector2(x, bottom), px, main);
    }

    // The pieces a line is drawn in, made once per layout instead of once per frame.
    readonly Dictionary<(int Start, int Length), string> pieces = new();

    string Piece(string plain, int start, int length)
    {
        if (start == 0 && length == plain.Length) return plain;
        if (!pieces.TryGetValue((start, length), out var piece)) pieces.Add((start, length), piece = plain.Substring(start, length));
        return piece;
    }

    int LinkAt(int index)
    {
        for (int i = 0; i < marked.Links.Count; i++)
            if (index >= marked.Links[i].Start && index < marked.Links[i].End) return i;
        return -1;
    }

    int LinkHit(Vector2 p)
    {
        foreach (var (area, link) in linkAreas)
            if (area.Contains(p)) return link;
        return -1;
    }

    public bool HitsAt(Vector2 canvasPoint) => LinkHit(canvasPoint) >= 0;

    public void PointerDown(UiPointer e) => pressedLink = LinkHit(e.Position);

    public void PointerUp(UiPointer e, bool inside)
    {
        int at = LinkHit(e.Position);
        if (inside && at >= 0 && at == pressedLink) OpenLink(at);
        pressedLink = -1;
    }

    public void PointerCancel() => pressedLink = -1;

    /// <summary>Opens the text's link number <paramref name="index"/> (keyboard or code).</summary>
    public void OpenLink(int index)
    {
        if (index < 0 || index >= marked.Links.Count) return;
        Engine.Get<UiSystem>().Links.Open(marked.Links[index].Target, Log);
    }
}
