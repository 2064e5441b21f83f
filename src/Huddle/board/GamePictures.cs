/*
 * Holds the lobby pictures as drawing callbacks, each run with a draw list, a target rectangle and
 * a tint. Shapes are placed in fractions of that rectangle through P and coloured through T, so a
 * picture follows the button's size and fade. Each callback calls Ground first, because later
 * shapes are drawn over earlier ones.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>The four games' pictures for the lobby's buttons, drawn in code.</summary>
public static class GamePictures
{
    /// <summary>
    /// Maps fractions to a point: with X 100 and Width 200, u 0.25 gives 150.
    /// </summary>
    private static Vector2 P(ScreenRect r, float u, float v) => new(r.X + r.Width * u, r.Y + r.Height * v);
    /// <summary>
    /// Takes only the tint's alpha and keeps the colour: alpha 0.25 under a half-transparent tint
    /// becomes 0.125.
    /// </summary>
    private static Color T(Color c, Color tint) => new(c.r, c.g, c.b, c.a * tint.a);

    private static void Ground(DrawList list, ScreenRect r, Color tint) =>
        list.Rect(r.Center, r.Size, T(GlobalColors.backgroundColor, tint), MathF.Min(r.Width, r.Height) * 0.12f);

    public static readonly Picture Achtung = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        float w = r.Width * 0.045f;
        // Draws one wavy trail around height y0, broken by a gap at the fraction gapAt of its
        // length.
        void Curve(Color c, float phase, float y0, float gapAt)
        {
            const int n = 28;
            // With gapAt 0.5, cut is 14: the first strip takes points 0 to 13, the second takes 16
            // to 27, and points 14 and 15 are left out as the gap. The second strip's length, 28 -
            // 14 - 2 = 12, must match what the loop writes.
            int cut = (int)(n * gapAt);
            var first = list.LineStrip(cut, w, T(c, tint), T(c, tint), true);
            var second = list.LineStrip(n - cut - 2, w, T(c, tint), T(c, tint), true);
            for (int i = 0; i < n; i++)
            {
                float u = 0.14f + 0.72f * i / (n - 1);
                var p = P(r, u, y0 + 0.12f * MathF.Sin(phase + u * 7));
                if (i < cut) first[i] = p;
                else if (i >= cut + 2) second[i - cut - 2] = p;
            }
            // The head repeats the wave formula at u 0.86, where the last point lies (0.14 +
            // 0.72), so it sits on the trail's end.
            list.Circle(P(r, 0.86f, y0 + 0.12f * MathF.Sin(phase + 0.86f * 7)), w * 1.1f, T(GlobalColors.whiteColor, tint));
        }
        Curve(GlobalColors.redColor, 0, 0.32f, 0.5f);
        Curve(GlobalColors.blueColor, 2.2f, 0.55f, 0.35f);
        Curve(GlobalColors.greenColor, 4.1f, 0.76f, 0.62f);
    });

    public static readonly Picture Pong = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.36f;
        list.Circle(c, radius, T(new Color(1, 1, 1, 0.25f), tint), r.Width * 0.012f);
        Color[] colors = { GlobalColors.redColor, GlobalColors.pinkColor, GlobalColors.yellowColor, GlobalColors.blueColor };
        // Four paddles a quarter turn apart, all turned by 0.5 radians.
        for (int k = 0; k < 4; k++)
        {
            float mid = k * MathF.PI / 2 + 0.5f;
            var arc = list.LineStrip(8, r.Width * 0.04f, T(colors[k], tint), T(colors[k], tint), true);
            for (int i = 0; i < 8; i++)
            {
                // Eight points run from 0.28 radians before the middle to 0.28 after it; dividing
                // by 7 puts the last one exactly on the end.
                float a = mid - 0.28f + 0.56f * i / 7;
                // The negated sine makes growing angles move towards smaller Y. Using the ring's
                // own radius keeps the paddles on it.
                arc[i] = c + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * radius;
            }
        }
        list.Circle(c + new Vector2(radius * 0.25f, -radius * 0.15f), r.Width * 0.035f, T(GlobalColors.whiteColor, tint));
    });

    public static readonly Picture Paint = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        // Corners are listed in order around the outline; a swapped pair would make the edges
        // cross.
        Span<Vector2> a = stackalloc Vector2[] { P(r, 0.12f, 0.12f), P(r, 0.62f, 0.12f), P(r, 0.4f, 0.55f), P(r, 0.12f, 0.7f) };
        list.Polygon(a, T(GlobalColors.orangeColor, tint));
        Span<Vector2> b = stackalloc Vector2[] { P(r, 0.88f, 0.2f), P(r, 0.88f, 0.88f), P(r, 0.35f, 0.88f), P(r, 0.55f, 0.5f) };
        list.Polygon(b, T(GlobalColors.turquoiseColor, tint));
        Span<Vector2> c = stackalloc Vector2[] { P(r, 0.12f, 0.78f), P(r, 0.3f, 0.62f), P(r, 0.28f, 0.88f), P(r, 0.12f, 0.88f) };
        list.Polygon(c, T(GlobalColors.purpleColor, tint));
        // The strip goes from faint to full white, and its second point is also the centre of the
        // ball.
        var jump = list.LineStrip(2, r.Width * 0.02f, T(new Color(1, 1, 1, 0.2f), tint), T(GlobalColors.whiteColor, tint), true);
        jump[0] = P(r, 0.2f, 0.12f); jump[1] = P(r, 0.7f, 0.6f);
        list.Circle(P(r, 0.7f, 0.6f), r.Width * 0.045f, T(GlobalColors.whiteColor, tint));
    });

    public static readonly Picture Racer = new DrawnPicture((list, r, tint) =>
    {
        Ground(list, r, tint);
        var line = T(new Color(1, 1, 1, 0.22f), tint);
        // Lines at 0.3, 0.5 and 0.7 separate four lanes centred on 0.2, 0.4, 0.6 and 0.8.
        for (int k = 1; k < 4; k++)
            list.Line(P(r, 0.1f + 0.2f * k, 0.1f), P(r, 0.1f + 0.2f * k, 0.9f), r.Width * 0.01f, line);
        // One lane's width; blocks take 0.8 of it, which leaves a margin to the lines.
        float cell = r.Width * 0.2f;
        list.Rect(P(r, 0.2f, 0.22f), new Vector2(cell * 0.8f, cell * 0.45f), T(GlobalColors.redColor, tint), cell * 0.08f);
        list.Rect(P(r, 0.6f, 0.22f), new Vector2(cell * 0.8f, cell * 0.45f), T(GlobalColors.redColor, tint), cell * 0.08f);
        list.Rect(P(r, 0.8f, 0.45f), new Vector2(cell * 0.8f, cell * 0.45f), T(GlobalColors.redColor, tint), cell * 0.08f);
        // The runner is centred on 0.4, the one lane without a block.
        Span<Vector2> runner = stackalloc Vector2[] { P(r, 0.4f, 0.68f), P(r, 0.47f, 0.84f), P(r, 0.33f, 0.84f) };
        list.Polygon(runner, T(GlobalColors.yellowColor, tint));
    });
}
