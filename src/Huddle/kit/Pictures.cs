using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>The game's pictures, drawn in code as vector shapes so they stay sharp at any size.</summary>
public static class Pictures
{
    /// <summary>
    /// u runs left to right and v top to bottom, 0 and 1 being the edges, so (0.5, 0.5) is the
    /// centre. Values are not clamped.
    /// </summary>
    private static Vector2 P(ScreenRect r, float u, float v) => new(r.X + r.Width * u, r.Y + r.Height * v);
    private static float S(ScreenRect r) => MathF.Min(r.Width, r.Height);

    private static void SpeakerBody(DrawList list, ScreenRect r, Color tint)
    {
        Span<Vector2> body = stackalloc Vector2[]
        {
            P(r, 0.12f, 0.36f), P(r, 0.32f, 0.36f), P(r, 0.56f, 0.14f), P(r, 0.56f, 0.86f), P(r, 0.32f, 0.64f), P(r, 0.12f, 0.64f),
        };
        list.Polygon(body, tint);
    }

    /// <summary>A loudspeaker struck through, without its waves: the sound is off.</summary>
    public static readonly Picture SpeakerOff = new DrawnPicture((list, r, tint) =>
    {
        SpeakerBody(list, r, tint);
        // A dark cut on either side, so the stroke reads apart from the body it crosses.
        var (from, to) = (P(r, 0.08f, 0.08f), P(r, 0.92f, 0.92f));
        list.Line(from, to, S(r) * 0.2f, SeatShapes.Edge.WithAlpha(tint.a));
        list.Line(from, to, S(r) * 0.09f, tint);
    });

    /// <summary>A loudspeaker with sound waves.</summary>
    public static readonly Picture Speaker = new DrawnPicture((list, r, tint) =>
    {
        SpeakerBody(list, r, tint);
        float w = S(r) * 0.07f;
        for (int k = 0; k < 2; k++)
        {
            float radius = S(r) * (0.16f + k * 0.16f);
            var c = P(r, 0.56f, 0.5f);
            var arc = list.LineStrip(9, w, tint, tint, true);
            for (int i = 0; i < 9; i++)
            {
                float a = (-50 + i * 12.5f) * MathF.PI / 180;
                arc[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    });

    /// <summary>A crown for the winner.</summary>
    public static readonly Picture Crown = new DrawnPicture((list, r, tint) =>
    {
        Span<Vector2> crown = stackalloc Vector2[]
        {
            P(r, 0.08f, 0.85f), P(r, 0.08f, 0.3f), P(r, 0.3f, 0.55f), P(r, 0.5f, 0.15f), P(r, 0.7f, 0.55f), P(r, 0.92f, 0.3f), P(r, 0.92f, 0.85f),
        };
        list.Polygon(crown, tint);
        float jewel = S(r) * 0.07f;
        // The channels shrink by different factors, so the band is a warmer shade of the tint and
        // not just a darker one. Alpha is kept so that it fades with the crown.
        var dark = new Color(tint.r * 0.7f, tint.g * 0.55f, tint.b * 0.2f, tint.a);
        list.Circle(P(r, 0.08f, 0.3f), jewel, tint);
        list.Circle(P(r, 0.5f, 0.15f), jewel, tint);
        list.Circle(P(r, 0.92f, 0.3f), jewel, tint);
        list.Rect(P(r, 0.5f, 0.76f), new Vector2(r.Width * 0.84f, r.Height * 0.08f), dark);
    });

    /// <summary>A tick mark.</summary>
    public static readonly Picture Tick = new DrawnPicture((list, r, tint) =>
    {
        var strip = list.LineStrip(3, S(r) * 0.16f, tint, tint, true);
        strip[0] = P(r, 0.15f, 0.52f); strip[1] = P(r, 0.4f, 0.78f); strip[2] = P(r, 0.86f, 0.22f);
    });

    /// <summary>A ring with a gap, fading towards its tail: the busy spinner, turned by its image's rotation.</summary>
    public static readonly Picture Spinner = new SpinnerPicture();

    /// <summary>A left-pointing chevron for back buttons.</summary>
    public static readonly Picture Back = new DrawnPicture((list, r, tint) =>
    {
        var strip = list.LineStrip(3, S(r) * 0.14f, tint, tint, true);
        strip[0] = P(r, 0.62f, 0.2f); strip[1] = P(r, 0.32f, 0.5f); strip[2] = P(r, 0.62f, 0.8f);
    });

    /// <summary>Two chain links: the web page button.</summary>
    public static readonly Picture Link = new DrawnPicture((list, r, tint) =>
    {
        float s = S(r);
        // The links' size follows the shorter side but their centres follow the rectangle, so a
        // wide one pulls them apart.
        list.Rect(P(r, 0.38f, 0.58f), new Vector2(s * 0.5f, s * 0.26f), tint, s * 0.13f, -45, s * 0.08f);
        list.Rect(P(r, 0.62f, 0.42f), new Vector2(s * 0.5f, s * 0.26f), tint, s * 0.13f, -45, s * 0.08f);
    });

    /// <summary>A robot head for bots.</summary>
    public static readonly Picture Bot = new DrawnPicture((list, r, tint) =>
    {
        float s = S(r);
        list.Rect(P(r, 0.5f, 0.58f), new Vector2(s * 0.7f, s * 0.52f), tint, s * 0.12f);
        // The same dark blue as GlobalColors.backgroundColor, so eyes and mouth look like holes on
        // that background. Only alpha comes from the tint.
        var dark = new Color(0, 0.137f, 0.212f, tint.a);
        list.Circle(P(r, 0.36f, 0.55f), s * 0.07f, dark);
        list.Circle(P(r, 0.64f, 0.55f), s * 0.07f, dark);
        list.Rect(P(r, 0.5f, 0.72f), new Vector2(s * 0.3f, s * 0.05f), dark, s * 0.02f);
        // In a square the head's top edge is at 0.58 - 0.26 = 0.32, which is where the antenna
        // starts.
        list.Line(P(r, 0.5f, 0.32f), P(r, 0.5f, 0.16f), s * 0.05f, tint);
        list.Circle(P(r, 0.5f, 0.14f), s * 0.06f, tint);
    });

    private sealed class SpinnerPicture : RotatablePicture
    {
        public override void Draw(DrawList list, ScreenRect r, Color tint, float rotation)
        {
            var c = r.Center;
            float radius = S(r) * 0.4f;
            // Counter-clockwise degrees; screen y runs down.
            float start = -rotation * MathF.PI / 180;
            var arc = list.LineStrip(24, S(r) * 0.11f, tint.WithAlpha(0), tint, true);
            for (int i = 0; i < 24; i++)
            {
                float a = start + i / 23f * MathF.PI * 1.6f;
                arc[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    }
}
