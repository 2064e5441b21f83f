using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Paint;

/// <summary>
/// Lays paint on the arena: the region a jump cut off becomes a polygon owned by its painter, each a
/// little nearer than the last so the latest paint covers what it overlaps.
/// </summary>
public static class PaintLayers
{
    /// <summary>How much nearer each new polygon is drawn.</summary>
    public const float LayerStep = 0.001f;

    public static GameObject Lay(World world, PaintScreenManager? screen, PaintJump jump, Color fill, int owner)
    {
        float w = screen?.worldEndWidth ?? 0, h = screen?.worldEndHeight ?? 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        int n = PaintRegion.Vertices(jump.from, jump.fromWall, jump.to, jump.toWall, w, h, corners);
        float z = -(screen?.currentPaintHeight ?? -1000);
        var vertices = new Vector3[n];
        for (int i = 0; i < n; i++) vertices[i] = new Vector3(corners[i], z);
        var polygon = PolygonRenderer.DrawPolygon(world, vertices, fill);
        if (screen != null) screen.currentPaintHeight += LayerStep;
        polygon.Add(new PaintPolygonOwnershipScript { owner = owner });
        return polygon;
    }
}
