using System.Numerics;

namespace Huddle.Games.Paint;

/// <summary>
/// Orders a painted polygon's corners around their mean: a before b when b lies clockwise of a as
/// seen from the centre, with the turn rounded to a whole number (halves to even), so nearly
/// collinear corners compare equal.
/// </summary>
public sealed class VerticeClockwiseComparer : IComparer<Vector3>
{
    public Vector3 center;

    public VerticeClockwiseComparer(IReadOnlyList<Vector3> vertices)
    {
        var sum = Vector3.Zero;
        foreach (var v in vertices) sum += v;
        center = sum / vertices.Count;
    }

    public int Compare(Vector3 a, Vector3 b)
    {
        var c = center;
        float turn = (a.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (a.Y - c.Y);
        return (int)MathF.Round(turn, MidpointRounding.ToEven);
    }

    /// <summary>Orders the list with the small-list sort of the placements.</summary>
    public void Order(List<Vector3> vertices) => PaintPlacementSort.Sort(vertices, Compare);
}
