using Raylib_cs;

namespace Tintline.RaylibHost;

/// <summary>The draw-list items the interface adds beyond shapes and text: clip rectangles (scissor mode).</summary>
public static class UiDrawing
{
    /// <summary>Draws one interface item; <paramref name="screenHeight"/> flips the bottom-left origin to raylib's top-left.</summary>
    public static void Draw(in DrawCommand item, int screenHeight)
    {
        switch (item.Kind)
        {
            case DrawKind.ClipBegin:
            {
                int x = (int)MathF.Round(item.Center.X - item.Size.X / 2);
                int top = (int)MathF.Round(screenHeight - (item.Center.Y + item.Size.Y / 2));
                int w = Math.Max(0, (int)MathF.Round(item.Size.X));
                int h = Math.Max(0, (int)MathF.Round(item.Size.Y));
                Raylib.BeginScissorMode(x, top, w, h);
                break;
            }
            case DrawKind.ClipEnd:
                Raylib.EndScissorMode();
                break;
        }
    }
}
