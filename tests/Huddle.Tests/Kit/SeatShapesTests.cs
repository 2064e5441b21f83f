using Huddle.Kit;
using Huddle.Tests.Backend;

namespace Huddle.Tests.Kit;

public class SeatShapesTests
{
    // The smallest the board draws a seat's shape at 1280x720: a spotter corner's lane mark.
    [Theory]
    [InlineData(9f)]
    [InlineData(14f)]
    public void Every_two_seat_shapes_differ_in_many_pixels_at_the_drawn_size(float radius)
    {
        const int cell = 48;
        var backend = new KeptPictureBackend(cell * 8, cell);
        var list = new DrawList { Background = GlobalColors.backgroundColor };
        for (int seat = 0; seat < 8; seat++)
            SeatShapes.Draw(list, GlobalColors.Colors[seat], new Vector2(cell * seat + cell / 2f, cell / 2f), radius);
        backend.Render(list);

        var masks = new bool[8][];
        for (int seat = 0; seat < 8; seat++)
        {
            masks[seat] = new bool[cell * cell];
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                    masks[seat][y * cell + x] = Brightest(backend.Pixel(seat * cell + x, y)) > 0.5f;
        }
        var lit = masks.Select(m => m.Count(p => p)).ToArray();
        Assert.All(lit, n => Assert.True(n > radius * radius, $"a shape covers only {n} pixels"));
        var failures = new List<string>();
        for (int a = 0; a < 8; a++)
            for (int b = a + 1; b < 8; b++)
            {
                int differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                // A fifth of the smaller shape's pixels: more than a pixel's rounding at the rim.
                int needed = Math.Min(lit[a], lit[b]) / 5;
                if (differ < needed)
                    failures.Add($"{SeatShapes.Shapes[a]} and {SeatShapes.Shapes[b]} differ in {differ} pixels, fewer than {needed}");
            }
        Assert.Empty(failures);
    }

    [Fact]
    public void A_ring_on_a_band_of_its_own_colour_keeps_its_hole_so_it_does_not_read_as_a_circle()
    {
        // A Pong paddle's ends and a head on its own trail: the band runs through the mark.
        const int cell = 48;
        const float radius = 14;
        int ring = Array.IndexOf(SeatShapes.Shapes, ShapeKind.Ring), circle = Array.IndexOf(SeatShapes.Shapes, ShapeKind.Circle);
        var backend = new KeptPictureBackend(cell * 2, cell);
        var list = new DrawList { Background = GlobalColors.backgroundColor };
        foreach (var (seat, at) in new[] { (ring, 0), (circle, 1) })
        {
            var centre = new Vector2(cell * at + cell / 2f, cell / 2f);
            list.Rect(centre, new Vector2(cell, radius), GlobalColors.Colors[seat]);
            SeatShapes.Draw(list, GlobalColors.Colors[seat], centre, radius);
        }
        backend.Render(list);
        Assert.True(Brightest(backend.Pixel(cell / 2, cell / 2)) < 0.2f, "the ring's hole shows the band");
        // Its band still shows on either side of the mark, and the circle is whole.
        Assert.True(Brightest(backend.Pixel(1, cell / 2)) > 0.5f);
        Assert.True(Brightest(backend.Pixel(cell + cell / 2, cell / 2)) > 0.5f);
    }

    // Every seat colour is bright; the ground and the marks' edge are dark.
    private static float Brightest(Vector3 p) => MathF.Max(p.X, MathF.Max(p.Y, p.Z));

    [Fact]
    public void The_shape_follows_the_seat_colour_whatever_its_alpha_and_a_foreign_colour_is_a_circle()
    {
        Assert.Equal(ShapeKind.Box, SeatShapes.For(GlobalColors.Colors[1].WithAlpha(0.4f)));
        Assert.Equal(ShapeKind.Hexagon, SeatShapes.For(GlobalColors.Colors[7]));
        Assert.Equal(ShapeKind.Circle, SeatShapes.For(GlobalColors.whiteColor));
    }
}
