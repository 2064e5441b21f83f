using System.Numerics;
using System.Runtime.InteropServices;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>
/// One trail segment: the head's positions every <see cref="pointSpacing"/>, drawn as a line and
/// killing along all but its two newest points.
/// </summary>
public sealed class Tail : Behaviour
{
    public float pointSpacing = 0.2f;
    public List<Vector2> points = new();
    public LineRenderer? line;
    public Transform? head;
    public PolylineCollider? col;

    private bool reserved;

    /// <summary>
    /// Makes room for a whole segment up front, so it does not reallocate while it grows; a head
    /// prepares its segments this way before play.
    /// </summary>
    public void Reserve()
    {
        if (reserved) return;
        reserved = true;
        line ??= gameObject.GetComponent<LineRenderer>();
        col ??= gameObject.GetComponent<PolylineCollider>();
        points = new List<Vector2>(Head.PointsPerSegment);
        Span<Vector2> room = stackalloc Vector2[Head.PointsPerSegment];
        col?.SetPoints(room);
        col?.SetPoints(ReadOnlySpan<Vector2>.Empty);
        line?.SetPositionCount(Head.PointsPerSegment);
        line?.SetPositionCount(0);
    }

    public void RunTailStart(Transform headTransform)
    {
        head = headTransform;
        // A fresh, empty list: the reserved one when this segment was prepared and never used.
        if (!reserved || points.Count > 0) { reserved = false; Reserve(); }
        SetPoint();
    }

    public void RunTailUpdate()
    {
        if (head == null || points.Count == 0) return;
        if (Vector2.Distance(points[^1], head.position2) > pointSpacing) SetPoint();
    }

    private void SetPoint()
    {
        if (head == null) return;
        int n = points.Count;
        // The newest two points stay out of the collision line, so the head never dies on what it just laid.
        if (n >= 2) col?.SetPoints(CollectionsMarshal.AsSpan(points)[..(n - 1)]);
        var p = head.position2;
        points.Add(p);
        if (line != null)
        {
            line.SetPositionCount(n + 1);
            line.SetPosition(n, p);
        }
    }
}
