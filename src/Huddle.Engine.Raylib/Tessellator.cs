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
    /// length. Joints get a disc (round joins) or a bevel, so a bend never shows a notch.
    /// </summary>
    public static void Strip(TriangleBuffer buffer, ReadOnlySpan<Vector2> points, float width, Color start, Color end,
        bool roundJoins)
    {
        if (points.Length < 2 || !(width > 0)) return;
        float total = 0;
        for (int i = 1; i < points.Length; i++) total += Vector2.Distance(points[i - 1], points[i]);
        if (!(total > 0) || float.IsInfinity(total)) return;

        float half = width / 2;
        float along = 0;
        int last = -1; // previous distinct vertex
        Vector2 lastNormal = default;
        bool haveNormal = false;
        uint lastColor = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (last >= 0) along += Vector2.Distance(points[last], points[i]);
            var p = points[i];
            uint color = TriangleBuffer.Pack(Color.Lerp(start, end, along / total));
            if (last >= 0 && points[last] == p) continue;
            if (roundJoins) Disc(buffer, p, half, color);
            if (last >= 0)
            {
                var a = points[last];
                var normal = Vector2.Normalize(new Vector2(a.Y - p.Y, p.X - a.X)) * half;
                buffer.Add(a + normal, lastColor, p + normal, color, p - normal, color);
                buffer.Add(a + normal, lastColor, p - normal, color, a - normal, lastColor);
                if (!roundJoins && haveNormal) Bevel(buffer, a, lastNormal, normal, lastColor);
                lastNormal = normal;
                haveNormal = true;
            }
            last = i;
            lastColor = color;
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
