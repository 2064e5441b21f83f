using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A trigger shape. Contacts are reported once when two shapes start to touch, to every behaviour on
/// both objects; motion between physics steps is swept, so nothing passes through between steps.
/// Shapes follow their object's world position; rotation and scale of the object are not applied.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal Vector2 previous;
    internal bool hasPrevious;
    internal Vector2 current;
    internal int moverIndex = -1;
    internal bool activeThisStep;
    internal bool heldThisStep;
    internal bool teleported;

    /// <summary>Offset of the shape from its object's position, world units.</summary>
    public Vector2 offset { get; set; }

    internal override void Attached() => World.Physics.Register(this);
    internal override void Detached() => World.Physics.Unregister(this);

    /// <summary>The shape's reference point in world space (object position plus offset).</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = gameObject.transform.position;
            return new Vector2(p.X + offset.X, p.Y + offset.Y);
        }
    }

    /// <summary>
    /// Says that the object was put where it stands rather than moved there: the next step tests the
    /// shape at its new place (against everything moving by it) without sweeping it over the way
    /// between, so a jump neither hits what lay between nor misses what it lands on.
    /// </summary>
    public void Teleported()
    {
        previous = WorldCenter;
        teleported = hasPrevious;
    }

    /// <summary>Bounds relative to the reference point: min and max.</summary>
    internal abstract void LocalBounds(out Vector2 min, out Vector2 max);
}

/// <summary>A circle of the given radius.</summary>
public sealed class CircleCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal override void LocalBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(-radius, -radius);
        max = new Vector2(radius, radius);
    }
}

/// <summary>An axis-aligned box of the given size, centred on the reference point.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 size { get; set; } = Vector2.One;

    internal override void LocalBounds(out Vector2 min, out Vector2 max)
    {
        min = -size / 2;
        max = size / 2;
    }
}

/// <summary>
/// An open chain of segments, points relative to the reference point, with a thickness. Fewer than
/// two points touch nothing.
/// </summary>
public class PolylineCollider : Collider
{
    private Vector2[] points = Array.Empty<Vector2>();
    private int count;
    private Vector2 boundsMin, boundsMax;

    /// <summary>Total thickness of the line; contacts count within half of it on each side.</summary>
    public float width { get; set; }

    public int pointCount => count;
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, count);

    /// <summary>Replaces the chain's points.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> newPoints)
    {
        if (points.Length < newPoints.Length) points = new Vector2[Math.Max(newPoints.Length, points.Length * 2)];
        newPoints.CopyTo(points);
        count = newPoints.Length;
        RecomputeBounds();
    }

    public void SetPoints(IReadOnlyList<Vector2> newPoints)
    {
        if (points.Length < newPoints.Count) points = new Vector2[Math.Max(newPoints.Count, points.Length * 2)];
        for (int i = 0; i < newPoints.Count; i++) points[i] = newPoints[i];
        count = newPoints.Count;
        RecomputeBounds();
    }

    /// <summary>Segments per chunk of <see cref="ChunkBounds"/>.</summary>
    internal const int ChunkSegments = 8;
    private Vector2[] chunkMin = Array.Empty<Vector2>(), chunkMax = Array.Empty<Vector2>();
    private int chunkCount;

    /// <summary>
    /// Bounds of each run of <see cref="ChunkSegments"/> segments (chunk k covers points k*8 to k*8+8),
    /// so a sweep skips most of a long line without looking at its segments.
    /// </summary>
    internal int ChunkBounds(out ReadOnlySpan<Vector2> min, out ReadOnlySpan<Vector2> max)
    {
        min = chunkMin.AsSpan(0, chunkCount);
        max = chunkMax.AsSpan(0, chunkCount);
        return chunkCount;
    }

    private void RecomputeBounds()
    {
        chunkCount = count < 2 ? 0 : (count - 2) / ChunkSegments + 1;
        if (chunkMin.Length < chunkCount)
        {
            int size = Math.Max(chunkCount, chunkMin.Length * 2);
            chunkMin = new Vector2[size];
            chunkMax = new Vector2[size];
        }
        if (count == 0) { boundsMin = boundsMax = Vector2.Zero; return; }
        var min = points[0]; var max = points[0];
        for (int k = 0; k < chunkCount; k++)
        {
            int first = k * ChunkSegments, last = Math.Min(first + ChunkSegments, count - 1);
            var cMin = points[first]; var cMax = points[first];
            for (int i = first + 1; i <= last; i++) { cMin = Vector2.Min(cMin, points[i]); cMax = Vector2.Max(cMax, points[i]); }
            chunkMin[k] = cMin; chunkMax[k] = cMax;
            min = Vector2.Min(min, cMin); max = Vector2.Max(max, cMax);
        }
        boundsMin = min; boundsMax = max;
    }

    internal override void LocalBounds(out Vector2 min, out Vector2 max)
    {
        var h = new Vector2(width / 2);
        min = boundsMin - h; max = boundsMax + h;
    }
}

/// <summary>A single segment between two points.</summary>
public sealed class EdgeCollider : PolylineCollider
{
    public void SetEdge(Vector2 pointA, Vector2 pointB)
    {
        Span<Vector2> two = stackalloc Vector2[2] { pointA, pointB };
        SetPoints(two);
    }

    /// <summary>
    /// An object the edge's second point stays on: every physics step puts it there after the bodies
    /// have moved and before contacts are tested, so a line drawn behind a mover reaches the mover in
    /// every step, not only at the frame's end.
    /// </summary>
    public Transform? endFollows { get; set; }

    internal void FollowEnd()
    {
        if (pointCount < 2) return;
        var start = Points[0];
        SetEdge(start, endFollows!.position2 - WorldCenter);
    }
}

/// <summary>A body that the physics step moves by its velocity.</summary>
public sealed class Rigidbody : Component
{
    public Vector2 velocity { get; set; }

    internal override void Attached() => World.Physics.Register(this);
    internal override void Detached() => World.Physics.Unregister(this);
}
