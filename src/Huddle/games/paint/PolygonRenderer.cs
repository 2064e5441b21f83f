using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>
/// Lays a painted polygon: a "Polygon" object drawn flat in the painter's own colour, opaque and edged dark, and a shape of the same
/// outline that the scoring query hits, at the depth of its vertices. Polygons never change once laid.
/// </summary>
public static class PolygonRenderer
{
    /// <summary>The query layer of painted polygons.</summary>
    public const int polygonCollisionLayer = 8;

    /// <summary>Under the trails and the painters; among polygons the newer is drawn on top.</summary>
    public const int SortingOrder = 0;

    /// <summary>The dark line round each polygon, world units.</summary>
    public const float EdgeWidth = 0.03f;

    /// <summary>Draws three or four vertices (their order does not matter) as one polygon.</summary>
    public static GameObject DrawPolygon(World world, IReadOnlyList<Vector3> vertices, Color color)
    {
        if (vertices.Count is not (3 or 4)) throw new ArgumentException("Can only renders polygons with three or four points");
        var ordered = new List<Vector3>(vertices);
        new VerticeClockwiseComparer(ordered).Order(ordered);
        // The rounded comparison can leave a thin quadrilateral crossing itself; its corners then go
        // round the outline, so what is drawn and scored is the region that was cut off.
        if (ordered.Count == 4) Uncross(ordered);

        var go = new GameObject(world, "Polygon");
        Span<Vector2> outline = stackalloc Vector2[ordered.Count];
        for (int i = 0; i < ordered.Count; i++) outline[i] = new Vector2(ordered[i].X, ordered[i].Y);
        // Either winding is drawn and hit alike: a thin polygon whose corners came out
        // counter-clockwise still paints and still scores.
        go.Add(new MeshRenderer { color = color, SortingOrder = SortingOrder }).SetOutline(outline);
        // Opaque, so the top layer is its owner's very colour; a thin dark edge parts two layers of
        // near colours.
        var edge = go.Add(new LineRenderer { width = EdgeWidth, startColor = SeatShapes.Edge, endColor = SeatShapes.Edge, roundJoins = true, SortingOrder = SortingOrder });
        edge.SetPositionCount(outline.Length + 1);
        for (int i = 0; i <= outline.Length; i++) edge.SetPosition(i, outline[i % outline.Length]);
        go.Add(new MeshCollider { layer = polygonCollisionLayer, depth = ordered[0].Z }).SetOutline(outline);
        return go;
    }

    private static void Uncross(List<Vector3> q)
    {
        static Vector2 P(Vector3 v) => new(v.X, v.Y);
        static bool Cross(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
            Geometry.Orientation(P(a), P(b), P(c)) * Geometry.Orientation(P(a), P(b), P(d)) < 0
            && Geometry.Orientation(P(c), P(d), P(a)) * Geometry.Orientation(P(c), P(d), P(b)) < 0;
        if (Cross(q[0], q[1], q[2], q[3])) (q[1], q[2]) = (q[2], q[1]);
        else if (Cross(q[1], q[2], q[3], q[0])) (q[2], q[3]) = (q[3], q[2]);
    }
}
