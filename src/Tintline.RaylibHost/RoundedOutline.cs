using System.Numerics;

namespace Tintline.RaylibHost;

/// <summary>
/// The outline of a rounded rectangle with half extents hx, hy, counter-clockwise from the right, in local pixels
/// (y up): per point its corner's centre and radius, the way the point moves when the outline grows or shrinks,
/// its normal, and whether the edge from it to the next point is drawn. A round corner has <see cref="Segments"/>
/// segments; a square corner has two points, one facing each of its edges, so a rim along an edge stays even up
/// to the corner; next to a joined edge the corner grows and shrinks along that edge only, so the rim runs
/// straight on into the neighbour. The window's backend and the raw drawing baseline both build it here, so the
/// baseline's vertex work stays the game's. Knows nothing of the engine: corners and edges are bit masks
/// (corners: top right 1, top left 2, bottom left 4, bottom right 8; edges: top 1, left 2, bottom 4, right 8).
/// </summary>
public sealed class RoundedOutline
{
    public const int MaxPoints = 72;

    readonly Vector2[] cornerCentre = new Vector2[MaxPoints];
    readonly float[] cornerRadius = new float[MaxPoints];
    readonly Vector2[] push = new Vector2[MaxPoints];
    readonly Vector2[] normal = new Vector2[MaxPoints];
    readonly bool[] edgeOpen = new bool[MaxPoints];

    public int Count { get; private set; }

    /// <summary>Segments of a round corner of this radius in pixels; 0 for a corner too small to round.</summary>
    public static int Segments(float radius) => radius <= 0.5f ? 0 : Math.Clamp((int)(radius / 2.5f), 3, 16);

    public void Build(float hx, float hy, float radius, int squareCorners, int joinedEdges)
    {
        const int Top = 1, Left = 2, Bottom = 4, Right = 8;
        int seg = Segments(radius);
        int count = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            var sign = corner switch { 0 => new Vector2(1, 1), 1 => new Vector2(-1, 1), 2 => new Vector2(-1, -1), _ => new Vector2(1, -1) };
            // The edge leaving this corner, counter-clockwise.
            int after = corner switch { 0 => Top, 1 => Left, 2 => Bottom, _ => Right };
            bool isSquare = (squareCorners & (1 << corner)) != 0;
            float r = isSquare ? 0 : radius;
            int n = isSquare ? 1 : seg;
            var c = new Vector2(sign.X * (hx - r), sign.Y * (hy - r));
            var move = sign;
            if (isSquare)
            {
                bool sideJoined = (joinedEdges & (corner is 0 or 3 ? Right : Left)) != 0;
                bool endJoined = (joinedEdges & (corner < 2 ? Top : Bottom)) != 0;
                move = new Vector2(sideJoined ? 0 : sign.X, endJoined ? 0 : sign.Y);
            }
            float start = corner * MathF.PI / 2;
            for (int k = 0; k <= n; k++)
            {
                float a = n == 0 ? start + MathF.PI / 4 : start + k * (MathF.PI / 2) / n;
                cornerCentre[count] = c;
                cornerRadius[count] = r;
                push[count] = move;
                normal[count] = new Vector2(MathF.Cos(a), MathF.Sin(a));
                edgeOpen[count] = k < n || (joinedEdges & after) == 0;
                count++;
            }
        }
        Count = count;
    }

    /// <summary>Point i pushed outwards by d pixels (inwards when negative).</summary>
    public Vector2 Offset(int i, float d)
    {
        float r = cornerRadius[i] + d;
        if (cornerRadius[i] > 0 && r >= 0) return cornerCentre[i] + normal[i] * r;
        return cornerCentre[i] + push[i] * r;
    }

    public Vector2 Normal(int i) => normal[i];

    /// <summary>Whether the edge from point i to the next one bounds the shape (not one joined to a neighbour).</summary>
    public bool EdgeOpen(int i) => edgeOpen[i];
}
