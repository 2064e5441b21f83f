namespace Huddle.Engine.Raylib;

/// <summary>
/// The areas a frame hands to the window, from the areas it changed. Each hand-over is a round trip
/// to the X server that costs the loop tens of microseconds (and wakes the GL's threads), while a
/// pixel more costs the server next to nothing: areas are joined, the closest first, as long as the
/// pixels a join adds between them stay under <see cref="MergeBelow"/>. With 8 heads about the
/// field that is a few rectangles a frame instead of 8.
/// </summary>
internal sealed class ShownAreas
{
    /// <summary>Pixels added between two areas that one round trip fewer is worth.</summary>
    public const float MergeBelow = 200_000;
    private const int MaxAreas = 64;

    private readonly List<PixelRect> areas = new();
    private readonly float[] added = new float[MaxAreas * MaxAreas];

    public IReadOnlyList<PixelRect> From(IReadOnlyList<PixelRect> changed)
    {
        areas.Clear();
        for (int i = 0; i < changed.Count; i++) areas.Add(changed[i]);
        if (areas.Count > MaxAreas) return areas;
        int n = areas.Count;
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++) added[a * MaxAreas + b] = Added(areas[a], areas[b]);
        // Joined areas are kept in place and the other marked gone, so the table stays indexed.
        Span<bool> gone = stackalloc bool[n];
        for (int left = n; left > 1; left--)
        {
            int bestA = -1, bestB = -1;
            float least = MergeBelow;
            for (int a = 0; a < n; a++)
            {
                if (gone[a]) continue;
                for (int b = a + 1; b < n; b++)
                    if (!gone[b] && added[a * MaxAreas + b] < least) { least = added[a * MaxAreas + b]; bestA = a; bestB = b; }
            }
            if (bestA < 0) break;
            areas[bestA] = areas[bestA].Union(areas[bestB]);
            gone[bestB] = true;
            for (int k = 0; k < n; k++)
            {
                if (gone[k] || k == bestA) continue;
                float cost = Added(areas[bestA], areas[k]);
                if (k < bestA) added[k * MaxAreas + bestA] = cost; else added[bestA * MaxAreas + k] = cost;
            }
        }
        int kept = 0;
        for (int i = 0; i < n; i++)
            if (!gone[i]) areas[kept++] = areas[i];
        areas.RemoveRange(kept, n - kept);
        return areas;
    }

    private static float Added(PixelRect a, PixelRect b) => a.Union(b).Area - a.Area - b.Area;
}
