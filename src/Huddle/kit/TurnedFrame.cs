using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// Screen points of a picture turned about its rectangle's centre: <c>At(along, across)</c> in halves
/// of the rectangle's width and height, "along" pointing at the frame's rotation (degrees,
/// counter-clockwise as seen on screen, 0 to the right).
/// </summary>
public readonly struct TurnedFrame
{
    private readonly Vector2 center;
    private readonly float halfWidth, halfHeight, cos, sin;

    public TurnedFrame(ScreenRect rect, float rotation)
    {
        center = rect.Center;
        halfWidth = rect.Width / 2;
        halfHeight = rect.Height / 2;
        // Screen y grows downwards, so a counter-clockwise turn is a negative one in its numbers.
        float rad = -rotation * MathF.PI / 180;
        cos = MathF.Cos(rad);
        sin = MathF.Sin(rad);
    }

    public Vector2 At(float along, float across)
    {
        float x = along * halfWidth, y = across * halfHeight;
        return center + new Vector2(x * cos - y * sin, x * sin + y * cos);
    }
}
