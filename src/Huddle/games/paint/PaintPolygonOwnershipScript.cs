using Huddle.Engine;

namespace Huddle.Games.Paint;

/// <summary>The owner mark of a painted polygon: the index of the painter that laid it.</summary>
public sealed class PaintPolygonOwnershipScript : Component
{
    public int owner = -1;
}
