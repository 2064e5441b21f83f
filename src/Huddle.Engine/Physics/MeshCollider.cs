using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A flat polygon lying at a depth, for point queries (<see cref="PhysicsWorld.Topmost"/>): the
/// viewer looks along +z, so a smaller <see cref="depth"/> lies nearer and on top. It takes part in no
/// trigger contacts. The shape stays where it was laid: its outline is fixed in world space when set.
/// </summary>
/// <remarks>
/// A polygon covers the points inside it and the points exactly on its edges and corners (closed),
/// decided without tolerance, in either winding. An outline whose points all lie on one line covers
/// nothing. Where an outline crosses itself the nonzero rule decides.
/// </remarks>
public sealed class MeshCollider : Component
{
    private Vector2[] points = Array.Empty<Vector2>();
    private float depthValue;
    private int layerValue;

    internal long sequence;
    internal Vector2 boundsMin, boundsMax;
    internal bool hasArea;

    /// <summary>Nearer to the viewer (smaller) is on top.</summary>
    public float depth
    {
        get => depthValue;
        set { depthValue = value; Changed(); }
    }

    /// <summary>The layer (0 to 31) that query masks select by.</summary>
    public int layer
    {
        get => layerValue;
        set { layerValue = value; Changed(); }
    }

    /// <summary>The outline in world units.</summary>
    public ReadOnlySpan<Vector2> WorldOutline => points;

    /// <summary>
    /// Sets the outline, relative to the object's position as it is now; any winding, three points or more.
    /// </summary>
    public void SetOutline(ReadOnlySpan<Vector2> outline)
    {
        var origin = transform.position2;
        points = new Vector2[outline.Length];
        boundsMin = new Vector2(float.PositiveInfinity);
        boundsMax = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i] + origin;
            points[i] = p;
            boundsMin = Vector2.Min(boundsMin, p);
            boundsMax = Vector2.Max(boundsMax, p);
        }
        hasArea = AnyOffLine(points);
        Changed();
    }

    // Some point off the line through the first point and the first one different from it.
    private static bool AnyOffLine(ReadOnlySpan<Vector2> p)
    {
        int other = -1;
        for (int i = 1; i < p.Length; i++)
            if (p[i] != p[0]) { other = i; break; }
        if (other < 0) return false;
        for (int i = other + 1; i < p.Length; i++)
            if (Geometry.Orientation(p[0], p[other], p[i]) != 0) return true;
        return false;
    }

    /// <summary>Whether the shape covers the point (see the remarks).</summary>
    public bool Covers(Vector2 point) =>
        hasArea && point.X >= boundsMin.X && point.X <= boundsMax.X && point.Y >= boundsMin.Y && point.Y <= boundsMax.Y
        && Geometry.PolygonCovers(points, point);

    private void Changed()
    {
        if (gameObject != null) World.Physics.ShapesChanged();
    }

    internal override void Attached() => World.Physics.Register(this);
    internal override void Detached() => World.Physics.Unregister(this);
}
