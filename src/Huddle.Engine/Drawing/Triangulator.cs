/*
 * Cuts a polygon into triangles by clipping one convex, empty corner at a time from a list of
 * vertex indices. Triangulate orders that list counter-clockwise by SignedArea, IsEar tests each
 * corner, and a fan covers what no ear could. The caller's output needs room for 3 * (n - 2)
 * points, so 6 for a quad.
 */
using System.Numerics;

namespace Huddle.Engine;

/// <summary>Ear-clipping triangulation of simple polygons, whatever their winding.</summary>
public static class Triangulator
{
    [ThreadStatic] private static int[]? indexBuffer;

    /// <summary>Writes triangles into <paramref name="output"/> (3 points each); returns the triangle count.</summary>
    public static int Triangulate(ReadOnlySpan<Vector2> polygon, Span<Vector2> output)
    {
        int n = polygon.Length;
        if (n < 3) return 0;
        if (indexBuffer == null || indexBuffer.Length < n) indexBuffer = new int[Math.Max(n, 64)];
        var idx = indexBuffer;
        float area = SignedArea(polygon);
        bool ccw = area > 0;
        // Clockwise input is listed backwards, so a positive Cross means a convex corner in IsEar.
        for (int i = 0; i < n; i++) idx[i] = ccw ? i : n - 1 - i;

        int count = 0, remaining = n, guard = 0;
        int v = 0;
        // The guard restarts after each clip, so it ends the loop only when repeated passes find
        // no ear.
        while (remaining > 2 && guard < remaining * remaining + 8)
        {
            guard++;
            int i0 = (v + remaining - 1) % remaining, i1 = v % remaining, i2 = (v + 1) % remaining;
            Vector2 a = polygon[idx[i0]], b = polygon[idx[i1]], c = polygon[idx[i2]];
            if (IsEar(polygon, idx, remaining, i0, i1, i2, a, b, c))
            {
                output[count * 3] = a; output[count * 3 + 1] = b; output[count * 3 + 2] = c;
                count++;
                for (int k = i1; k < remaining - 1; k++) idx[k] = idx[k + 1];
                remaining--;
                guard = 0;
                // The next vertex has moved into slot i1; the modulo wraps to 0 when the last slot
                // was removed.
                v = i1 % Math.Max(remaining, 1);
            }
            else v = (v + 1) % remaining;
        }
        // A self-touching outline can leave a rest; fan it so nothing is lost from view.
        for (int k = 1; remaining > 2 && k < remaining - 1; k++)
        {
            output[count * 3] = polygon[idx[0]]; output[count * 3 + 1] = polygon[idx[k]]; output[count * 3 + 2] = polygon[idx[k + 1]];
            count++;
        }
        return count;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float sum = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            sum += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return sum * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool IsEar(ReadOnlySpan<Vector2> p, int[] idx, int remaining, int i0, int i1, int i2, Vector2 a, Vector2 b, Vector2 c)
    {
        if (Cross(a, b, c) <= 1e-12f) return false;
        for (int k = 0; k < remaining; k++)
        {
            if (k == i0 || k == i1 || k == i2) continue;
            var q = p[idx[k]];
            // A repeated vertex lying on a corner of the triangle must not block the ear.
            if (q == a || q == b || q == c) continue;
            // Points on the triangle's edges count as inside and block it too.
            if (Cross(a, b, q) >= 0 && Cross(b, c, q) >= 0 && Cross(c, a, q) >= 0) return false;
        }
        return true;
    }
}
