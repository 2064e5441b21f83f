using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// Each seat's shape, by its place in the list like its colour, so players who cannot tell two
/// colours apart (red and pink, orange and red) still find themselves.
/// </summary>
public static class SeatShapes
{
    public static readonly ShapeKind[] Shapes =
    {
        ShapeKind.Circle, ShapeKind.Box, ShapeKind.Triangle, ShapeKind.Diamond,
        ShapeKind.Star, ShapeKind.Cross, ShapeKind.Ring, ShapeKind.Hexagon,
    };

    /// <summary>The shape of the seat that has this palette colour; a circle for any other colour.</summary>
    public static ShapeKind For(Color color)
    {
        int seat = Array.IndexOf(GlobalColors.Colors, color.WithAlpha(1));
        return seat < 0 ? ShapeKind.Circle : Shapes[seat];
    }

    /// <summary>The seat's mark with a thin dark edge, so it holds on light and dark ground alike.</summary>
    public static void Draw(DrawList list, Color color, Vector2 center, float radius)
    {
        MarkShapes.DrawEdged(list, For(color), center, radius, color, Edge.WithAlpha(color.a));
    }

    /// <summary>The dark edge drawn round marks and paint.</summary>
    public static readonly Color Edge = Color.FromBytes(0, 14, 24);

    /// <summary>The mark of the seat whose colour tints it, filling the picture's square.</summary>
    public static readonly Picture Mark = new DrawnPicture((list, r, tint) =>
        Draw(list, tint, r.Center, MathF.Min(r.Width, r.Height) * 0.42f));

    /// <summary>Turns a world renderer into the seat's mark, in its colour.</summary>
    public static void Style(ShapeRenderer renderer, Color color)
    {
        renderer.asMark = true;
        renderer.shape = For(color);
        renderer.color = color;
        renderer.markEdge = Edge;
    }
}
