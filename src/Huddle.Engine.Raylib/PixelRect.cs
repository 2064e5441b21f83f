/*
 * Float rectangle arithmetic in which emptiness is expressed by inverted edges, so results of
 * Intersect or Of can be passed on without a separate flag.
 */
using System.Numerics;

namespace Huddle.Engine.Raylib;

/// <summary>An axis-aligned rectangle in window pixels; empty when it holds no point.</summary>
internal readonly record struct PixelRect(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>
    /// Inverted infinities let Include start from here: adding (3, 4) gives 3, 4, 3, 4.
    /// </summary>
    public static readonly PixelRect Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// Negated so that a NaN edge counts as empty; a single point does not, though its Area is 0.
    /// </summary>
    public bool IsEmpty => !(MinX <= MaxX && MinY <= MaxY);
    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;
    public float Area => IsEmpty ? 0 : Width * Height;

    public static PixelRect Around(Vector2 center, float radius) =>
        new(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);

    /// <summary>
    /// No points gives the same value as Empty.
    /// </summary>
    public static PixelRect Of(ReadOnlySpan<Vector2> points)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var p in points)
        {
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        return new(minX, minY, maxX, maxY);
    }

    public PixelRect Union(PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public PixelRect Include(Vector2 p) =>
        new(MathF.Min(MinX, p.X), MathF.Min(MinY, p.Y), MathF.Max(MaxX, p.X), MathF.Max(MaxY, p.Y));

    /// <summary>
    /// An empty rectangle stays as it is, since growing slightly inverted edges could make them
    /// valid.
    /// </summary>
    public PixelRect Inflate(float by) => IsEmpty ? this : new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    /// <summary>
    /// Edges are inclusive: 0 to 10 meets 10 to 20.
    /// </summary>
    public bool Intersects(PixelRect o) =>
        !IsEmpty && !o.IsEmpty && MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    /// <summary>
    /// Disjoint inputs come out inverted: 0 to 10 with 20 to 30 gives MinX 20, MaxX 10.
    /// </summary>
    public PixelRect Intersect(PixelRect o) =>
        new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
}
