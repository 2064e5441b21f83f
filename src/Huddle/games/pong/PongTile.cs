/*
 * Draws a small still of the game inside the rectangle it is given, with sizes taken as fractions
 * of that rectangle so the picture scales with it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;
using static Huddle.Kit.TileArt;

namespace Huddle.Games.Pong;

/// <summary>Pong's lobby picture: the ring with four goal arcs and the ball.</summary>
public static class PongTile
{
    public static readonly Picture Picture = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.36f;
        list.Circle(c, radius, Tinted(new Color(1, 1, 1, 0.25f), tint), r.Width * 0.012f);
        Color[] colors = { GlobalColors.redColor, GlobalColors.pinkColor, GlobalColors.yellowColor, GlobalColors.blueColor };
        for (int k = 0; k < 4; k++)
        {
            // Arc centres sit a quarter turn apart, from 0.5 rad: 0.5, 2.07, 3.64, 5.21.
            float mid = k * MathF.PI / 2 + 0.5f;
            var arc = list.LineStrip(8, r.Width * 0.04f, Tinted(colors[k], tint), Tinted(colors[k], tint), true);
            for (int i = 0; i < 8; i++)
            {
                // Dividing by 7, not 8, puts the last of the eight points exactly on the arc's
                // end, mid + 0.28.
                float a = mid - 0.28f + 0.56f * i / 7;
                arc[i] = c + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * radius;
            }
        }
        list.Circle(c + new Vector2(radius * 0.25f, -radius * 0.15f), r.Width * 0.035f, Tinted(GlobalColors.whiteColor, tint));
    });
}
