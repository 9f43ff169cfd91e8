namespace Tintline.Engine.Core;

/// <summary>Draws the frame: the engine calls it in the drawing phase (the draw-list renderer, or a test's spy).</summary>
public interface IRenderer
{
    void Draw(GameEngine engine);
}
