/*
 * Checks the triangles made for discs, rings, rects and strips by geometry instead of by exact
 * vertex lists. Each test fills a TriangleBuffer, then measures it with the helpers: Area for
 * size, Covers for probe points inside and outside, and the winding check for the direction of the
 * triangles. Coordinates are screen pixels with y pointing down, which decides what counts as
 * clockwise.
 */
using Huddle.Engine.Raylib;

namespace Huddle.Tests.Backend;

public class TessellatorTests
{
    private static readonly uint White = TriangleBuffer.Pack(Color.White);

    private static List<(Vector2 A, Vector2 B, Vector2 C)> Triangles(TriangleBuffer buffer)
    {
        var v = buffer.Vertices;
        var list = new List<(Vector2, Vector2, Vector2)>();
        // Each triangle has three vertices of its own, so the length must be a multiple of three
        // or the last step would read past the end.
        for (int i = 0; i < v.Length; i += 3) list.Add((v[i].Position, v[i + 1].Position, v[i + 2].Position));
        return list;
    }

    /// <summary>
    /// Winding gives twice the signed area, hence the half. Overlapping triangles count twice, so
    /// the sum equals the covered area only where a shape's triangles do not overlap.
    /// </summary>
    private static float Area(TriangleBuffer buffer) =>
        Triangles(buffer).Sum(t => MathF.Abs(TriangleBuffer.Winding(t.A, t.B, t.C)) / 2);

    private static bool Covers(TriangleBuffer buffer, Vector2 p) => Triangles(buffer).Any(t =>
    {
        // A point is inside when its windings against the three edges do not differ in sign. Zero
        // means on an edge and counts as inside, and accepting both signs makes the test work for
        // either direction.
        float d1 = TriangleBuffer.Winding(t.A, t.B, p), d2 = TriangleBuffer.Winding(t.B, t.C, p), d3 = TriangleBuffer.Winding(t.C, t.A, p);
        return (d1 <= 0 && d2 <= 0 && d3 <= 0) || (d1 >= 0 && d2 >= 0 && d3 >= 0);
    });

    private static void AssertAllCounterClockwiseOnScreen(TriangleBuffer buffer)
    {
        // Negative means counter-clockwise with y down. Zero fails too, so triangles without area
        // are caught here.
        foreach (var t in Triangles(buffer)) Assert.True(TriangleBuffer.Winding(t.A, t.B, t.C) < 0);
    }

    [Fact]
    public void Triangles_of_either_winding_come_out_counter_clockwise_with_their_colours()
    {
        var buffer = new TriangleBuffer();
        Vector2 a = new(0, 0), b = new(10, 0), c = new(0, 10);
        buffer.Add(a, 1, b, 2, c, 3); // clockwise on screen (y down)
        buffer.Add(a, 1, c, 3, b, 2); // counter-clockwise
        buffer.Add(a, 1, b, 2, b * 2, 4); // degenerate: dropped

        Assert.Equal(6, buffer.VertexCount);
        AssertAllCounterClockwiseOnScreen(buffer);
        // Turning a triangle round swaps two of its corners, and their colours have to move with
        // them.
        foreach (var v in buffer.Vertices)
            Assert.Equal(v.Position == a ? 1u : v.Position == b ? 2u : 3u, v.Rgba);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(40f)]
    [InlineData(700f)]
    public void Discs_and_rings_follow_the_circle_within_a_fraction_of_a_pixel(float radius)
    {
        var disc = new TriangleBuffer();
        Tessellator.Disc(disc, new Vector2(100, 100), radius, White);
        AssertAllCounterClockwiseOnScreen(disc);
        // For radius 40 the circle has about 5026.5 square pixels, and the polygon may fall short
        // by 2 x pi x 40 x 0.2, about 50.3.
        float circle = MathF.PI * radius * radius;
        // The inscribed polygon loses at most the arc tolerance along the whole rim.
        Assert.InRange(Area(disc), circle - 2 * MathF.PI * radius * 0.2f, circle);

        var ring = new TriangleBuffer();
        // For radius 40 the band is 10 wide and runs from 30 to 40 around the centre. The probes
        // then sit at distances 0, 35 and 40.5: in the hole, in the band and just outside.
        float band = radius / 4;
        Tessellator.Ring(ring, new Vector2(100, 100), radius, band, White);
        AssertAllCounterClockwiseOnScreen(ring);
        Assert.False(Covers(ring, new Vector2(100, 100)));
        Assert.True(Covers(ring, new Vector2(100 + radius - band / 2, 100)));
        Assert.False(Covers(ring, new Vector2(100 + radius + 0.5f, 100)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(12f, 30f)]
    [InlineData(500f, -90f)] // radius beyond half the height: a stadium
    public void Rects_keep_their_size_corners_and_turn_clockwise(float cornerRadius, float rotation)
    {
        var size = new Vector2(120, 60);
        var center = new Vector2(300, 200);
        var buffer = new TriangleBuffer();
        Tessellator.Rect(buffer, center, size, cornerRadius, rotation, 0, White);
        AssertAllCounterClockwiseOnScreen(buffer);

        // The radius is capped at half the shorter side, 60 / 2 = 30. A radius of 500 therefore
        // leaves 7200 - 0.8584 x 900, about 6427.4 square pixels.
        float r = MathF.Min(cornerRadius, 30);
        float exact = size.X * size.Y - (4 - MathF.PI) * r * r;
        // The corners together make one circle, inscribed within the arc tolerance.
        Assert.InRange(Area(buffer), exact - 2 * MathF.PI * r * 0.2f - 0.01f, exact + 0.01f);

        // The end of the long axis turns clockwise on screen: towards +y for a positive angle.
        float angle = rotation * MathF.PI / 180;
        var tip = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (size.X / 2 - 2);
        Assert.True(Covers(buffer, tip));
        var mirrored = center + new Vector2(MathF.Cos(-angle), MathF.Sin(-angle)) * (size.X / 2 - 2);
        // At 0 and -90 degrees the rect is its own mirror image, so the mirrored tip is covered as
        // well and proves nothing; only the 30 degree row can tell the directions apart.
        if (rotation % 90 != 0) Assert.False(Covers(buffer, mirrored));
    }

    [Fact]
    public void A_rect_outline_lies_inside_the_size_and_leaves_the_middle_open()
    {
        var buffer = new TriangleBuffer();
        Tessellator.Rect(buffer, new Vector2(0, 0), new Vector2(100, 50), 10, 0, 4, White);
        AssertAllCounterClockwiseOnScreen(buffer);
        foreach (var v in buffer.Vertices)
            Assert.True(MathF.Abs(v.Position.X) <= 50.001f && MathF.Abs(v.Position.Y) <= 25.001f);
        Assert.False(Covers(buffer, Vector2.Zero));
        Assert.True(Covers(buffer, new Vector2(0, 23)));
        Assert.True(Covers(buffer, new Vector2(-48, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bent_strip_has_no_notch_at_its_joint(bool roundJoins)
    {
        var buffer = new TriangleBuffer();
        Vector2[] points = { new(0, 0), new(100, 0), new(100, 100) };
        // The legs alone leave a gap at the outer corner, where (104, -4) lies. A round join
        // reaches 10 from (100, 0) and the probe is about 5.7 away; a bevel from (100, -10) to
        // (110, 0) takes it in too.
        Tessellator.Strip(buffer, points, 20, Color.White, Color.White, roundJoins);
        AssertAllCounterClockwiseOnScreen(buffer);
        // Outside the bend, just past the corner diagonally: covered by a join or a bevel.
        Assert.True(Covers(buffer, new Vector2(104, -4)));
        // A width of 20 puts 10 on either side of the centre line, so 9 is inside and 11 outside.
        Assert.True(Covers(buffer, new Vector2(50, 9)));
        Assert.False(Covers(buffer, new Vector2(50, 11)));
        Assert.Equal(roundJoins, Covers(buffer, new Vector2(-9, 0))); // round cap at the start
    }

    [Fact]
    public void Strip_colour_runs_along_the_length_and_repeated_points_are_skipped()
    {
        var buffer = new TriangleBuffer();
        // The middle vertex sits a quarter of the way along, and appears twice.
        Vector2[] points = { new(0, 0), new(25, 0), new(25, 0), new(100, 0) };
        Tessellator.Strip(buffer, points, 4, new Color(0, 0, 0, 1), new Color(1, 1, 1, 1), false);

        // First throws when no vertex stands at x, so the lookup also proves that the point was
        // kept.
        uint At(float x) => buffer.Vertices.ToArray().First(v => MathF.Abs(v.Position.X - x) < 0.01f).Rgba;
        Assert.Equal(TriangleBuffer.Pack(new Color(0, 0, 0, 1)), At(0));
        Assert.Equal(TriangleBuffer.Pack(new Color(0.25f, 0.25f, 0.25f, 1)), At(25));
        Assert.Equal(TriangleBuffer.Pack(Color.White), At(100));
        // A repeated point gives a segment of length zero, and dividing by that length would put
        // NaN into the vertices.
        foreach (var v in buffer.Vertices) Assert.False(float.IsNaN(v.Position.X) || float.IsNaN(v.Position.Y));
        Assert.Equal(2 * 2 * 3, buffer.VertexCount); // two quads
    }

    [Fact]
    public void Degenerate_strips_draw_nothing()
    {
        var buffer = new TriangleBuffer();
        Tessellator.Strip(buffer, new Vector2[] { new(5, 5), new(5, 5) }, 10, Color.White, Color.White, true);
        Tessellator.Strip(buffer, new Vector2[] { new(5, 5), new(9, 5) }, 0, Color.White, Color.White, true);
        Tessellator.Strip(buffer, new Vector2[] { new(5, 5) }, 10, Color.White, Color.White, true);
        // The three calls share one buffer, so zero here covers no length, no width and a single
        // point at once, with round joins asked for in each.
        Assert.Equal(0, buffer.VertexCount);
    }
}
