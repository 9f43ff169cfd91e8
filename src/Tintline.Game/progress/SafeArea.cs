using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Progress;

/// <summary>
/// Keeps an interface panel inside the screen's safe area (notches, rounded corners) and gives it a top margin.
/// Sits on the panel; everything inside the panel follows it.
/// </summary>
public class SafeArea : Component
{
    public const float MenuTopMargin = 30;
    public const float LevelTopMargin = 10;

    public UiRect Panel = null!;
    public Rect LastSafeArea = Rect.Zero;

    protected override void OnCreate()
    {
        Panel = GetComponent<UiRect>() ?? Object.Add<UiRect>();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        var r = GetSafeArea();
        if (r != LastSafeArea) ApplySafeArea(r);
    }

    public Rect GetSafeArea() => Engine.Device.SafeArea;

    public void ApplySafeArea(Rect r)
    {
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight;
        if (w <= 0 || h <= 0) return; // a minimised window has no extents to divide by; try again next frame
        LastSafeArea = r;
        // The offsets stay as they are, so a margin set earlier survives a rotation.
        Panel.anchorMin = new Vector2(r.X / w, r.Y / h);
        Panel.anchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            Object.Name, r.X, r.Y, r.Width, r.Height, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight));
    }

    /// <summary>The level's top margin. There are no banners to make room for, so both cases get the same margin.</summary>
    public void SetBannerArea(bool b) => SetTopMargin(LevelTopMargin);

    /// <summary>The main menu's top margin.</summary>
    public void SetBannerAreaMenu() => SetTopMargin(MenuTopMargin);

    void SetTopMargin(float margin) => Panel.offsetMax = new Vector2(Panel.offsetMax.X, -margin);
}
