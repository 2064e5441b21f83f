/*
 * Draws a dark backing below the arena, then the players' coloured stretches from left to right in
 * index order. PaintShareBar supplies the shares; the measured arena and the camera give place and
 * size on each draw.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>Draws the <see cref="PaintShareBar"/>'s shares in the margin under the arena.</summary>
public sealed class PaintShareBarDrawer : Renderer
{
    /// <summary>Height of the bar and its gap below the arena's edge, world units.</summary>
    public const float Height = 0.14f, Gap = 0.1f;

    public PaintShareBar? bar;
    public PaintScreenManager? screen;

    public override void Draw(DrawList list, Camera camera)
    {
        if (screen is not { IsMeasured: true } || bar?.manager == null) return;
        float w = screen.worldEndWidth, h = screen.worldEndHeight;
        float ppu = camera.PixelsPerUnit;
        var left = camera.WorldToScreen(new Vector2(-w, -h - Gap - Height / 2));
        float length = 2 * w * ppu, height = Height * ppu;
        // Rect is given a centre, hence the half length; the extra 4 leaves a 2-pixel rim on each
        // side.
        list.Rect(left + new Vector2(length / 2, 0), new Vector2(length + 4, height + 4), SeatShapes.Edge);
        float x = left.X;
        var shares = bar.Shares;
        int n = Math.Min(bar.manager.players.Count, shares.Length);
        for (int i = 0; i < n; i++)
        {
            float part = shares[i] * length;
            // A stretch under half a pixel is skipped without moving x, so the next one leaves no
            // gap.
            if (part < 0.5f) continue;
            list.Rect(new Vector2(x + part / 2, left.Y), new Vector2(part, height), GlobalColors.Colors[i]);
            x += part;
        }
    }
}
