using System.Numerics;

namespace Huddle.Games.Paint;

/// <summary>A jump from wall to wall: where it took off and landed, and on which walls (outward unit vectors).</summary>
public struct PaintJump(Vector2 from, Vector2 fromWall, Vector2 to, Vector2 toWall)
{
    public Vector2 from = from;
    public Vector2 fromWall = fromWall;
    public Vector2 to = to;
    public Vector2 toWall = toWall;
}
