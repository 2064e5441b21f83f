using Huddle.Kit;
using Huddle.Games.Paint;

namespace Huddle.Tests.Paint;

/// <summary>What a landing paints: the triangle or quadrilateral cut off, its stacking, colour and owner.</summary>
public sealed class PaintPolygonTests
{
    private static readonly Vector2 Bottom = new(0, -1), Top = new(0, 1), Left = new(-1, 0), Right = new(1, 0);

    /// <summary>Paints the region of a jump from a point on one wall to a point on another (places as fractions of W and H).</summary>
    private static GameObject PaintJump(Arena arena, PaintPlayerScript p, Vector2 fromWall, Vector2 from, Vector2 toWall, Vector2 to)
    {
        var scale = new Vector2(arena.W, arena.H);
        p.jump.fromWall = fromWall;
        p.jump.from = from * scale;
        p.jump.toWall = toWall;
        p.jump.to = to * scale;
        int before = arena.Polygons.Count;
        p.Paint();
        Assert.Equal(before + 1, arena.Polygons.Count);
        return arena.Polygons[^1];
    }

    private static Vector2[] Outline(GameObject polygon) => polygon.GetComponent<MeshCollider>()!.WorldOutline.ToArray();

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2[]> Regions => new()
    {
        // bottom at x = −2 to right at y = 1: the triangle at the corner (W, −H)
        { Bottom, new(-2 / 8.888889f, -1), Right, new(1, 0.2f), [new(1, -1), new(1, 0.2f), new(-2 / 8.888889f, -1)] },
        // left at 0.9 H to right at −0.2 H: the part above
        { Left, new(-1, 0.9f), Right, new(1, -0.2f), [new(-1, 1), new(1, 1), new(1, -0.2f), new(-1, 0.9f)] },
        // left at 0 to right at −0.5 H: the part below
        { Left, new(-1, 0), Right, new(1, -0.5f), [new(-1, -1), new(1, -1), new(1, -0.5f), new(-1, 0)] },
        // equal heights 0: the upper half
        { Right, new(1, 0), Left, new(-1, 0), [new(1, 1), new(-1, 1), new(-1, 0), new(1, 0)] },
        // bottom to top, both in the right half: the right part
        { Bottom, new(0.5f, -1), Top, new(0.3f, 1), [new(1, -1), new(1, 1), new(0.3f, 1), new(0.5f, -1)] },
        // bottom at −0.6 W to top at 0.2 W: the start is nearer its corner, so the left part
        { Bottom, new(-0.6f, -1), Top, new(0.2f, 1), [new(-1, -1), new(-1, 1), new(0.2f, 1), new(-0.6f, -1)] },
        // top to left: the corner (−W, H)
        { Top, new(-0.5f, 1), Left, new(-1, 0.5f), [new(-1, 1), new(-1, 0.5f), new(-0.5f, 1)] },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void A_landing_paints_the_region_its_jump_cut_off(Vector2 fromWall, Vector2 from, Vector2 toWall, Vector2 to, Vector2[] corners)
    {
        var arena = new Arena();
        var p = arena.OnWall(Bottom, 0, 3);
        var polygon = PaintJump(arena, p, fromWall, from, toWall, to);
        var scale = new Vector2(arena.W, arena.H);
        var expected = corners.Select(c => c * scale).ToArray();
        var outline = Outline(polygon);
        Assert.Equal(expected.Length, outline.Length);
        foreach (var c in expected) Assert.Contains(outline, v => Vector2.Distance(v, c) < 1e-4f);
        // Its middle is painted, and a point of the part that was not cut off is not.
        var middle = expected.Aggregate(Vector2.Zero, (s, v) => s + v) / expected.Length;
        Assert.Equal(3, arena.OwnerAt(middle.X, middle.Y));
        var away = -middle * 0.9f / MathF.Max(MathF.Abs(middle.X) / arena.W, MathF.Abs(middle.Y) / arena.H);
        Assert.Null(arena.OwnerAt(away.X, away.Y));
    }

    // Yellow over orange and orange over red: colours that mixed into ones no player has.
    [Theory]
    [InlineData(4, 2)]
    [InlineData(0, 4)]
    [InlineData(1, 0)]
    public void The_top_layer_shows_its_owners_exact_colour_on_the_screen(int under, int over)
    {
        var backend = new Huddle.Tests.Backend.KeptPictureBackend(1280, 720);
        var arena = new Arena(backend: backend);
        var low = arena.OnWall(Bottom, -2, under);
        var high = arena.OnWall(Bottom, 2, over);
        PaintJump(arena, low, Left, new(-1, 0.5f), Right, new(1, 0.5f));
        PaintJump(arena, high, Left, new(-1, 0), Right, new(1, 0));
        arena.Frame();

        // Amid both layers (the upper half of the arena, the lower one's region), away from every edge and painter.
        var at = arena.World.Camera.WorldToScreen(new Vector2(arena.W * 0.3f, arena.H * 0.75f));
        var pixel = backend.Pixel((int)at.X, (int)at.Y);
        var owner = GlobalColors.Colors[over];
        Assert.Equal(new Vector3(owner.r, owner.g, owner.b), pixel, new Vector3Tolerance(1 / 255f));
        var bare = arena.World.Camera.WorldToScreen(new Vector2(arena.W * 0.3f, -arena.H * 0.5f));
        Assert.NotEqual(new Vector3(owner.r, owner.g, owner.b), backend.Pixel((int)bare.X, (int)bare.Y), new Vector3Tolerance(1 / 255f));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Polygons_are_laid_in_the_body_colour_each_nearer_the_viewer_than_the_last_and_marked_with_the_owner()
    {
        var arena = new Arena();
        var p = arena.OnWall(Bottom, 0, 5);
        var first = PaintJump(arena, p, Left, new(-1, 0), Right, new(1, 0));
        var second = PaintJump(arena, p, Bottom, new(0, -1), Right, new(1, 0));
        Assert.Equal("Polygon", first.name);
        var c = Huddle.Kit.GlobalColors.Colors[5];
        Assert.Equal(c, first.GetComponent<MeshRenderer>()!.color);
        Assert.Equal(1000f, first.GetComponent<MeshCollider>()!.depth);
        Assert.Equal(1000f - 0.001f, second.GetComponent<MeshCollider>()!.depth, 3);
        Assert.True(second.GetComponent<MeshCollider>()!.depth < first.GetComponent<MeshCollider>()!.depth);
        Assert.Equal(PolygonRenderer.polygonCollisionLayer, first.GetComponent<MeshCollider>()!.layer);
        Assert.Equal(5, second.GetComponent<PaintPolygonOwnershipScript>()!.owner);
    }

    [Fact]
    public void A_later_polygon_takes_over_the_points_it_covers_whoever_painted_the_earlier_one()
    {
        var arena = new Arena();
        var a = arena.OnWall(Bottom, 0, 0);
        var b = arena.OnWall(Top, 0, 1);
        PaintJump(arena, a, Left, new(-1, 0), Right, new(1, 0));           // a: the upper half
        PaintJump(arena, b, Top, new(0, 1), Right, new(1, 0));             // b: the top right triangle over it
        Assert.Equal(1, arena.OwnerAt(arena.W * 0.8f, arena.H * 0.8f));
        Assert.Equal(0, arena.OwnerAt(-arena.W * 0.8f, arena.H * 0.8f));
        PaintJump(arena, a, Top, new(0.5f, 1), Right, new(1, 0.5f));       // a again, over b's corner
        Assert.Equal(0, arena.OwnerAt(arena.W * 0.9f, arena.H * 0.9f));
        Assert.Equal(1, arena.OwnerAt(arena.W * 0.6f, arena.H * 0.6f));
        PaintJump(arena, b, Left, new(-1, 0.5f), Right, new(1, 0.5f));     // b over a's own newer paint
        Assert.Equal(1, arena.OwnerAt(arena.W * 0.9f, arena.H * 0.9f));
    }

    [Fact]
    public void A_thin_polygon_whose_corners_come_out_counter_clockwise_is_still_drawn_and_still_scored()
    {
        var arena = new Arena();
        var p = arena.OnWall(Bottom, 0, 2);
        // A sliver along the left wall: every turn rounds to 0, so the corners keep their given order.
        var from = new Vector2(-8.826508f / arena.W, 1);
        var to = new Vector2(-1, -4.9525113f / arena.H);
        var polygon = PaintJump(arena, p, Top, from, Left, to);
        Assert.True(Triangulator.SignedArea(Outline(polygon)) > 0, "the fixture should come out counter-clockwise");

        Assert.Equal(2, arena.OwnerAt(-arena.W + 0.02f, 0));
        var list = new DrawList();
        polygon.GetComponent<MeshRenderer>()!.Draw(list, arena.World.Camera);
        var drawn = Assert.Single(list.Commands.ToArray());
        Assert.Equal(DrawKind.Triangles, drawn.Kind);
        Assert.Equal(3, list.PointsOf(drawn).Length);
    }

    [Fact]
    public void A_quadrilateral_whose_rounded_order_would_cross_itself_is_drawn_and_scored_as_the_region_cut_off()
    {
        var arena = new Arena();
        var p = arena.OnWall(Bottom, 0, 4);
        // Nearly corner to corner: the region below the line, about half the arena.
        var start = new Vector2(-arena.W, 4.9710875f);
        var end = new Vector2(arena.W, -4.978228f);
        Span<Vector2> corners = stackalloc Vector2[4];
        PaintRegion.Vertices(start, Left, end, Right, arena.W, arena.H, corners);
        var rounded = corners.ToArray().Select(c => new Vector3(c, 1000)).ToList();
        new VerticeClockwiseComparer(rounded).Order(rounded);
        Assert.True(Crosses(rounded.Select(v => new Vector2(v.X, v.Y)).ToArray()), "the fixture should cross itself in the rounded order");

        var polygon = PaintJump(arena, p, Left, start / new Vector2(arena.W, arena.H), Right, end / new Vector2(arena.W, arena.H));
        var outline = Outline(polygon);
        Assert.False(Crosses(outline));
        float hull = MathF.Abs(Triangulator.SignedArea(corners));
        Assert.Equal(hull, MathF.Abs(Triangulator.SignedArea(outline)), 3);
        Assert.Equal(4, arena.OwnerAt(0, -4));
        Assert.Equal(4, arena.OwnerAt(-arena.W + 0.5f, -arena.H + 0.5f));
        Assert.Equal(4, arena.OwnerAt(arena.W - 0.5f, -arena.H + 0.01f));
        Assert.Null(arena.OwnerAt(0, 1));
        Assert.Null(arena.OwnerAt(arena.W - 0.5f, arena.H - 0.5f));
    }

    private static bool Crosses(Vector2[] q)
    {
        static bool Proper(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
            Geometry.Orientation(a, b, c) * Geometry.Orientation(a, b, d) < 0 && Geometry.Orientation(c, d, a) * Geometry.Orientation(c, d, b) < 0;
        return Proper(q[0], q[1], q[2], q[3]) || Proper(q[1], q[2], q[3], q[0]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Only_three_or_four_vertices_make_a_polygon(int count)
    {
        var arena = new Arena();
        var e = Assert.Throws<ArgumentException>(() => PolygonRenderer.DrawPolygon(arena.World, new Vector3[count], Color.White));
        Assert.Equal("Can only renders polygons with three or four points", e.Message);
        Assert.Empty(arena.Polygons);
    }
}
