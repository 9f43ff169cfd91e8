using System.Numerics;
using Tintline.Engine.Physics;
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

/// <summary>
/// Watches, frame by frame, where the on-screen controls lie against the course as the main camera shows it, in the
/// canvas's reference units: the nearest any of them comes to a surface ahead of the character (the part of a piece
/// right of the character's box), and to the character itself. Negative is an overlap.
/// </summary>
internal sealed class ControlSightings
{
    readonly GameEngine engine;
    readonly ControlPersonaje player;
    readonly List<(Vector2 Min, Vector2 Max)> pieces = new();
    readonly List<(TouchControl Control, Canvas Canvas)> controls = new();
    const float HalfBody = 0.45f;

    public float ClosestAhead { get; private set; } = float.PositiveInfinity;
    public float ClosestToCharacter { get; private set; } = float.PositiveInfinity;
    /// <summary>The leftmost a surface ahead of the character was seen on screen, in reference units.</summary>
    public float LeftmostAhead { get; private set; } = float.PositiveInfinity;
    public string Worst { get; private set; } = "";
    public int Frames { get; private set; }

    public ControlSightings(GameEngine engine, ControlPersonaje player)
    {
        this.engine = engine;
        this.player = player;
        foreach (var o in engine.Scenes.Active!.AllObjects())
        {
            if (o.GetComponent<FloorSetColor>() == null) continue;
            var half = o.GetComponent<BoxCollider2D>()!.Size / 2;
            pieces.Add((o.Position - half, o.Position + half));
        }
        foreach (var t in engine.FindComponents<TouchControl>())
            controls.Add((t, Canvas.RootOf(t.Object)!));
        Assert.Equal(4, controls.Count);
    }

    /// <summary>Call once after every frame of the run.</summary>
    public void Observe()
    {
        if (!player.introEnded || player.dying || !player.Object.ActiveInHierarchy) return;
        Frames++;
        var view = Camera.Main(engine)!.ViewRect;
        var canvas = controls[0].Canvas;
        var size = canvas.Size;
        Vector2 ToCanvas(Vector2 w) => new((w.X - view.X) / view.Width * size.X, (w.Y - view.Y) / view.Height * size.Y);
        var p = player.Object.Position;
        var body = (ToCanvas(p - new Vector2(HalfBody)), ToCanvas(p + new Vector2(HalfBody)));
        foreach (var (min, max) in pieces)
        {
            float x0 = Math.Max(min.X, p.X + HalfBody);
            if (x0 >= max.X || x0 >= view.XMax || max.Y <= view.Y || min.Y >= view.YMax) continue;
            var a = ToCanvas(new Vector2(x0, min.Y));
            var b = ToCanvas(max);
            LeftmostAhead = Math.Min(LeftmostAhead, a.X);
            foreach (var (c, _) in controls)
            {
                float gap = Gap(c, a, b);
                if (gap < ClosestAhead)
                {
                    ClosestAhead = gap;
                    Worst = $"the {c.op} control comes within {gap:0} units of the surface x {min.X:0.##}..{max.X:0.##}, y {min.Y:0.##}..{max.Y:0.##} ahead of the character at x {p.X:0.##}";
                }
            }
        }
        foreach (var (c, _) in controls) ClosestToCharacter = Math.Min(ClosestToCharacter, Gap(c, body.Item1, body.Item2));
    }

    /// <summary>Distance from the control's drawn disc (rings included) to a box; negative when they overlap.</summary>
    static float Gap(TouchControl c, Vector2 min, Vector2 max)
    {
        var r = c.Object.GetComponent<UiRect>()!.Rect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var nearest = Vector2.Clamp(centre, min, max);
        return Vector2.Distance(centre, nearest) - TouchControl.Reach(r.Width);
    }
}
