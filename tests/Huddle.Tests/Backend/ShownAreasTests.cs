/*
 * Checks how changed rectangles are merged into fewer areas to show. Each test feeds pixel
 * rectangles to a new ShownAreas, bounds the number of areas that come back, then has
 * AssertCovered confirm that no changed rectangle was lost in the merging.
 */
using Huddle.Engine.Raylib;

namespace Huddle.Tests.Backend;

public sealed class ShownAreasTests
{
    private static PixelRect Dot(float x, float y, float size = 30) => new(x, y, x + size, y + size);

    // Areas as x, y, width, height.
    public static TheoryData<string, float[][], int> Cases => new()
    {
        { "one", [[10, 10, 30, 30]], 1 },
        { "two heads in opposite corners stay apart", [[0, 0, 30, 30], [1250, 690, 30, 30]], 2 },
        { "two heads near each other go together", [[100, 100, 30, 30], [300, 200, 30, 30]], 1 },
        { "a near pair joins, a far one stays", [[100, 100, 30, 30], [160, 120, 30, 30], [1200, 650, 30, 30]], 2 },
        { "a long thin area beside a dot", [[0, 0, 1280, 20], [600, 40, 30, 30]], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Areas_close_together_are_shown_as_one_and_every_changed_pixel_is_shown(string what, float[][] areas, int count)
    {
        // Width and height become far corners: [600, 40, 30, 30] spans 600 to 630 across and 40 to
        // 70 down.
        var changed = areas.Select(a => new PixelRect(a[0], a[1], a[0] + a[2], a[1] + a[3])).ToArray();
        var shown = new ShownAreas().From(changed);
        Assert.True(shown.Count == count, $"{what}: {shown.Count} areas");
        AssertCovered(changed, shown);
    }

    [Fact]
    public void A_burst_of_many_dots_over_the_field_comes_down_to_a_few_areas_that_cover_them_all()
    {
        // The fixed seed gives the same 64 dots on each run of a given runtime, so a failure can
        // be repeated.
        var random = new Random(7);
        var dots = Enumerable.Range(0, 64).Select(_ => Dot(random.Next(0, 1250), random.Next(0, 690), 6)).ToArray();
        var shown = new ShownAreas().From(dots);
        Assert.InRange(shown.Count, 1, 16);
        AssertCovered(dots, shown);
    }

    private static void AssertCovered(IEnumerable<PixelRect> changed, IReadOnlyList<PixelRect> shown)
    {
        // One shown area must hold the whole rectangle; being covered by two areas between them
        // does not count.
        foreach (var r in changed)
            Assert.Contains(shown, s => s.MinX <= r.MinX && s.MinY <= r.MinY && s.MaxX >= r.MaxX && s.MaxY >= r.MaxY);
    }
}
