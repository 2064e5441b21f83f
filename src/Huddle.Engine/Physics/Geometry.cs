using System.Numerics;

namespace Huddle.Engine;

/// <summary>Distance and intersection tests the physics step is built on.</summary>
public static class Geometry
{
    public static float SegmentPointDistanceSq(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.DistanceSquared(a + ab * t, p);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var r = p2 - p1; var s = q2 - q1;
        float denom = Cross(r, s);
        var qp = q1 - p1;
        if (MathF.Abs(denom) < 1e-12f) return false;
        float t = Cross(qp, s) / denom, u = Cross(qp, r) / denom;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    public static float SegmentSegmentDistanceSq(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (SegmentsIntersect(p1, p2, q1, q2)) return 0;
        return MathF.Min(MathF.Min(SegmentPointDistanceSq(p1, p2, q1), SegmentPointDistanceSq(p1, p2, q2)),
                         MathF.Min(SegmentPointDistanceSq(q1, q2, p1), SegmentPointDistanceSq(q1, q2, p2)));
    }

    /// <summary>Slab test: does segment a→b touch the box [min, max]?</summary>
    public static bool SegmentIntersectsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float origin = axis == 0 ? a.X : a.Y, dir = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (origin < lo || origin > hi) return false;
                continue;
            }
            float ta = (lo - origin) / dir, tb = (hi - origin) / dir;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Does a box of half-size <paramref name="half"/> moving from→to touch segment p–q?</summary>
    public static bool SweptBoxHitsSegment(Vector2 from, Vector2 to, Vector2 half, Vector2 p, Vector2 q)
    {
        // The segment's ends seen from the moving box: the box sweeps over p if p's reverse path hits the box.
        if (SegmentIntersectsBox(p, p - (to - from), from - half, from + half)) return true;
        if (SegmentIntersectsBox(q, q - (to - from), from - half, from + half)) return true;
        // Otherwise the segment crosses one of the swept box's corner paths or lies across the box.
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y),
        };
        foreach (var c in corners)
            if (SegmentsIntersect(from + c, to + c, p, q)) return true;
        return SegmentIntersectsBox(p, q, to - half, to + half) || SegmentIntersectsBox(p, q, from - half, from + half);
    }

    /// <summary>
    /// Which side of the line a→b the point p lies on: +1 to the left (a→b→p turns counter-clockwise),
    /// −1 to the right, 0 exactly on the line. Exact for every finite input: no tolerance, no rounding.
    /// </summary>
    public static int Orientation(Vector2 a, Vector2 b, Vector2 p)
    {
        // Differences of floats are exact or nearly so in double; a nonzero product never rounds to zero.
        double t1 = ((double)b.X - a.X) * ((double)p.Y - a.Y);
        double t2 = ((double)b.Y - a.Y) * ((double)p.X - a.X);
        if (t2 == 0) return Math.Sign(t1);
        if (t1 == 0) return -Math.Sign(t2);
        double det = t1 - t2;
        // Bound on the rounding error of the expression above (Shewchuk's orient2d filter).
        double bound = 3.3306690738754716e-16 * (Math.Abs(t1) + Math.Abs(t2));
        if (det > bound) return 1;
        if (det < -bound) return -1;
        return ExactOrientation(a, b, p);
    }

    // Every finite float is a whole multiple of 2^-149, so scaled by 2^149 they become integers.
    private static int ExactOrientation(Vector2 a, Vector2 b, Vector2 p)
    {
        BigInteger ax = Scaled(a.X), ay = Scaled(a.Y);
        var det = (Scaled(b.X) - ax) * (Scaled(p.Y) - ay) - (Scaled(b.Y) - ay) * (Scaled(p.X) - ax);
        return det.Sign;
    }

    private static BigInteger Scaled(float f)
    {
        int bits = BitConverter.SingleToInt32Bits(f);
        int exponent = (bits >> 23) & 0xFF;
        int mantissa = bits & 0x7FFFFF;
        var v = exponent == 0 ? new BigInteger(mantissa) : new BigInteger(mantissa | 0x800000) << (exponent - 1);
        return bits < 0 ? -v : v;
    }

    /// <summary>
    /// Whether the closed polygon (any winding; the nonzero rule where an outline crosses itself) covers
    /// p: inside, or exactly on an edge or a corner. Decided exactly.
    /// </summary>
    public static bool PolygonCovers(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        int winding = 0;
        for (int i = 0, n = polygon.Length; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[i + 1 == n ? 0 : i + 1];
            bool inBox = p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
            bool up = a.Y <= p.Y && b.Y > p.Y, down = a.Y > p.Y && b.Y <= p.Y;
            if (!inBox && !up && !down) continue;
            int side = Orientation(a, b, p);
            if (side == 0 && inBox) return true;
            if (up && side > 0) winding++;
            else if (down && side < 0) winding--;
        }
        return winding != 0;
    }
}
