using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Screens;

/// <summary>
/// A full-window screen of the services platform: a dark backdrop that takes the pointer, and a rounded panel
/// with the accent stripe, a heading area and a Back button where the menu's screens have theirs. Back, a click
/// on the backdrop and Escape close it.
/// Only one is open at a time on a canvas: showing one closes the others.
/// </summary>
public abstract class PlatformScreen : Component, IUiArrange
{
    public const float Pad = 56;
    /// <summary>The Back button's size and its inset from the panel's top right corner, the same on every screen.</summary>
    public static readonly Vector2 BackSize = new(220, 72), BackInset = new(48, 44);
    /// <summary>What a heading leaves free at the right for the Back button.</summary>
    public const float BackRoom = 48 + 220 + 24;

    CanvasGroup? group;
    bool closed;

    protected UiRect Panel { get; private set; } = null!;
    public UiButton CloseButton { get; private set; } = null!;

    public bool IsOpen => !closed && !Object.IsDestroyed && Object.ActiveInHierarchy;

    public event Action? Closed;

    /// <summary>Builds the frame of a screen as the topmost child of the canvas, closing any screen shown before.</summary>
    protected static T Create<T>(Canvas canvas, string name, Func<string, string> localize) where T : PlatformScreen, new()
    {
        foreach (var other in canvas.Object.GetComponentsInChildren<PlatformScreen>())
            other.Close();

        var root = Ui.Child(canvas.Object, name);
        root.Add<UiRect>();
        var screen = root.Add<T>();
        screen.group = root.Add<CanvasGroup>();
        screen.group.Alpha = 0;
        var scope = root.Add<UiModalScope>();
        scope.cancel = screen.Close;

        // The backdrop is the panel's sibling, so a click on the panel never reaches it.
        var backdrop = Ui.Image(root, "Backdrop", UiTheme.Backdrop);
        backdrop.raycastTarget = true;
        backdrop.Object.Add<UiBlocker>().clicked = screen.Close;

        var panel = Ui.Panel(root, "Panel", UiTheme.Panel, 28);
        screen.Panel = panel.Object.GetComponent<UiRect>()!;
        Ui.TopStripe(panel.Object);

        var close = Ui.Button(panel.Object, "Close", localize("menu_back"), UiButtonStyle.Secondary, 30);
        close.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-BackInset.X, -BackInset.Y), BackSize);
        close.Clicked += screen.Close;
        screen.CloseButton = close;
        canvas.Engine.Get<UiSystem>().SetFocus(close, false);
        return screen;
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        Object.SetActive(false);
        Engine.Destroy(Object);
        Closed?.Invoke();
    }

    protected override void OnFrame()
    {
        // Unscaled: the screen also opens over a paused game.
        if (group != null && group.Alpha < 1) group.Alpha += Time.UnscaledDeltaTime / 0.15f;
    }

    public abstract void Arrange(float scale);

    protected Vector2 CanvasSize => Canvas.RootOf(Object)?.Size ?? new Vector2(1920, 1080);

    protected static UiText Label(SceneObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var t = Ui.Text(parent, name, text, size, color, align);
        t.wrap = false;
        return t;
    }
}

/// <summary>A badge's mark, drawn rather than taken from the font: a check for an unlocked achievement, a padlock for a locked one.</summary>
public sealed class BadgeMark : Component, IUiDrawable
{
    public bool unlocked;
    public Color color = UiTheme.Ink;
    public Color cutout = UiTheme.Field;

    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var c = color.WithAlpha(color.A * alpha);
        float s = Math.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2);
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        if (unlocked)
        {
            float w = s * 0.11f;
            var a = P(0.27f, 0.52f); var b = P(0.43f, 0.35f); var d = P(0.74f, 0.67f);
            ctx.Line(a, b, w, c);
            ctx.Line(b, d, w, c);
            // Round joints and ends, so the strokes meet without a notch.
            ctx.Circle(a, w / 2, c);
            ctx.Circle(b, w / 2, c);
            ctx.Circle(d, w / 2, c);
            return;
        }
        Padlock.Draw(ctx, r, alpha, color, cutout);
    }
}
