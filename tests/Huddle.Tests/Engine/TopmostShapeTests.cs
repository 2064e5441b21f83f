namespace Huddle.Tests.Engine;

/// <summary>The topmost-shape query: closed polygons decided exactly, nearest depth then newest on top.</summary>
public class TopmostShapeTests
{
    private static MeshCollider Lay(World world, float depth, params Vector2[] outline)
    {
        var shape = world.CreateObject("Shape").Add(new MeshCollider { depth = depth });
        shape.SetOutline(outline);
        return shape;
    }

    private static Vector2[] Square(float x0, float y0, float x1, float y1, bool clockwise = false) => clockwise
        ? [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)]
        : [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    private static float Up(float v) => MathF.BitIncrement(v);
    private static float Down(float v) => MathF.BitDecrement(v);

    public static TheoryData<float, float, bool> LoneSquare => new()
    {
        { 1, 1, true },              // inside
        { 2, 1, true },              // on an edge
        { 0, 1.5f, true },
        { 2, 2, true },              // on a corner
        { 0, 0, true },
        { Up(2), 1, false },         // one float beyond the edge
        { 1, Down(0), false },
        { Up(2), Up(2), false },     // beyond the corner
        { Down(2), Down(2), true },
    };

    [Theory]
    [MemberData(nameof(LoneSquare))]
    public void A_polygon_covers_its_inside_edges_and_corners_and_nothing_beyond_in_either_winding(float x, float y, bool covered)
    {
        foreach (bool clockwise in new[] { false, true })
        {
            var world = new World();
            var square = Lay(world, 0, Square(0, 0, 2, 2, clockwise));
            Assert.Equal(covered ? square : null, world.Physics.Topmost(new Vector2(x, y)));
        }
    }

    [Fact]
    public void Points_exactly_on_a_slanted_edge_are_covered_and_the_next_float_off_it_is_not()
    {
        var world = new World();
        // Below the line y = x / 3 is outside; every point of that line is covered.
        var triangle = Lay(world, 0, new(0, 0), new(3, 1), new(0, 1));
        Assert.Same(triangle, world.Physics.Topmost(new Vector2(1.5f, 0.5f)));
        Assert.Same(triangle, world.Physics.Topmost(new Vector2(0.75f, 0.25f)));
        Assert.Null(world.Physics.Topmost(new Vector2(1.5f, Down(0.5f))));
        Assert.Same(triangle, world.Physics.Topmost(new Vector2(1.5f, Up(0.5f))));

        // On the diagonal y = x at values that have no short binary form.
        var below = Lay(world, 0, new(0, 0), new(4, 0), new(4, 4));
        foreach (float v in new[] { 0.1f, 1f / 3, 3.3f })
        {
            Assert.Same(below, world.Physics.Topmost(new Vector2(v, v)));
            Assert.NotSame(below, world.Physics.Topmost(new Vector2(v, Up(v))));
        }
    }

    [Fact]
    public void On_shared_edges_and_corners_the_topmost_of_the_shapes_touching_there_wins()
    {
        var world = new World();
        var a = Lay(world, 0, Square(0, 0, 2, 2));
        var b = Lay(world, 0, Square(2, 0, 4, 2));
        var c = Lay(world, 0, Square(0, 2, 2, 4));
        var d = Lay(world, 0, Square(2, 2, 4, 4, clockwise: true));
        var q = world.Physics;
        Assert.Same(b, q.Topmost(new Vector2(2, 1)));       // edge of a and b: b is newer
        Assert.Same(c, q.Topmost(new Vector2(1, 2)));       // edge of a and c
        Assert.Same(d, q.Topmost(new Vector2(2, 2)));       // corner of all four
        Assert.Same(b, q.Topmost(new Vector2(2, 0)));       // corner of a and b only
        Assert.Same(a, q.Topmost(new Vector2(Down(2), 1)));

        // Depth comes before age: an older shape nearer the viewer stays on top of its shared corner.
        a.depth = -1;
        Assert.Same(a, q.Topmost(new Vector2(2, 2)));
        Assert.Same(a, q.Topmost(new Vector2(2, 1)));
        Assert.Same(b, q.Topmost(new Vector2(Up(2), 1)));
    }

    [Fact]
    public void A_shape_with_no_area_covers_nothing_and_hidden_or_removed_shapes_or_other_layers_are_skipped()
    {
        var world = new World();
        var floor = Lay(world, 10, Square(-5, -5, 5, 5));
        Lay(world, 0, new(0, 0), new(1, 1), new(2, 2), new(1, 1));
        Assert.Same(floor, world.Physics.Topmost(new Vector2(1, 1)));

        var top = Lay(world, 0, Square(0, 0, 1, 1));
        top.layer = 8;
        Assert.Same(top, world.Physics.Topmost(new Vector2(0.5f, 0.5f)));
        Assert.Same(top, world.Physics.Topmost(new Vector2(0.5f, 0.5f), 1 << 8));
        Assert.Same(floor, world.Physics.Topmost(new Vector2(0.5f, 0.5f), 1 << 0));
        top.gameObject.SetActive(false);
        Assert.Same(floor, world.Physics.Topmost(new Vector2(0.5f, 0.5f)));
        top.gameObject.SetActive(true);
        top.gameObject.Destroy();
        Assert.Same(floor, world.Physics.Topmost(new Vector2(0.5f, 0.5f)));
        Assert.Null(world.Physics.Topmost(new Vector2(6, 0)));
    }

    [Fact]
    public void With_many_shapes_bucketed_every_lattice_point_and_random_point_finds_what_a_scan_of_all_shapes_finds()
    {
        var world = new World();
        var random = new Random(7);
        var laid = new List<MeshCollider>();
        // Tiles on a lattice (their edges and corners shared), then triangles of any size on top.
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
                laid.Add(Lay(world, 0, Square(i, j, i + 1, j + 1, clockwise: (i + j) % 2 == 0)));
        for (int k = 0; k < 300; k++)
        {
            Vector2 P() => new(random.Next(0, 41) / 4f, random.Next(0, 41) / 4f);
            laid.Add(Lay(world, random.Next(3) - 1, P(), P(), P()));
        }
        MeshCollider? Scan(Vector2 p) => laid.Where(s => !s.gameObject.IsDestroyed && s.Covers(p))
            .OrderBy(s => s.depth).ThenByDescending(laid.IndexOf).FirstOrDefault();

        var points = new List<Vector2>();
        for (int i = -1; i <= 41; i++)
            for (int j = -1; j <= 41; j++) points.Add(new Vector2(i / 4f, j / 4f));
        for (int k = 0; k < 2000; k++) points.Add(new Vector2(random.NextSingle() * 11 - 0.5f, random.NextSingle() * 11 - 0.5f));
        foreach (var p in points) Assert.Same(Scan(p), world.Physics.Topmost(p));

        // A removal rebuilds the buckets.
        laid[^1].gameObject.Destroy();
        laid[150].gameObject.Destroy();
        foreach (var p in points.Take(500)) Assert.Same(Scan(p), world.Physics.Topmost(p));
    }
}
