using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Geometry that a renderer keeps from frame to frame, in screen pixels: a line strip or triangles,
/// with a version that moves on whenever the geometry or its look changes, and a note of the first
/// point that changed since the painter last looked. The window's painter keeps what it built from a
/// shape until its version moves on, so geometry that stays put costs nothing to draw again.
/// </summary>
public sealed class RetainedShape
{
    private Vector2[] points = new Vector2[16];
    private int changedFrom;

    public RetainedShape(DrawKind kind) { Kind = kind; }

    /// <summary><see cref="DrawKind.LineStrip"/> or <see cref="DrawKind.Triangles"/> (three points each).</summary>
    public DrawKind Kind { get; }

    public long Version { get; private set; } = 1;
    public int PointCount { get; private set; }
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, PointCount);

    public Color Color { get; private set; }
    /// <summary>Line strips: the colour at the last point, blended along the strip.</summary>
    public Color EndColor { get; private set; }
    /// <summary>Line strips: width in pixels.</summary>
    public float Width { get; private set; }
    public bool RoundJoins { get; private set; }

    /// <summary>What the window's painter built from this shape; nobody else touches it.</summary>
    public object? PainterState { get; set; }

    /// <summary>Sets the look; a change repaints the whole shape.</summary>
    public void SetStyle(Color color, Color endColor, float width, bool roundJoins)
    {
        if (color.Equals(Color) && endColor.Equals(EndColor) && width == Width && roundJoins == RoundJoins) return;
        Color = color; EndColor = endColor; Width = width; RoundJoins = roundJoins;
        ChangedFrom(0);
    }

    /// <summary>Makes room for <paramref name="capacity"/> points, so growing to them allocates nothing.</summary>
    public void Reserve(int capacity)
    {
        if (capacity > points.Length) Array.Resize(ref points, capacity);
    }

    /// <summary>
    /// Resizes to <paramref name="count"/> points and returns them all to write; say which changed with
    /// <see cref="ChangedFrom"/>.
    /// </summary>
    public Span<Vector2> Resize(int count)
    {
        if (count > points.Length) Array.Resize(ref points, Math.Max(count, points.Length * 2));
        if (count != PointCount) ChangedFrom(Math.Min(count, PointCount));
        PointCount = count;
        return points.AsSpan(0, count);
    }

    /// <summary>Notes that the points from <paramref name="index"/> on changed (0: all of it, or its look).</summary>
    public void ChangedFrom(int index)
    {
        changedFrom = Math.Min(changedFrom, index);
        Version++;
    }

    /// <summary>The version the painter took last.</summary>
    public long PainterVersion { get; private set; }

    /// <summary>
    /// For the painter: the first point that changed since it last took the shape (0 when it never
    /// did), and marks the current version as taken.
    /// </summary>
    public int TakeChanges()
    {
        int from = changedFrom;
        PainterVersion = Version;
        changedFrom = int.MaxValue;
        return from;
    }
}
