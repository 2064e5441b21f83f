/*
 * Draws the tile from code at whatever rectangle and tint it is given: the ground first, then
 * three sine curves, each in two strips around a gap and closed by a white dot. Sizes are
 * fractions of the rectangle, so the picture scales with it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;
using static Huddle.Kit.TileArt;

namespace Huddle.Games.Achtung;

/// <summary>Achtung's lobby picture: three trails with gaps, each with its head.</summary>
public static class AchtungTile
{
    public static readonly Picture Picture = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        float w = r.Width * 0.045f;
        void Curve(Color c, float phase, float y0, float gapAt)
        {
            const int n = 28;
            // With gapAt 0.5 the first strip takes points 0 to 13, points 14 and 15 are left out,
            // and the second takes 16 to 27.
            int cut = (int)(n * gapAt);
            var first = list.LineStrip(cut, w, Tinted(c, tint), Tinted(c, tint), true);
            var second = list.LineStrip(n - cut - 2, w, Tinted(c, tint), Tinted(c, tint), true);
            for (int i = 0; i < n; i++)
            {
                float u = 0.14f + 0.72f * i / (n - 1);
                var p = At(r, u, y0 + 0.12f * MathF.Sin(phase + u * 7));
                if (i < cut) first[i] = p;
                else if (i >= cut + 2) second[i - cut - 2] = p;
            }
            list.Circle(At(r, 0.86f, y0 + 0.12f * MathF.Sin(phase + 0.86f * 7)), w * 1.1f, Tinted(GlobalColors.whiteColor, tint));
        }
        Curve(GlobalColors.redColor, 0, 0.32f, 0.5f);
        Curve(GlobalColors.blueColor, 2.2f, 0.55f, 0.35f);
        Curve(GlobalColors.greenColor, 4.1f, 0.76f, 0.62f);
    });
}
