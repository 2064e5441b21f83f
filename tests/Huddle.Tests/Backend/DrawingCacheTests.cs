/*
 * Checks the damage tracking and triangle caching behind the window by calling them directly. The
 * Screen helper turns a world into a draw list each frame and gives it to one DamageTracker, which
 * compares it with the frame before; tests therefore call Frame once to settle the scene, change
 * something, and inspect the rectangles of the next call. The last two tests skip the world and
 * feed a RetainedShape to a ShapeCache, comparing its chunks with a strip tessellated whole or
 * probing which areas they reach.
 */
using Huddle.Engine.Raylib;

namespace Huddle.Tests.Backend;

/// <summary>
/// The window's drawing cache without a window: what a frame damages against the last, and the kept
/// triangles of a strip that changes piece by piece.
/// </summary>
public sealed class DrawingCacheTests
{
    /// <summary>A world whose frames are turned into draw lists and compared as the window does.</summary>
    private sealed class Screen
    {
        public readonly World World = new();
        private readonly DrawList list = new();
        private readonly DamageTracker tracker = new();
        private readonly TriangleBuffer scratch = new();
        public static readonly PixelRect Whole = new(0, 0, 1280, 720);

        /// <summary>
        /// The world's screen size equals Whole, so Pixel and the damage rectangles share one pixel
        /// space.
        /// </summary>
        public Screen() => World.ScreenSize = new Vector2(1280, 720);

        public T Add<T>(string name, Vector2 at, T renderer) where T : Renderer
        {
            var go = World.CreateObject(name);
            go.transform.position = new Vector3(at, 0);
            return go.Add(renderer);
        }

        /// <summary>The next frame's damage (the first frame is whole).</summary>
        public List<PixelRect> Frame(bool full = false)
        {
            // Destroyed objects go first so that they are missing from the draw list built next.
            // The tracker remembers that list's state, so every call moves the baseline for the
            // following one.
            World.FlushDestroyed();
            World.BuildDrawList(list);
            tracker.Build(list, new ApproximateTextMeasurer(), scratch, full, Whole);
            return tracker.Rects.ToList();
        }

        public Vector2 Pixel(Vector2 world) => World.Camera.WorldToScreen(world);
    }

    /// <summary>
    /// Tests a point by intersecting with a rectangle of no width or height placed on it.
    /// </summary>
    private static bool Covers(List<PixelRect> rects, Vector2 p) => rects.Any(r => r.Intersects(new PixelRect(p.X, p.Y, p.X, p.Y)));
    /// <summary>
    /// Overlapping rectangles are counted more than once, so the sum is never less than the area
    /// really covered and the upper limits in the tests stay strict.
    /// </summary>
    private static float Area(List<PixelRect> rects) => rects.Sum(r => r.Area);

    /// <summary>
    /// Lays out one of each kind, far enough apart to tell their damage from one another: a dot at
    /// the upper left, a 40-point wave from x = -6 to 5.7, a label at the upper right, and a
    /// half-transparent polygon with a notch in its top edge.
    /// </summary>
    private static (Screen, ShapeRenderer Dot, LineRenderer Line, TextRenderer Label) Scene()
    {
        var s = new Screen();
        var dot = s.Add("Dot", new Vector2(-4, 2), new ShapeRenderer { color = Color.White, size = new Vector2(0.2f) });
        var line = s.Add("Line", Vector2.Zero, new LineRenderer { width = 0.12f });
        line.SetPositionCount(40);
        for (int i = 0; i < 40; i++) line.SetPosition(i, new Vector2(-6 + i * 0.3f, -3 + MathF.Sin(i * 0.4f)));
        var label = s.Add("Label", new Vector2(4, 3.5f), new TextRenderer { text = "Score 12", size = 0.5f });
        s.Add("Paint", new Vector2(5, -3), new MeshRenderer { color = new Color(1, 0, 0, 0.5f) })
            .SetOutline([new(0, 0), new(1, 0), new(1, 1), new(0.5f, 0.4f), new(0, 1)]);
        return (s, dot, line, label);
    }

    [Fact]
    public void Whatever_is_new_is_damaged_and_a_frame_that_changes_nothing_paints_nothing()
    {
        var (s, dot, line, label) = Scene();
        var first = s.Frame();
        Assert.True(Covers(first, s.Pixel(dot.transform.position2)));
        Assert.True(Covers(first, s.Pixel(line.GetPosition(0))));
        Assert.True(Covers(first, s.Pixel(line.GetPosition(39))));
        Assert.True(Covers(first, s.Pixel(label.transform.position2)));
        // The polygon stands at (5, -3), so this is its local point (0.5, 0.2), just under the
        // notch, whose tip is at (0.5, 0.4).
        Assert.True(Covers(first, s.Pixel(new Vector2(5.5f, -2.8f)))); // the polygon
        Assert.Empty(s.Frame());
        Assert.Empty(s.Frame());
        Assert.Equal([Screen.Whole], s.Frame(full: true));
    }

    [Fact]
    public void A_moving_dot_damages_where_it_was_and_where_it_is_and_nothing_far_off()
    {
        var (s, dot, line, label) = Scene();
        s.Frame();
        dot.transform.position = new Vector3(-3, 1, 0);
        var rects = s.Frame();
        Assert.True(Covers(rects, s.Pixel(new Vector2(-4, 2))));
        Assert.True(Covers(rects, s.Pixel(new Vector2(-3, 1))));
        Assert.False(Covers(rects, s.Pixel(label.transform.position2)));
        Assert.False(Covers(rects, s.Pixel(line.GetPosition(39))));
        // Two percent of 1280 x 720 is about 18,400 pixels: room for the dot's two places, but not
        // for one rectangle stretched across the scene.
        Assert.InRange(Area(rects), 1, 0.02f * Screen.Whole.Area);
    }

    [Fact]
    public void A_strip_growing_at_its_end_repaints_only_the_new_stretch()
    {
        var (s, _, line, _) = Scene();
        s.Frame();
        // Points 0 to 39 keep their places and index 40 is the new one, so only the stretch from
        // 39 to 40 differs from the last frame.
        line.SetPositionCount(41);
        line.SetPosition(40, line.GetPosition(39) + new Vector2(0.3f, 0.1f));
        var rects = s.Frame();
        Assert.True(Covers(rects, s.Pixel(line.GetPosition(40))));
        Assert.True(Covers(rects, s.Pixel(line.GetPosition(39))));
        Assert.False(Covers(rects, s.Pixel(line.GetPosition(30))));
        Assert.False(Covers(rects, s.Pixel(line.GetPosition(0))));
        Assert.InRange(Area(rects), 1, 0.01f * Screen.Whole.Area);
    }

    public static TheoryData<string> WholeStripChanges => new() { "middle point", "colour", "width", "hidden", "camera", "camera roll" };

    [Theory]
    [MemberData(nameof(WholeStripChanges))]
    public void A_strip_changed_inside_restyled_hidden_or_seen_from_elsewhere_repaints_what_it_covered(string change)
    {
        var (s, _, line, _) = Scene();
        s.Frame();
        // Both pixels are taken before the change, because moving the camera or the point would
        // make the same calls give the new place instead of the one that was covered.
        var start = s.Pixel(line.GetPosition(0));
        var middle = s.Pixel(line.GetPosition(20));
        switch (change)
        {
            case "middle point": line.SetPosition(20, line.GetPosition(20) + new Vector2(0, 1.5f)); break;
            case "colour": line.startColor = line.endColor = new Color(0, 1, 0, 1); break;
            case "width": line.width = 0.3f; break;
            case "hidden": line.gameObject.SetActive(false); break;
            case "camera": s.World.Camera.Center = new Vector2(0.5f, 0); break;
            case "camera roll": s.World.Camera.Rotation = 3; break;
        }
        var rects = s.Frame();
        Assert.True(Covers(rects, middle));
        if (change == "middle point")
        {
            // Read after the move, this is the point's new pixel, while middle is its old one;
            // both need painting.
            Assert.True(Covers(rects, s.Pixel(line.GetPosition(20))));
            Assert.False(Covers(rects, start)); // the rest of the strip stands as it was
        }
        else Assert.True(Covers(rects, start));
    }

    [Fact]
    public void A_shape_slipped_in_between_others_damages_only_itself_and_a_change_of_order_its_overlap()
    {
        var s = new Screen();
        // Orders 1 and 3 leave room for a shape at 2, which lands between two entries the tracker
        // already knows instead of after them.
        var back = s.Add("Back", new Vector2(-4, 0), new ShapeRenderer { color = Color.White, size = new Vector2(0.5f), SortingOrder = 1 });
        var front = s.Add("Front", new Vector2(4, 0), new ShapeRenderer { color = Color.White, size = new Vector2(0.5f), SortingOrder = 3 });
        s.Frame();
        var between = s.Add("Between", new Vector2(0, 2), new ShapeRenderer { color = Color.White, size = new Vector2(0.5f), SortingOrder = 2 });
        var rects = s.Frame();
        Assert.True(Covers(rects, s.Pixel(new Vector2(0, 2))));
        Assert.False(Covers(rects, s.Pixel(new Vector2(-4, 0))));
        Assert.False(Covers(rects, s.Pixel(new Vector2(4, 0))));

        // Two overlapping shapes trade places in the paint order: what shows where they overlap changes.
        between.transform.position = new Vector3(-3.8f, 0, 0);
        // This frame takes up the damage of the move, so the next one shows the change of order
        // alone.
        s.Frame();
        (back.SortingOrder, between.SortingOrder) = (2, 1);
        rects = s.Frame();
        // x = -3.9 lies midway between the centres at -4 and -3.8, inside both shapes.
        Assert.True(Covers(rects, s.Pixel(new Vector2(-3.9f, 0))));
        Assert.False(Covers(rects, s.Pixel(new Vector2(4, 0))));
    }

    [Fact]
    public void A_strip_rebuilt_piece_by_piece_keeps_exactly_the_triangles_of_one_built_whole()
    {
        // The fixed seed repeats the same 300 edits on every run, so the step named in a failure
        // can be reached again.
        var random = new Random(17);
        var shape = new RetainedShape(DrawKind.LineStrip);
        var cache = new ShapeCache();
        var scratch = new TriangleBuffer();
        var points = new List<Vector2> { new(100, 100) };
        for (int step = 0; step < 300; step++)
        {
            // The lowest index whose point differs from the last step. The cache is told to trust
            // everything before it, so too high a value would leave stale triangles.
            int from;
            switch (random.Next(10))
            {
                case 0 when points.Count > 3: // a point moved inside
                    from = random.Next(points.Count);
                    points[from] += new Vector2(random.Next(-20, 20), random.Next(-20, 20));
                    break;
                case 1 when points.Count > 3: // the strip shortened
                    // Starting at 1 keeps at least one point, which the growing cases need for
                    // points[^1].
                    from = random.Next(1, points.Count);
                    points.RemoveRange(from, points.Count - from);
                    break;
                case 2: // a repeated point, as a head standing still lays
                    from = points.Count;
                    points.Add(points[^1]);
                    break;
                default: // grown at the end, as a trail does
                    from = points.Count;
                    points.Add(points[^1] + new Vector2(random.Next(-15, 25), random.Next(-15, 15)));
                    break;
            }
            // Joins are round for steps 0 to 39 of each fifty and plain for 40 to 49. At each
            // switch the style changes while ChangedFrom names only the edited point, so the cache
            // has to notice the style by itself.
            shape.SetStyle(Color.White, Color.White, 12, roundJoins: step % 50 < 40);
            // All the points are written again after Resize; ChangedFrom then says which of them
            // count as changed.
            points.ToArray().CopyTo(shape.Resize(points.Count));
            shape.ChangedFrom(from);
            var damage = PixelRect.Empty;
            cache.Update(shape, scratch, ref damage);

            var whole = new TriangleBuffer();
            Tessellator.Strip(whole, points.ToArray(), 12, Color.White, Color.White, shape.RoundJoins);
            // Only the first Count vertices of a chunk's array are in use. Joined in chunk order,
            // they must match the whole strip vertex for vertex, not just cover the same pixels.
            var kept = cache.Chunks.SelectMany(c => c.Vertices.Take(c.Count)).ToArray();
            Assert.True(whole.Vertices.ToArray().SequenceEqual(kept), $"step {step}: {kept.Length} kept, {whole.VertexCount} whole");
            // A strip without triangles has no positions to take bounds from, so the bounds are
            // compared only when there are some.
            Assert.True(whole.VertexCount == 0 || cache.Bounds == PixelRect.Of(whole.Vertices.ToArray().Select(v => v.Position).ToArray()));
        }
    }

    [Fact]
    public void An_outline_round_the_window_reaches_an_area_by_one_of_its_sides_and_not_one_in_the_middle()
    {
        var shape = new RetainedShape(DrawKind.LineStrip);
        var cache = new ShapeCache();
        Vector2[] corners = [new(2, 718), new(2, 2), new(1278, 2), new(1278, 718), new(2, 718)];
        shape.SetStyle(Color.White, Color.White, 4, roundJoins: true);
        corners.CopyTo(shape.Resize(corners.Length));
        var damage = PixelRect.Empty;
        cache.Update(shape, new TriangleBuffer(), ref damage);

        // The second area of bySide spans x from 1260 to 1279 and so crosses the right side at x =
        // 1278; the first is the middle area again, which shows that one area within reach is
        // enough.
        PixelRect[] middle = [new(600, 300, 680, 380)], bySide = [new(600, 300, 680, 380), new(1260, 340, 1279, 360)];
        // Each chunk of two sides has the window for bounds, yet none of its sides is near the middle.
        Assert.All(cache.Chunks, c => Assert.True(c.Bounds.Intersects(middle[0])));
        // Bounds alone would accept the middle area for every chunk, so Reaches has to look at the
        // pieces inside a chunk to turn it down.
        Assert.DoesNotContain(cache.Chunks, c => c.Reaches(middle, 2));
        Assert.Contains(cache.Chunks, c => c.Reaches(bySide, 2));
    }
}
