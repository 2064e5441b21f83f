namespace Huddle.Games.Paint;

/// <summary>
/// The small-list sort behind Paint's placements and its polygon corners, ascending by a comparison:
/// two items swap when the first compares greater; three go through the compare-and-swap network
/// (1, 2), (1, 3), (2, 3); four or more by insertion, an item moving in front of earlier ones while it
/// compares smaller. Ties decide the order the way these steps leave it (so they are part of the rules).
/// </summary>
public static class PaintPlacementSort
{
    public static void Sort<T>(IList<T> items, Comparison<T> compare)
    {
        int n = items.Count;
        if (n == 2) SwapIfGreater(items, 0, 1, compare);
        else if (n == 3)
        {
            SwapIfGreater(items, 0, 1, compare);
            SwapIfGreater(items, 0, 2, compare);
            SwapIfGreater(items, 1, 2, compare);
        }
        else
        {
            for (int i = 1; i < n; i++)
            {
                var item = items[i];
                int j = i;
                for (; j > 0 && compare(item, items[j - 1]) < 0; j--) items[j] = items[j - 1];
                items[j] = item;
            }
        }
    }

    private static void SwapIfGreater<T>(IList<T> items, int earlier, int later, Comparison<T> compare)
    {
        if (compare(items[earlier], items[later]) > 0) (items[earlier], items[later]) = (items[later], items[earlier]);
    }

    /// <summary>
    /// Player indices 0 to scores.Count − 1, highest score first: the sort above on the scores alone,
    /// then reversed, so of equal scores the later player comes first.
    /// </summary>
    public static int[] Placements(IReadOnlyList<float> scores)
    {
        var pairs = new List<(float Score, int Index)>(scores.Count);
        for (int i = 0; i < scores.Count; i++) pairs.Add((scores[i], i));
        Sort(pairs, static (a, b) => a.Score.CompareTo(b.Score));
        pairs.Reverse();
        return pairs.Select(p => p.Index).ToArray();
    }

    /// <summary>
    /// As <see cref="Placements(IReadOnlyList{float})"/>, but of equal scores the players still
    /// <paramref name="present"/> come before those who left; otherwise the order stays.
    /// </summary>
    public static int[] Placements(IReadOnlyList<float> scores, IReadOnlyList<bool> present) =>
        Placements(scores).Select((index, place) => (index, place))
            .OrderByDescending(p => scores[p.index]).ThenBy(p => present[p.index] ? 0 : 1).ThenBy(p => p.place)
            .Select(p => p.index).ToArray();
}
