/*
 * Draws the lobby tile from shapes placed as fractions of the given rectangle, so it scales with
 * the tile.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;
using static Huddle.Kit.TileArt;

namespace Huddle.Games.Racer;

/// <summary>Racer's lobby picture: lanes, blocks and the runner.</summary>
public static class RacerTile
{
    public static readonly Picture Picture = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        var line = Tinted(new Color(1, 1, 1, 0.22f), tint);
        // Lines fall at 0.3, 0.5 and 0.7 of the width, midway between the columns at 0.2, 0.4, 0.6
        // and 0.8. The blocks take three columns and leave 0.4 free for the runner.
        for (int k = 1; k < 4; k++)
            list.Line(At(r, 0.1f + 0.2f * k, 0.1f), At(r, 0.1f + 0.2f * k, 0.9f), r.Width * 0.01f, line);
        float cell = r.Width * 0.2f;
        list.Rect(At(r, 0.2f, 0.22f), new Vector2(cell * 0.8f, cell * 0.45f), Tinted(GlobalColors.redColor, tint), cell * 0.08f);
        list.Rect(At(r, 0.6f, 0.22f), new Vector2(cell * 0.8f, cell * 0.45f), Tinted(GlobalColors.redColor, tint), cell * 0.08f);
        list.Rect(At(r, 0.8f, 0.45f), new Vector2(cell * 0.8f, cell * 0.45f), Tinted(GlobalColors.redColor, tint), cell * 0.08f);
        Span<Vector2> runner = stackalloc Vector2[] { At(r, 0.4f, 0.68f), At(r, 0.47f, 0.84f), At(r, 0.33f, 0.84f) };
        list.Polygon(runner, Tinted(GlobalColors.yellowColor, tint));
    });
}
