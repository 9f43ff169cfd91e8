using nkast.Aether.Physics2D.Collision;

namespace Tintline.Engine.Physics;

/// <summary>
/// Finds the colliders whose box meets a box, for queries, rays and trigger tests. Still colliders (most of a
/// level) sit in a grid of cells built once they settle; colliders that move, and those that joined since the
/// grid was built, are tested one by one. Answers are sets: every caller orders what it found by collider id,
/// so the order the index visits in never shows.
/// </summary>
internal sealed class ColliderIndex
{
    // Boxes are widened a little: the exact tests that follow count shapes closer than a few float epsilons as touching.
    const float Margin = 0.01f;
    const int MaxCells = 1 << 16;

    readonly List<Collider2D> loose = new();
    Collider2D[] items = [];
    int[] cellStart = [0];
    float x0, y0, cellSize = 8f;
    int columns, rows;
    bool gridDirty;
    int stamp;

    public int Count { get; private set; }

    public void Add(Collider2D c, AABB box, bool still)
    {
        c.indexBox = Widen(box);
        c.indexState = IndexState.Loose;
        c.indexStill = still;
        AddLoose(c);
        if (still) gridDirty = true; // goes into the grid when the world settles
        Count++;
    }

    public void Remove(Collider2D c)
    {
        if (c.indexState == IndexState.None) return;
        if (c.indexState == IndexState.Loose) RemoveLoose(c);
        else gridDirty = true; // its cells keep a stale entry until the grid is rebuilt; queries skip it
        c.indexState = IndexState.None;
        Count--;
    }

    /// <summary>A collider moved: from now on it is tested on its own.</summary>
    public void Move(Collider2D c, AABB box)
    {
        c.indexBox = Widen(box);
        c.indexStill = false;
        if (c.indexState == IndexState.Grid)
        {
            c.indexState = IndexState.Loose;
            AddLoose(c);
            gridDirty = true;
        }
    }

    /// <summary>Builds the grid again if still colliders joined or left since the last time.</summary>
    public void Settle()
    {
        if (!gridDirty) return;
        gridDirty = false;
        var still = new List<Collider2D>();
        foreach (var c in loose) if (c.indexStill) still.Add(c);
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i];
            if (c.indexState == IndexState.Grid && c.indexStamp != -1) { c.indexStamp = -1; still.Add(c); }
        }
        foreach (var c in still)
        {
            if (c.indexState == IndexState.Loose) RemoveLoose(c);
            c.indexState = IndexState.Grid;
            c.indexStamp = 0;
        }
        Build(still);
    }

    void Build(List<Collider2D> still)
    {
        if (still.Count == 0)
        {
            items = [];
            cellStart = [0];
            columns = rows = 0;
            return;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in still)
        {
            var b = c.indexBox;
            minX = Math.Min(minX, b.LowerBound.X);
            minY = Math.Min(minY, b.LowerBound.Y);
            maxX = Math.Max(maxX, b.UpperBound.X);
            maxY = Math.Max(maxY, b.UpperBound.Y);
        }
        x0 = minX;
        y0 = minY;
        cellSize = 8f;
        while (true)
        {
            columns = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize));
            rows = Math.Max(1, (int)MathF.Ceiling((maxY - minY) / cellSize));
            if ((long)columns * rows <= MaxCells) break;
            cellSize *= 2;
        }
        // Two passes: count each cell's entries, then place them.
        var counts = new int[columns * rows + 1];
        foreach (var c in still)
        {
            Cells(c.indexBox, out int cx0, out int cy0, out int cx1, out int cy1);
            for (int y = cy0; y <= cy1; y++)
                for (int x = cx0; x <= cx1; x++) counts[y * columns + x + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        cellStart = (int[])counts.Clone();
        items = new Collider2D[counts[^1]];
        foreach (var c in still)
        {
            Cells(c.indexBox, out int cx0, out int cy0, out int cx1, out int cy1);
            for (int y = cy0; y <= cy1; y++)
                for (int x = cx0; x <= cx1; x++) items[counts[y * columns + x]++] = c;
        }
    }

    void Cells(AABB b, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = Math.Clamp((int)MathF.Floor((b.LowerBound.X - x0) / cellSize), 0, columns - 1);
        cy0 = Math.Clamp((int)MathF.Floor((b.LowerBound.Y - y0) / cellSize), 0, rows - 1);
        cx1 = Math.Clamp((int)MathF.Floor((b.UpperBound.X - x0) / cellSize), 0, columns - 1);
        cy1 = Math.Clamp((int)MathF.Floor((b.UpperBound.Y - y0) / cellSize), 0, rows - 1);
    }

    /// <summary>Adds every collider whose box meets <paramref name="box"/> to <paramref name="into"/>, each once.</summary>
    public void Query(AABB box, List<Collider2D> into)
    {
        if (columns > 0 && box.UpperBound.X >= x0 && box.UpperBound.Y >= y0
            && box.LowerBound.X <= x0 + columns * cellSize && box.LowerBound.Y <= y0 + rows * cellSize)
        {
            if (++stamp == int.MaxValue) ResetStamps();
            Cells(box, out int cx0, out int cy0, out int cx1, out int cy1);
            for (int y = cy0; y <= cy1; y++)
                for (int i = cellStart[y * columns + cx0], end = cellStart[y * columns + cx1 + 1]; i < end; i++)
                {
                    var c = items[i];
                    if (c.indexStamp == stamp || c.indexState != IndexState.Grid) continue;
                    c.indexStamp = stamp;
                    if (AABB.TestOverlap(ref box, ref c.indexBox)) into.Add(c);
                }
        }
        for (int i = 0; i < loose.Count; i++)
        {
            var c = loose[i];
            if (AABB.TestOverlap(ref box, ref c.indexBox)) into.Add(c);
        }
    }

    void ResetStamps()
    {
        foreach (var c in items) c.indexStamp = 0;
        stamp = 1;
    }

    void AddLoose(Collider2D c)
    {
        c.looseSlot = loose.Count;
        loose.Add(c);
    }

    void RemoveLoose(Collider2D c)
    {
        int i = c.looseSlot, last = loose.Count - 1;
        loose[i] = loose[last];
        loose[i].looseSlot = i;
        loose.RemoveAt(last);
        c.looseSlot = -1;
    }

    static AABB Widen(AABB b)
    {
        b.LowerBound.X -= Margin;
        b.LowerBound.Y -= Margin;
        b.UpperBound.X += Margin;
        b.UpperBound.Y += Margin;
        return b;
    }
}

internal enum IndexState : byte { None, Loose, Grid }
