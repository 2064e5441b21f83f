/*
 * Draws a small picture in the rectangle it is given, back to front: ground, three flat polygons,
 * then a line with a disc at its end, each colour passed through the caller's tint.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;
using static Huddle.Kit.TileArt;

namespace Huddle.Games.Paint;

/// <summary>Paint's lobby picture: painted regions and a painter's jump across them.</summary>
public static class PaintTile
{
    public static readonly Picture Picture = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        Span<Vector2> a = stackalloc Vector2[] { At(r, 0.12f, 0.12f), At(r, 0.62f, 0.12f), At(r, 0.4f, 0.55f), At(r, 0.12f, 0.7f) };
        list.Polygon(a, Tinted(GlobalColors.orangeColor, tint));
        Span<Vector2> b = stackalloc Vector2[] { At(r, 0.88f, 0.2f), At(r, 0.88f, 0.88f), At(r, 0.35f, 0.88f), At(r, 0.55f, 0.5f) };
        list.Polygon(b, Tinted(GlobalColors.turquoiseColor, tint));
        Span<Vector2> c = stackalloc Vector2[] { At(r, 0.12f, 0.78f), At(r, 0.3f, 0.62f), At(r, 0.28f, 0.88f), At(r, 0.12f, 0.88f) };
        list.Polygon(c, Tinted(GlobalColors.purpleColor, tint));
        // Thickness scales with the tile: 4 units at a width of 200. The strip has two points,
        // both set on the next line.
        var jump = list.LineStrip(2, r.Width * 0.02f, Tinted(new Color(1, 1, 1, 0.2f), tint), Tinted(GlobalColors.whiteColor, tint), true);
        jump[0] = At(r, 0.2f, 0.12f); jump[1] = At(r, 0.7f, 0.6f);
        // Repeats the line's end point, so the two must move together.
        list.Circle(At(r, 0.7f, 0.6f), r.Width * 0.045f, Tinted(GlobalColors.whiteColor, tint));
    });
}
