using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>Helpers for the games' lobby tile pictures, drawn in code on the same dark ground.</summary>
public static class TileArt
{
    /// <summary>The point at fractions (u, v) of the rectangle, v down.</summary>
    public static Vector2 At(ScreenRect r, float u, float v) => new(r.X + r.Width * u, r.Y + r.Height * v);

    /// <summary>A colour with the tint's alpha applied, so a dimmed tile fades as a whole.</summary>
    public static Color Tinted(Color c, Color tint) => new(c.r, c.g, c.b, c.a * tint.a);

    /// <summary>The tile's rounded dark ground.</summary>
    public static void Ground(DrawList list, ScreenRect r, Color tint) =>
        list.Rect(r.Center, r.Size, Tinted(GlobalColors.backgroundColor, tint), MathF.Min(r.Width, r.Height) * 0.12f);
}
