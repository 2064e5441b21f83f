using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// The flat shapes of a world, topmost first, bucketed on a coarse grid over their bounds so that a
/// point query looks only at the shapes whose bounds reach its cell. Rebuilt on the first query after a
/// change: shapes are laid during play and asked about in bulk afterwards.
/// </summary>
internal sealed class ShapeIndex
{
    private const int MaxCellsPerAxis = 16;
    private readonly List<MeshCollider> shapes = new();
    private MeshCollider[] ordered = Array.Empty<MeshCollider>();
    // Cell k holds entries[cellStart[k] .. cellStart[k + 1]), indices into ordered, topmost first.
    private int[] cellStart = new int[1];
    private int[] entries = Array.Empty<int>();
    private Vector2 min, max, cellSize = Vector2.One;
    private int columns, rows;
    private long nextSequence;
    private bool dirty;

    public void Add(MeshCollider shape)
    {
        shape.sequence = nextSequence++;
        shapes.Add(shape);
        dirty = true;
    }

    public void Changed() => dirty = true;

    public MeshCollider? Topmost(Vector2 point, int layerMask)
    {
        if (dirty) Rebuild();
        if (ordered.Length == 0 || !(point.X >= min.X && point.Y >= min.Y && point.X <= max.X && point.Y <= max.Y)) return null;
        int k = Cell(point.Y, min.Y, cellSize.Y, rows) * columns + Cell(point.X, min.X, cellSize.X, columns);
        for (int e = cellStart[k], end = cellStart[k + 1]; e < end; e++)
        {
            var shape = ordered[entries[e]];
            if ((layerMask & (1 << shape.layer)) == 0 || !shape.IsActive) continue;
            if (shape.Covers(point)) return shape;
        }
        return null;
    }

    // The same monotone formula for shape bounds and query points, so a point inside a shape's bounds
    // always lands in one of the shape's cells, cell borders included.
    private static int Cell(float v, float origin, float size, int count) =>
        Math.Clamp((int)((v - origin) / size), 0, count - 1);

    private void Rebuild()
    {
        dirty = false;
        shapes.RemoveAll(static s => s.gameObject.IsDestroyed);
        var live = shapes.Where(static s => s.hasArea).ToArray();
        // Nearest first; of equal depths, the newer.
        Array.Sort(live, static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : b.sequence.CompareTo(a.sequence));
        ordered = live;
        if (live.Length == 0) return;

        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        foreach (var s in live) { lo = Vector2.Min(lo, s.boundsMin); hi = Vector2.Max(hi, s.boundsMax); }
        int perAxis = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(live.Length)), 1, MaxCellsPerAxis);
        min = lo;
        max = hi;
        columns = hi.X > lo.X ? perAxis : 1;
        rows = hi.Y > lo.Y ? perAxis : 1;
        cellSize = new Vector2(hi.X > lo.X ? (hi.X - lo.X) / columns : 1, hi.Y > lo.Y ? (hi.Y - lo.Y) / rows : 1);

        var counts = new int[columns * rows + 1];
        ForEachCell(live, (k, _) => counts[k + 1]++);
        for (int k = 0; k < columns * rows; k++) counts[k + 1] += counts[k];
        cellStart = counts;
        entries = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        ForEachCell(live, (k, i) => entries[fill[k]++] = i);
    }

    private void ForEachCell(MeshCollider[] live, Action<int, int> visit)
    {
        for (int i = 0; i < live.Length; i++)
        {
            var s = live[i];
            int x0 = Cell(s.boundsMin.X, min.X, cellSize.X, columns), x1 = Cell(s.boundsMax.X, min.X, cellSize.X, columns);
            int y0 = Cell(s.boundsMin.Y, min.Y, cellSize.Y, rows), y1 = Cell(s.boundsMax.Y, min.Y, cellSize.Y, rows);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    visit(y * columns + x, i);
        }
    }
}
