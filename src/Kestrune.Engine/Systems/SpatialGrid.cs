using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrune.Engine;

/// <summary>
/// Uniform grid over points on the board plane, rebuilt in one pass (counting sort, no allocation once grown).
/// Each point sits in the one cell holding its centre; a box query lists every point of the cells the box touches,
/// cell row by cell row and in insertion order within a cell, so the same points always come back in the same order.
/// </summary>
internal sealed class SpatialGrid
{
    // Boards are a few dozen cells wide; a stray far-away point widens the cells instead of growing the arrays.
    const int MaxCellsPerSide = 64;
    const int FewPoints = 12;

    readonly float preferredCell;
    float minX, minZ, inv;
    int width, height;
    int[] cellStart, cellOf, items;

    public SpatialGrid(float cellSize, int capacity)
    {
        preferredCell = cellSize;
        cellStart = new int[capacity + 1];
        cellOf = new int[capacity];
        items = new int[capacity];
    }

    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        Count = n;
        if (n == 0)
        {
            width = height = 0;
            return;
        }
        if (cellOf.Length < n)
        {
            cellOf = new int[Math.Max(n, cellOf.Length * 2)];
            items = new int[cellOf.Length];
        }
        if (n <= FewPoints)
        {
            // a handful: one cell holding all, cheaper than binning them
            minX = minZ = 0f;
            inv = 0f;
            width = height = 1;
            for (int i = 0; i < n; i++) items[i] = i;
            cellStart[0] = 0;
            cellStart[1] = n;
            return;
        }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < z0) z0 = p.Y;
            if (p.Y > z1) z1 = p.Y;
        }
        float cell = MathF.Max(preferredCell, MathF.Max(x1 - x0, z1 - z0) / (MaxCellsPerSide - 1));
        // NaN or infinite positions: one cell holds everything rather than indexing outside the arrays
        if (!float.IsFinite(cell)) { x0 = z0 = 0f; cell = float.MaxValue; }
        minX = x0;
        minZ = z0;
        inv = 1f / cell;
        width = Math.Min(MaxCellsPerSide, CellIndex(x1, x0) + 1);
        height = Math.Min(MaxCellsPerSide, CellIndex(z1, z0) + 1);
        int cells = width * height;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        var starts = cellStart.AsSpan(0, cells + 1);
        starts.Clear();
        for (int i = 0; i < n; i++)
        {
            int c = CellIndex(points[i].Y, minZ) * width + CellIndex(points[i].X, minX);
            cellOf[i] = c;
            starts[c]++;
        }
        // running totals make each entry the end of its cell; filling backwards walks it down to the cell's start
        for (int c = 1; c < cells; c++) starts[c] += starts[c - 1];
        for (int i = n - 1; i >= 0; i--) items[--starts[cellOf[i]]] = i;
        starts[cells] = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CellIndex(float v, float min)
    {
        float f = (v - min) * inv;
        if (!(f > 0f)) return 0;
        return f >= MaxCellsPerSide - 1 ? MaxCellsPerSide - 1 : (int)f;
    }

    /// <summary>Writes the indices of every point in the cells the box touches into <paramref name="results"/>
    /// (grown as needed) and returns how many there are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Query(Vector2 lo, Vector2 hi, ref int[] results)
    {
        if (Count == 0) return 0;
        int cx0 = Math.Min(CellIndex(lo.X, minX), width - 1), cx1 = Math.Min(CellIndex(hi.X, minX), width - 1);
        int cz0 = Math.Min(CellIndex(lo.Y, minZ), height - 1), cz1 = Math.Min(CellIndex(hi.Y, minZ), height - 1);
        int found = 0;
        for (int z = cz0; z <= cz1; z++)
        {
            int from = cellStart[z * width + cx0], to = cellStart[z * width + cx1 + 1];
            int add = to - from;
            if (add == 0) continue;
            if (results.Length < found + add) Array.Resize(ref results, Math.Max(found + add, results.Length * 2));
            Array.Copy(items, from, results, found, add);
            found += add;
        }
        return found;
    }
}
