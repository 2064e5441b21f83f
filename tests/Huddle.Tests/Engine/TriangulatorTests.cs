/*
 * Fills outlines through DrawList.Polygon and checks the resulting triangles by their geometry,
 * not against fixed coordinates. Points and Star build the outlines, and Inside is a separate
 * point test, so the triangulation is not judged by its own logic.
 */
namespace Huddle.Tests.Engine;

public class TriangulatorTests
{
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "L", Points(0, 0, 2, 0, 2, 1, 1, 1, 1, 3, 0, 3) },
        { "comb", Points(0, 0, 5, 0, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3) },
        { "star", Star(5, 2, 0.7f) },
        { "collinear points on its edges", Points(0, 0, 1, 0, 2, 0, 2, 1, 2, 2, 1, 2, 1, 1, 0, 1) },
        { "a long thin spike", Points(0, 0, 10, 0, 10, 0.05f, 5, 0.05f, 5, 4, 4.9f, 0.05f, 0, 0.05f) },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void ConcavePolygonsAreCoveredExactlyInEitherWinding(string _, Vector2[] polygon)
    {
        // Reversing the points flips the winding and keeps the shape.
        foreach (var outline in new[] { polygon, polygon.Reverse().ToArray() })
        {
            var list = new DrawList();
            list.Polygon(outline, Color.White);
            var command = Assert.Single(list.Commands.ToArray());
            Assert.Equal(DrawKind.Triangles, command.Kind);
            var tris = list.PointsOf(command).ToArray();
            // A simple polygon with n corners splits into n - 2 triangles: the L has 6 corners, so
            // 4 triangles.
            Assert.Equal(outline.Length - 2, tris.Length / 3);

            float total = 0;
            for (int t = 0; t < tris.Length; t += 3)
            {
                var a = tris[t]; var b = tris[t + 1]; var c = tris[t + 2];
                // Gaps would make the sum too small and overlaps too large. For the L it must come
                // to 4, within 0.0004.
                total += MathF.Abs(Triangulator.SignedArea(new[] { a, b, c }));
                // Every triangle lies inside the outline: no fill outside a concave corner.
                Assert.True(Inside(outline, (a + b + c) / 3), $"triangle {a} {b} {c} is outside");
            }
            float area = MathF.Abs(Triangulator.SignedArea(outline));
            Assert.Equal(area, total, area * 1e-4f);
        }
    }

    [Fact]
    public void DegenerateOutlinesPaintNoArea()
    {
        var list = new DrawList();
        list.Polygon(Points(0, 0, 1, 1), Color.White);
        Assert.Equal(0, list.Count);
        list.Polygon(Points(0, 0, 1, 1, 2, 2), Color.White); // no area
        // Unlike two points, three points on a line do record a command, but its triangles have no
        // area.
        Assert.Equal(0, MathF.Abs(Triangulator.SignedArea(list.PointsOf(list.Commands[0]))));
    }

    private static Vector2[] Points(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>
    /// Corners alternate between the two radii, starting with the outer one. Five tips give 10
    /// corners, 36 degrees apart.
    /// </summary>
    private static Vector2[] Star(int tips, float outer, float inner)
    {
        var p = new Vector2[tips * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float angle = MathF.PI * i / tips, r = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
        return p;
    }

    /// <summary>
    /// Counts the edges crossed by a ray going right from the point; an odd number means inside.
    /// The first condition rules out horizontal edges, so the division is never by zero.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i]; var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
