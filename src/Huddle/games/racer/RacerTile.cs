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
        // As on the board: lanes across in the seats' colours, blocks coming from the right at the runner.
        for (int k = 0; k < 4; k++)
            list.Rect(At(r, 0.5f, 0.2f + 0.2f * k), new Vector2(r.Width * 0.8f, r.Height * 0.17f), Tinted(GlobalColors.Colors[k].WithAlpha(0.75f), tint), r.Width * 0.02f);
        var block = Tinted(GlobalColors.backgroundColor, tint);
        var size = new Vector2(r.Width * 0.13f, r.Height * 0.13f);
        list.Rect(At(r, 0.78f, 0.2f), size, block, r.Width * 0.02f);
        list.Rect(At(r, 0.78f, 0.6f), size, block, r.Width * 0.02f);
        list.Rect(At(r, 0.56f, 0.8f), size, block, r.Width * 0.02f);
        list.Circle(At(r, 0.22f, 0.4f), r.Width * 0.07f, block);
        list.Circle(At(r, 0.22f, 0.4f), r.Width * 0.05f, Tinted(GlobalColors.whiteColor, tint));
    });
}
