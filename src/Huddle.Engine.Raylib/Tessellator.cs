using System.Numerics;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Turns the draw list's shapes into triangles. Curves get as many segments as their radius needs to
/// stay within a fraction of a pixel of the true arc.
/// </summary>
internal static class Tessellator
{
    private const float ArcTolerance = 0.15f;
    private const int MaxCircleSegments = 512;

    /// <summary>Segments for an arc of <paramref name="sweep"/> radians at this radius.</summary>
    public static int Segments(float radius, float sweep)
    {
        if (radius <= ArcTolerance) return Math.Max(1, (int)MathF.Ceiling(sweep / (MathF.PI / 2)));
        float step = 2 * MathF.Acos(1 - ArcTolerance / radius);
        int full = Math.Clamp((int)MathF.Ceiling(2 * MathF.PI / step), 12, MaxCircleSegments);
        return Math.Max(1, (int)MathF.Ceiling(full * sweep / (2 * MathF.PI)));
    }

    public static void Disc(TriangleBuffer buffer, Vector2 center, float radius, uint color)
    {
        if (!(radius > 0)) return;
        int n = Segments(radius, 2 * MathF.PI);
        var previous = center + new Vector2(radius, 0);
        for (int i = 1; i <= n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            var p = center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            buffer.Add(center, previous, p, color);
            previous = p;
        }
    }

    /// <summary>A ring whose outer edge is the radius and whose band of <paramref name="thickness"/> lies inside it.</summary>
    public static void Ring(TriangleBuffer buffer, Vector2 center, float radius, float thickness, uint color)
    {
        if (!(radius > 0)) return;
        float inner = radius - thickness;
        if (inner <= 0) { Disc(buffer, center, radius, color); return; }
        int n = Segments(radius, 2 * MathF.PI);
        var outer0 = center + new Vector2(radius, 0);
        var inner0 = center + new Vector2(inner, 0);
        for (int i = 1; i <= n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var outer1 = center + radius * dir;
            var inner1 = center + inner * dir;
            buffer.Add(outer0, outer1, inner1, color);
            buffer.Add(outer0, inner1, inner0, color);
            outer0 = outer1; inner0 = inner1;
        }
    }

    /// <summary>
    /// A rectangle about its centre, turned <paramref name="rotation"/> degrees clockwise, with corners
    /// rounded by <paramref name="cornerRadius"/> pixels; an outline keeps its band inside the size.
    /// </summary>
    public static void Rect(TriangleBuffer buffer, Vector2 center, Vector2 size, float cornerRadius, float rotation,
        float outline, uint color)
    {
        float hw = size.X / 2, hh = size.Y / 2;
        if (!(hw > 0 && hh > 0)) return;
        float radius = Math.Clamp(cornerRadius, 0, MathF.Min(hw, hh));
        float angle = rotation * MathF.PI / 180;
        var turn = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        int perCorner = radius > 0 ? Segments(radius, MathF.PI / 2) : 0;

        Span<Vector2> outer = stackalloc Vector2[4 * (perCorner + 1)];
        Contour(outer, hw, hh, radius, perCorner);

        bool fill = outline <= 0 || outline >= MathF.Min(hw, hh);
        if (fill)
        {
            for (int i = 0; i < outer.Length; i++)
                buffer.Add(center, Place(center, outer[i], turn), Place(center, outer[(i + 1) % outer.Length], turn), color);
            return;
        }
        Span<Vector2> inner = stackalloc Vector2[outer.Length];
        Contour(inner, hw - outline, hh - outline, MathF.Max(0, radius - outline), perCorner);
        for (int i = 0; i < outer.Length; i++)
        {
            int j = (i + 1) % outer.Length;
            var o0 = Place(center, outer[i], turn); var o1 = Place(center, outer[j], turn);
            var i0 = Place(center, inner[i], turn); var i1 = Place(center, inner[j], turn);
            buffer.Add(o0, o1, i1, color);
            buffer.Add(o0, i1, i0, color);
        }
    }

    private static Vector2 Place(Vector2 center, Vector2 local, Vector2 turn) =>
        center + new Vector2(local.X * turn.X - local.Y * turn.Y, local.X * turn.Y + local.Y * turn.X);

    // Corners in screen order (top-right, bottom-right, bottom-left, top-left), each an arc of
    // perCorner segments; a zero radius collapses every arc onto its corner.
    private static void Contour(Span<Vector2> into, float hw, float hh, float radius, int perCorner)
    {
        Span<Vector2> centers = stackalloc Vector2[]
        {
            new(hw - radius, -hh + radius), new(hw - radius, hh - radius),
            new(-hw + radius, hh - radius), new(-hw + radius, -hh + radius),
        };
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (int s = 0; s <= perCorner; s++)
            {
                float a = perCorner == 0 ? start : start + MathF.PI / 2 * s / perCorner;
                into[k++] = centers[corner] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
    }

    /// <summary>
    /// A thick strip whose colour runs from <paramref name="start"/> to <paramref name="end"/> along its
    /// length. Bends get a round join or a bevel on their outside, so none shows a notch.
    /// </summary>
    public static void Strip(TriangleBuffer buffer, ReadOnlySpan<Vector2> points, float width, Color start, Color end,
        bool roundJoins)
    {
        var layout = new StripLayout();
        layout.Build(points);
        StripSegments(buffer, points, layout, 0, layout.Segments, width, start, end, roundJoins);
    }

    /// <summary>
    /// The segments <paramref name="first"/> to <paramref name="last"/> (exclusive) of a strip laid out
    /// in <paramref name="layout"/>, each with the join at its far end; the first segment brings the
    /// start cap and the last the end cap (round joins only). Each segment's triangles depend only on
    /// its own points and their neighbours, so a strip can be built and rebuilt piece by piece.
    /// </summary>
    public static void StripSegments(TriangleBuffer buffer, ReadOnlySpan<Vector2> points, StripLayout layout, int first, int last,
        float width, Color start, Color end, bool roundJoins)
    {
        if (!(width > 0) || !(layout.Total > 0) || float.IsInfinity(layout.Total)) return;
        float half = width / 2;
        bool blended = !start.Equals(end);
        uint flat = TriangleBuffer.Pack(start);
        uint ColorAt(int k) => blended ? TriangleBuffer.Pack(Color.Lerp(start, end, layout.Along[k] / layout.Total)) : flat;
        var d = layout.Distinct;
        for (int j = Math.Max(0, first); j < Math.Min(last, layout.Segments); j++)
        {
            var a = points[d[j]];
            var b = points[d[j + 1]];
            uint ca = ColorAt(j), cb = ColorAt(j + 1);
            var normal = Normal(a, b, half);
            if (j == 0 && roundJoins) Disc(buffer, a, half, ca);
            buffer.Add(a + normal, ca, b + normal, cb, b - normal, cb);
            buffer.Add(a + normal, ca, b - normal, cb, a - normal, ca);
            if (j + 1 < layout.Segments)
            {
                var next = Normal(b, points[d[j + 2]], half);
                if (roundJoins) Wedge(buffer, b, normal, next, half, cb);
                else Bevel(buffer, b, normal, next, cb);
            }
            else if (roundJoins) Disc(buffer, b, half, cb);
        }
    }

    private static Vector2 Normal(Vector2 a, Vector2 b, float half) => Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X)) * half;

    // The round outside of a bend: an arc between the two segments' edges. A bend sharper than a
    // right angle gets a whole disc.
    private static void Wedge(TriangleBuffer buffer, Vector2 joint, Vector2 before, Vector2 after, float half, uint color)
    {
        float turn = before.X * after.Y - before.Y * after.X;
        if (Vector2.Dot(before, after) < 0) { Disc(buffer, joint, half, color); return; }
        if (turn == 0) return;
        float side = turn > 0 ? -1 : 1;
        var u = side * before;
        var v = side * after;
        float sweep = MathF.Atan2(u.X * v.Y - u.Y * v.X, Vector2.Dot(u, v));
        float from = MathF.Atan2(u.Y, u.X);
        int steps = Segments(half, MathF.Abs(sweep));
        var previous = joint + u;
        for (int i = 1; i <= steps; i++)
        {
            float angle = from + sweep * i / steps;
            var p = joint + half * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            buffer.Add(joint, previous, p, color);
            previous = p;
        }
    }

    // Fills the wedge on the outside of a bend between two segments' edges.
    private static void Bevel(TriangleBuffer buffer, Vector2 joint, Vector2 before, Vector2 after, uint color)
    {
        float turn = before.X * after.Y - before.Y * after.X;
        if (turn == 0) return;
        float side = turn > 0 ? -1 : 1;
        buffer.Add(joint, joint + side * before, joint + side * after, color);
    }
}

/// <summary>Where a strip runs: its distinct points (repeats dropped) and how far along each lies.</summary>
internal sealed class StripLayout
{
    public int[] Distinct = new int[16];
    public float[] Along = new float[16];
    public int Count;
    public float Total;

    public int Segments => Math.Max(0, Count - 1);

    public void Build(ReadOnlySpan<Vector2> points)
    {
        if (Distinct.Length < points.Length)
        {
            Distinct = new int[Math.Max(points.Length, Distinct.Length * 2)];
            Along = new float[Distinct.Length];
        }
        Count = 0;
        Total = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (Count > 0)
            {
                float step = Vector2.Distance(points[Distinct[Count - 1]], points[i]);
                if (step == 0 || float.IsNaN(step)) continue;
                Total += step;
            }
            Distinct[Count] = i;
            Along[Count] = Total;
            Count++;
        }
    }

    /// <summary>The first distinct point at or after point <paramref name="index"/> (Count if none).</summary>
    public int FirstAtOrAfter(int index)
    {
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Distinct[mid] < index) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
