namespace Huddle.Engine.Raylib;

/// <summary>
/// The triangles the painter built from one <see cref="RetainedShape"/>, in chunks of a few segments
/// (or triangles) with their bounds, so that a repaint of a small area submits only the chunks that
/// reach into it, and a strip that grows rebuilds only its last chunk.
/// </summary>
internal sealed class ShapeCache
{
    /// <summary>Strip segments (or mesh triangles) per chunk.</summary>
    public const int SegmentsPerChunk = 2;
    public const int TrianglesPerChunk = 48;

    public sealed class Chunk
    {
        public ColoredVertex[] Vertices = Array.Empty<ColoredVertex>();
        public int Count;
        public PixelRect Bounds = PixelRect.Empty;

        /// <summary>
        /// A strip's chunk: the bounds of each of its segments, finer than the chunk's own where a
        /// segment is long (a chunk of two sides of the arena's outline has the window for bounds).
        /// </summary>
        public readonly PixelRect[] Segments = new PixelRect[SegmentsPerChunk];
        public int SegmentCount;

        /// <summary>Whether anything of the chunk may show in one of the areas.</summary>
        public bool Reaches(ReadOnlySpan<PixelRect> areas, float margin)
        {
            if (!Meets(Bounds.Inflate(margin), areas)) return false;
            if (SegmentCount == 0) return true;
            for (int j = 0; j < SegmentCount; j++)
                if (Meets(Segments[j].Inflate(margin), areas)) return true;
            return false;
        }

        private static bool Meets(PixelRect bounds, ReadOnlySpan<PixelRect> areas)
        {
            foreach (var a in areas)
                if (bounds.Intersects(a)) return true;
            return false;
        }
    }

    private readonly List<Chunk> chunks = new();
    private readonly StripLayout layout = new();
    private PixelRect[] segmentBounds = new PixelRect[16];
    private int segments;
    private int pointCount;
    private long version;

    public IReadOnlyList<Chunk> Chunks => chunks;
    public PixelRect Bounds { get; private set; } = PixelRect.Empty;
    public bool Translucent { get; private set; }

    /// <summary>
    /// Brings the cache up to the shape's version and widens <paramref name="damage"/> by every pixel
    /// whose paint the change may alter: the old and the new triangles of what changed.
    /// </summary>
    public void Update(RetainedShape shape, TriangleBuffer scratch, ref PixelRect damage)
    {
        if (shape.Version == version) return;
        version = shape.Version;
        int from = shape.TakeChanges();
        Translucent = shape.Color.a < 1 || shape.EndColor.a < 1;
        var points = shape.Points;
        if (shape.Kind != DrawKind.LineStrip)
        {
            damage = damage.Union(Bounds);
            BuildTriangles(points, TriangleBuffer.Pack(shape.Color), scratch);
            damage = damage.Union(Bounds);
            pointCount = points.Length;
            return;
        }

        layout.Build(points);
        int oldSegments = segments;
        // Segments reach one point back for their join, so a change at point f alters the segments
        // from two distinct points before it.
        int firstSegment = from <= 0 || pointCount == 0 ? 0 : Math.Max(0, layout.FirstAtOrAfter(from) - 2);
        int firstChunk = firstSegment / SegmentsPerChunk;
        for (int j = firstSegment; j < oldSegments; j++) damage = damage.Union(segmentBounds[j]);

        segments = layout.Segments;
        if (segmentBounds.Length < segments) Array.Resize(ref segmentBounds, Math.Max(segments, segmentBounds.Length * 2));
        int chunkCount = (segments + SegmentsPerChunk - 1) / SegmentsPerChunk;
        while (chunks.Count > chunkCount) chunks.RemoveAt(chunks.Count - 1);
        for (int c = firstChunk; c < chunkCount; c++)
        {
            scratch.Clear();
            var chunk = c < chunks.Count ? chunks[c] : Add();
            var bounds = PixelRect.Empty;
            int last = Math.Min(segments, (c + 1) * SegmentsPerChunk);
            chunk.SegmentCount = 0;
            for (int j = c * SegmentsPerChunk; j < last; j++)
            {
                int before = scratch.VertexCount;
                Tessellator.StripSegments(scratch, points, layout, j, j + 1, shape.Width, shape.Color, shape.EndColor, shape.RoundJoins);
                segmentBounds[j] = BoundsOf(scratch.Vertices[before..]);
                chunk.Segments[chunk.SegmentCount++] = segmentBounds[j];
                bounds = bounds.Union(segmentBounds[j]);
                if (j >= firstSegment) damage = damage.Union(segmentBounds[j]);
            }
            Store(chunk, scratch, bounds);
        }
        pointCount = points.Length;
        Bounds = PixelRect.Empty;
        foreach (var chunk in chunks) Bounds = Bounds.Union(chunk.Bounds);
    }

    private void BuildTriangles(ReadOnlySpan<System.Numerics.Vector2> points, uint color, TriangleBuffer scratch)
    {
        int triangles = points.Length / 3;
        int chunkCount = (triangles + TrianglesPerChunk - 1) / TrianglesPerChunk;
        while (chunks.Count > chunkCount) chunks.RemoveAt(chunks.Count - 1);
        Bounds = PixelRect.Empty;
        for (int c = 0; c < chunkCount; c++)
        {
            scratch.Clear();
            int last = Math.Min(triangles, (c + 1) * TrianglesPerChunk);
            for (int t = c * TrianglesPerChunk; t < last; t++) scratch.Add(points[3 * t], points[3 * t + 1], points[3 * t + 2], color);
            var chunk = c < chunks.Count ? chunks[c] : Add();
            chunk.SegmentCount = 0;
            Store(chunk, scratch, BoundsOf(scratch.Vertices));
            Bounds = Bounds.Union(chunk.Bounds);
        }
    }

    private Chunk Add()
    {
        var chunk = new Chunk();
        chunks.Add(chunk);
        return chunk;
    }

    private static void Store(Chunk chunk, TriangleBuffer scratch, PixelRect bounds)
    {
        var vertices = scratch.Vertices;
        if (chunk.Vertices.Length < vertices.Length) chunk.Vertices = new ColoredVertex[vertices.Length];
        vertices.CopyTo(chunk.Vertices);
        chunk.Count = vertices.Length;
        chunk.Bounds = bounds;
    }

    private static PixelRect BoundsOf(ReadOnlySpan<ColoredVertex> vertices)
    {
        var r = PixelRect.Empty;
        foreach (ref readonly var v in vertices) r = r.Include(v.Position);
        return r;
    }
}
