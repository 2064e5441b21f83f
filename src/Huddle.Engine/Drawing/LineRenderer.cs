using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A line strip in world units: vertices relative to the object's position (rotation and scale not
/// applied), a width, and colours blended from start to end. Round joins hide the notches between
/// thick segments.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector2[] positions = new Vector2[16];

    public int positionCount { get; private set; }
    public float width { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.White;
    public bool roundJoins { get; set; } = true;

    /// <summary>Draw in world space (true) or relative to the object's position.</summary>
    public bool useWorldSpace { get; set; } = true;

    public void SetPositionCount(int count)
    {
        if (count > positions.Length) Array.Resize(ref positions, Math.Max(count, positions.Length * 2));
        for (int i = positionCount; i < count; i++) positions[i] = i > 0 ? positions[i - 1] : Vector2.Zero;
        positionCount = count;
    }

    public void SetPosition(int index, Vector2 p) => positions[index] = p;
    public Vector2 GetPosition(int index) => positions[index];
    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, positionCount);

    public override void Draw(DrawList list, Camera camera)
    {
        if (positionCount < 2) return;
        var origin = useWorldSpace ? Vector2.Zero : transform.position2;
        var strip = list.LineStrip(positionCount, width * camera.PixelsPerUnit, startColor, endColor, roundJoins);
        for (int i = 0; i < positionCount; i++) strip[i] = camera.WorldToScreen(positions[i] + origin);
    }
}
