using System.Numerics;
using System.Runtime.InteropServices;

namespace Tintline.Engine.Graphics;

/// <summary>A backend that puts a finished draw list on the screen.</summary>
public interface IDrawBackend
{
    void Present(GameEngine engine, DrawList list);
}

/// <summary>The drawing phase: collects the draw list from active drawables, sorts it and hands it to the backend, if any.</summary>
public sealed class DrawListRenderer : IRenderer
{
    readonly List<IDrawable> drawables = new();

    public DrawListRenderer(IDrawBackend? backend = null) => Backend = backend;

    public DrawList List { get; } = new();
    public IDrawBackend? Backend { get; set; }
    /// <summary>Called after the list is built, before it is presented (view set-up, debug overlays).</summary>
    public event Action<GameEngine, DrawList>? Built;

    public void Draw(GameEngine engine)
    {
        List.Clear();
        drawables.Clear();
        engine.CollectActive(drawables);
        foreach (var d in drawables) d.Draw(List);
        Built?.Invoke(engine, List);
        List.Sort();
        Backend?.Present(engine, List);
    }
}
