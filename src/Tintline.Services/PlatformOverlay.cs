using Tintline.Engine;
using Tintline.Engine.UI;

namespace Tintline.Services;

/// <summary>
/// The canvas the platform shows its own screens and dialogs on: above every scene's canvases, kept across
/// scene changes, made again if something released it.
/// </summary>
public static class PlatformOverlay
{
    public const int SortOrder = 1000;
    public const string Name = "PlatformOverlay";

    public static Canvas For(GameEngine engine)
    {
        foreach (var root in engine.Scenes.Kept.Roots)
            if (root.Name == Name && !root.IsDestroyed && root.GetComponent<Canvas>() is { } existing) return existing;
        var canvas = Ui.Canvas(engine.Scenes.Kept, Name, SortOrder);
        return canvas;
    }
}
