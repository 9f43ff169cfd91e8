using System.Numerics;

namespace Tintline.Engine.Graphics;

/// <summary>
/// An orthographic view centred on its object's position: parent it to an object and it follows. Shows
/// 2 × <see cref="OrthographicSize"/> world units from bottom to top in a window of the design aspect (16:9);
/// a wider window shows more at the sides, a narrower one more above and below, so the design area always fits.
/// The first active camera sets the view of the frame.
/// </summary>
public sealed class Camera : Component, IDrawable
{
    public const float DesignAspect = 16f / 9f;

    /// <summary>Half the visible height in world units (in a 16:9 window).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.08f, 0.09f, 0.13f);
    /// <summary>When set, the background runs from <see cref="Background"/> at the top to this at the bottom.</summary>
    public Color? BackgroundBottom { get; set; }

    public Vector2 Center => Object.Position;

    /// <summary>World units visible from bottom to top in a window of this size.</summary>
    public float ViewHeight(int screenWidth, int screenHeight)
    {
        float aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : DesignAspect;
        float height = 2f * OrthographicSize;
        return aspect < DesignAspect ? height * DesignAspect / aspect : height;
    }

    public float PixelsPerUnit => Device.ScreenHeight / ViewHeight(Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>The visible world area: lower-left corner and size.</summary>
    public Rect ViewRect
    {
        get
        {
            float h = ViewHeight(Device.ScreenWidth, Device.ScreenHeight);
            float w = h * Device.ScreenWidth / Math.Max(1, Device.ScreenHeight);
            var c = Center;
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    /// <summary>A pixel position (origin bottom-left of the window) to the world point under it.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        int w = Device.ScreenWidth, h = Device.ScreenHeight;
        float ppu = h / ViewHeight(w, h);
        var c = Center;
        return new Vector2((screen.X - w / 2f) / ppu + c.X, (screen.Y - h / 2f) / ppu + c.Y);
    }

    /// <summary>A world point to its pixel position (origin bottom-left of the window).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        int w = Device.ScreenWidth, h = Device.ScreenHeight;
        float ppu = h / ViewHeight(w, h);
        var c = Center;
        return new Vector2((world.X - c.X) * ppu + w / 2f, (world.Y - c.Y) * ppu + h / 2f);
    }

    /// <summary>The main camera of an engine (the first active one), if any.</summary>
    public static Camera? Main(GameEngine engine) => engine.Get<GraphicsSystem>().MainCamera;

    Device Device => Engine.Device;

    protected override void OnCreate() => Engine.Get<GraphicsSystem>();

    public void Draw(DrawList list)
    {
        if (Main(Engine) != this) return;
        list.ViewCenter = Center;
        list.ViewHeight = ViewHeight(Device.ScreenWidth, Device.ScreenHeight);
        list.Background = Background;
        list.BackgroundBottom = BackgroundBottom;
    }
}
