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
}
