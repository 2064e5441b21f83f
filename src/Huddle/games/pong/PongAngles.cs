namespace Huddle.Games.Pong;

/// <summary>Angle arithmetic shared by the paddles, the balls and the bot; radians unless named.</summary>
public static class PongAngles
{
    /// <summary>2π as the game computes every full circle with it.</summary>
    public const float PI2 = 6.2831855f;

    public const float RadToDeg = 57.29578f;
    public const float DegToRad = 0.017453292f;

    /// <summary>Degrees wrapped into (−180, 180].</summary>
    public static float WrapDegrees(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, worked out in
    /// degrees and given back in radians: counter-clockwise positive, in (−π, π].
    /// </summary>
    public static float Shortest(float from, float to) => WrapDegrees(to * RadToDeg - from * RadToDeg) * DegToRad;
}
