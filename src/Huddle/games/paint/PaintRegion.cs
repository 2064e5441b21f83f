using System.Numerics;

namespace Huddle.Games.Paint;

/// <summary>
/// The geometry of a jump across the arena (−W, −H) to (W, H): the region a landing paints, and where
/// a straight flight leaves the arena. Wall directions: bottom (0, −1), top (0, 1), left (−1, 0),
/// right (1, 0).
/// </summary>
public static class PaintRegion
{
    /// <summary>+1 for v ≥ 0 (zero counts as positive), −1 otherwise.</summary>
    public static float Sign(float v) => v >= 0 ? 1 : -1;

    /// <summary>
    /// The corners of the region cut off by the jump from <paramref name="start"/> on wall
    /// <paramref name="startEdge"/> to <paramref name="end"/> on <paramref name="endEdge"/>, written
    /// into <paramref name="into"/>: for adjacent walls the triangle (corner, end, start), for opposite
    /// walls the quadrilateral (corner by the start, corner by the end, end, start) on the side of the
    /// smaller part. Returns 3 or 4.
    /// </summary>
    public static int Vertices(Vector2 start, Vector2 startEdge, Vector2 end, Vector2 endEdge, float w, float h, Span<Vector2> into)
    {
        var sum = startEdge + endEdge;
        if (sum != Vector2.Zero)
        {
            into[0] = new Vector2(sum.X * w, sum.Y * h);
            into[1] = end;
            into[2] = start;
            return 3;
        }
        var s = new Vector2(Sign(start.X), Sign(start.Y));
        var e = new Vector2(Sign(end.X), Sign(end.Y));
        float dS = Vector2.Distance(new Vector2(s.X * w, s.Y * h), start);
        float dE = Vector2.Distance(new Vector2(e.X * w, e.Y * h), end);
        if (endEdge.Y == 0)
        {
            // Across between the side walls: both corners go to the half of the point nearer its corner.
            if (s.Y != e.Y) { if (dS < dE) e.Y = -e.Y; else s.Y = -s.Y; }
        }
        else if (s.X != e.X) { if (dS < dE) e.X = -e.X; else s.X = -s.X; }
        into[0] = new Vector2(s.X * w, s.Y * h);
        into[1] = new Vector2(e.X * w, e.Y * h);
        into[2] = end;
        into[3] = start;
        return 4;
    }

    /// <summary>
    /// Where a straight flight from <paramref name="from"/> in direction <paramref name="direction"/>
    /// leaves the arena, and the wall it crosses there.
    /// </summary>
    public static Vector2 Exit(Vector2 from, Vector2 direction, float w, float h, out Vector2 wall)
    {
        float tx = direction.X > 0 ? (w - from.X) / direction.X : direction.X < 0 ? (-w - from.X) / direction.X : float.PositiveInfinity;
        float ty = direction.Y > 0 ? (h - from.Y) / direction.Y : direction.Y < 0 ? (-h - from.Y) / direction.Y : float.PositiveInfinity;
        tx = MathF.Max(tx, 0);
        ty = MathF.Max(ty, 0);
        if (tx < ty)
        {
            wall = new Vector2(MathF.Sign(direction.X), 0);
            return new Vector2(wall.X * w, Math.Clamp(from.Y + direction.Y * tx, -h, h));
        }
        wall = new Vector2(0, MathF.Sign(direction.Y));
        return new Vector2(Math.Clamp(from.X + direction.X * ty, -w, w), wall.Y * h);
    }

    /// <summary>
    /// The wall a point goes to when placed: the nearer of a side wall and the top or bottom, ties to the
    /// top or bottom; the point on it, within the arena.
    /// </summary>
    public static Vector2 NearestWall(Vector2 at, float w, float h, out Vector2 wall)
    {
        float dx = w - MathF.Abs(at.X), dy = h - MathF.Abs(at.Y);
        if (dx < dy)
        {
            wall = new Vector2(Sign(at.X), 0);
            return new Vector2(w * wall.X, Math.Clamp(at.Y, -h, h));
        }
        wall = new Vector2(0, Sign(at.Y));
        return new Vector2(Math.Clamp(at.X, -w, w), h * wall.Y);
    }

    /// <summary>Area of a simple polygon, whatever its winding.</summary>
    public static float Area(ReadOnlySpan<Vector2> polygon) => MathF.Abs(Huddle.Engine.Triangulator.SignedArea(polygon));
}
