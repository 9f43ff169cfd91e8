using System.Numerics;
using Tintline.Engine.Physics;

namespace Tintline.Game.Tests;

/// <summary>
/// Watches, frame by frame, which of a level's surfaces the main camera shows (a piece at least 0.5 wide and 0.3
/// high inside its 16:9 view) and, when the character first touches one, how many frames in a row it had been on
/// screen just before.
/// </summary>
internal sealed class SurfaceSightings
{
    public const float MinWidth = 0.5f, MinHeight = 0.3f;

    sealed class Piece(SceneObject obj, Vector2 min, Vector2 max)
    {
        public readonly SceneObject Object = obj;
        public readonly Vector2 Min = min, Max = max;
        public int SeenFor;
        public int Frame = -1;
        public int Warning = -1;
    }

    readonly GameEngine engine;
    readonly ControlPersonaje player;
    readonly Dictionary<SceneObject, Piece> pieces = new();
    int frame;

    public SurfaceSightings(GameEngine engine, ControlPersonaje player)
    {
        this.engine = engine;
        this.player = player;
        foreach (var o in engine.Scenes.Active!.AllObjects())
        {
            if (o.GetComponent<FloorSetColor>() == null) continue;
            var half = o.GetComponent<BoxCollider2D>()!.Size / 2;
            pieces[o] = new Piece(o, o.Position - half, o.Position + half);
        }
    }

    /// <summary>Call once after every frame of the run.</summary>
    public void Observe()
    {
        frame++;
        foreach (var o in player.touchingList)
        {
            var p = pieces[o];
            if (p.Frame >= 0) continue;
            p.Frame = frame;
            p.Warning = p.SeenFor;
        }
        var cam = Camera.Main(engine)!;
        float h = cam.OrthographicSize, w = h * Camera.DesignAspect;
        var c = cam.Center;
        foreach (var p in pieces.Values)
        {
            float dx = MathF.Min(p.Max.X, c.X + w) - MathF.Max(p.Min.X, c.X - w);
            float dy = MathF.Min(p.Max.Y, c.Y + h) - MathF.Max(p.Min.Y, c.Y - h);
            p.SeenFor = dx >= MinWidth && dy >= MinHeight ? p.SeenFor + 1 : 0;
        }
    }

    /// <summary>The touched surfaces with the frame of their first touch and the frames they were on screen before it.</summary>
    public IEnumerable<(Vector2 Min, Vector2 Max, int Frame, int Warning)> Touched =>
        pieces.Values.Where(p => p.Frame >= 0).OrderBy(p => p.Frame).Select(p => (p.Min, p.Max, p.Frame, p.Warning));

    /// <summary>The touched surface with the least warning, for a failure message.</summary>
    public string Worst()
    {
        var t = Touched.MinBy(t => t.Warning);
        return $"the surface x {t.Min.X:0.##}..{t.Max.X:0.##}, y {t.Min.Y:0.##}..{t.Max.Y:0.##} is on screen {t.Warning} frames before it is touched at frame {t.Frame}";
    }

    public int MinWarning => Touched.Select(t => t.Warning).DefaultIfEmpty(int.MaxValue).Min();
}
