using Tintline.Engine.UI;

namespace Tintline.DesktopServices;

/// <summary>
/// The canvas the platform shows its own screens and dialogs on: above every scene's canvases, kept across
/// scene changes, made again if something released it. The local services install it on their engine.
/// </summary>
public sealed class PlatformOverlay
{
    public const int SortOrder = 1000;
    public const string Name = "PlatformOverlay";

    readonly GameEngine engine;
    Canvas? canvas;

    PlatformOverlay(GameEngine engine) => this.engine = engine;

    /// <summary>The engine's overlay, installed now if it has none yet.</summary>
    public static PlatformOverlay Install(GameEngine engine)
    {
        if (engine.Find<PlatformOverlay>() is { } existing) return existing;
        var overlay = new PlatformOverlay(engine);
        engine.Systems.Install(overlay);
        return overlay;
    }

    public Canvas Canvas
    {
        get
        {
            if (canvas == null || canvas.Object.IsDestroyed) canvas = Ui.Canvas(engine.Scenes.Kept, Name, SortOrder);
            return canvas;
        }
    }
}
