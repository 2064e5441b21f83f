using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Filled marks that read apart by outline alone (a second cue besides colour): each fits a circle of
/// the given radius, points up, and is drawn from triangles, circles and rects of the draw list.
/// </summary>
public static class MarkShapes
{
    /// <summary>How far a mark's dark edge reaches out beyond it, screen pixels.</summary>
    public static float EdgeWidth(float radius) => MathF.Max(1.5f, radius * 0.14f);

    /// <summary>
    /// Paints the mark over its dark edge. A ring's edge is a whole disc, so its hole stays dark over
    /// whatever lies beneath: over its own paddle or trail a ring would otherwise read as a circle.
    /// </summary>
    public static void DrawEdged(DrawList list, ShapeKind kind, Vector2 center, float radius, Color color, Color edge)
    {
        if (edge.a > 0)
        {
            float outer = radius + EdgeWidth(radius);
            if (kind == ShapeKind.Ring) list.Circle(center, outer, edge);
            else Draw(list, kind, center, outer, edge);
        }
        Draw(list, kind, center, radius, color);
    }

    /// <summary>Paints <paramref name="kind"/> centred on <paramref name="center"/>, <paramref name="radius"/> screen pixels out.</summary>
    public static void Draw(DrawList list, ShapeKind kind, Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.a <= 0) return;
        Span<Vector2> outline = stackalloc Vector2[12];
        switch (kind)
        {
            case ShapeKind.Circle: list.Circle(center, radius, color); return;
            // Thick enough to stay a ring when small, open enough not to read as a circle.
            case ShapeKind.Ring: list.Circle(center, radius, color, MathF.Max(radius * 0.42f, 1.5f)); return;
            case ShapeKind.Box:
            case ShapeKind.RoundedBox: list.Rect(center, new Vector2(radius * 1.6f), color); return;
            case ShapeKind.Triangle:
                // Centred on its area, not its circle, so it sits level beside a name.
                Regular(outline[..3], center + new Vector2(0, radius * 0.12f), radius * 1.1f, 0);
                list.Polygon(outline[..3], color);
                return;
            case ShapeKind.Diamond:
                outline[0] = center + new Vector2(0, -radius);
                outline[1] = center + new Vector2(radius * 0.78f, 0);
                outline[2] = center + new Vector2(0, radius);
                outline[3] = center + new Vector2(-radius * 0.78f, 0);
                list.Polygon(outline[..4], color);
                return;
            case ShapeKind.Star:
                for (int i = 0; i < 10; i++)
                {
                    float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? radius * 1.05f : radius * 0.45f;
                    outline[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                list.Polygon(outline[..10], color);
                return;
            case ShapeKind.Cross:
                // An X: a plus would read as a square's corners at small sizes.
                float length = radius * 1.9f, thick = radius * 0.62f;
                list.Rect(center, new Vector2(length, thick), color, 0, 45);
                list.Rect(center, new Vector2(length, thick), color, 0, -45);
                return;
            case ShapeKind.Hexagon:
                // Pointed left and right and flat on top, squat: a regular one reads as a circle when small.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6;
                    outline[i] = center + new Vector2(MathF.Cos(a) * radius * 1.08f, MathF.Sin(a) * radius * 0.8f);
                }
                list.Polygon(outline[..6], color);
                return;
        }
    }

    // Corners of a regular polygon, the first straight up (turned by offset).
    private static void Regular(Span<Vector2> corners, Vector2 center, float radius, float offset)
    {
        for (int i = 0; i < corners.Length; i++)
        {
            float a = -MathF.PI / 2 + offset + i * MathF.Tau / corners.Length;
            corners[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }
}
