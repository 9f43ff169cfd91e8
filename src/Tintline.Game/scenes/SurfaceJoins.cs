using Tintline.Game.Course;

namespace Tintline.Game.Scenes;

/// <summary>How a surface meets the others: its corners that another surface touches, and its edges that one covers.</summary>
public readonly record struct SurfaceJoin(RectCorners Square, RectEdges Joined);

/// <summary>
/// Surfaces that touch draw as one: a corner is rounded only where no other surface touches it, and an edge that
/// another surface covers end to end gets no highlight or outline, so a join shows no crack and no line of light.
/// </summary>
public static class SurfaceJoins
{
    const float Eps = 1e-3f;

    public static SurfaceJoin[] Of(IReadOnlyList<LevelSurface> surfaces)
    {
        var joins = new SurfaceJoin[surfaces.Count];
        for (int i = 0; i < joins.Length; i++)
        {
            var s = surfaces[i];
            var square = RectCorners.None;
            if (Touched(surfaces, i, s.X1, s.Top)) square |= RectCorners.TopRight;
            if (Touched(surfaces, i, s.X0, s.Top)) square |= RectCorners.TopLeft;
            if (Touched(surfaces, i, s.X0, s.Bottom)) square |= RectCorners.BottomLeft;
            if (Touched(surfaces, i, s.X1, s.Bottom)) square |= RectCorners.BottomRight;
            var joined = RectEdges.None;
            if (Covered(surfaces, i, s.X0, s.X1, o => o.Bottom <= s.Top + Eps && o.Top > s.Top + Eps, o => (o.X0, o.X1))) joined |= RectEdges.Top;
            if (Covered(surfaces, i, s.X0, s.X1, o => o.Top >= s.Bottom - Eps && o.Bottom < s.Bottom - Eps, o => (o.X0, o.X1))) joined |= RectEdges.Bottom;
            if (Covered(surfaces, i, s.Bottom, s.Top, o => o.X1 >= s.X0 - Eps && o.X0 < s.X0 - Eps, o => (o.Bottom, o.Top))) joined |= RectEdges.Left;
            if (Covered(surfaces, i, s.Bottom, s.Top, o => o.X0 <= s.X1 + Eps && o.X1 > s.X1 + Eps, o => (o.Bottom, o.Top))) joined |= RectEdges.Right;
            joins[i] = new SurfaceJoin(square, joined);
        }
        return joins;
    }

    static bool Touched(IReadOnlyList<LevelSurface> surfaces, int self, float x, float y)
    {
        for (int j = 0; j < surfaces.Count; j++)
        {
            var o = surfaces[j];
            if (j != self && o.X0 - Eps <= x && x <= o.X1 + Eps && o.Bottom - Eps <= y && y <= o.Top + Eps) return true;
        }
        return false;
    }

    /// <summary>Whether the surfaces beyond an edge (those <paramref name="beyond"/> picks) cover it from from to to.</summary>
    static bool Covered(IReadOnlyList<LevelSurface> surfaces, int self, float from, float to,
        Func<LevelSurface, bool> beyond, Func<LevelSurface, (float, float)> span)
    {
        var spans = new List<(float A, float B)>();
        for (int j = 0; j < surfaces.Count; j++)
            if (j != self && beyond(surfaces[j])) spans.Add(span(surfaces[j]));
        spans.Sort();
        float reached = from;
        foreach (var (a, b) in spans)
        {
            if (a > reached + Eps) break;
            reached = Math.Max(reached, b);
        }
        return reached >= to - Eps;
    }
}
