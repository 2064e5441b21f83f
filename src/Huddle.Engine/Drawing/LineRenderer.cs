using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A line strip in world units: vertices relative to the object's position (rotation and scale not
/// applied), a width, and colours blended from start to end. Round joins hide the notches between
/// thick segments. The strip is kept from frame to frame: a strip that did not change costs the
/// window nothing to draw again, and one that grows at its end repaints only the new stretch.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector2[] positions = new Vector2[16];
    private readonly RetainedShape shape = new(DrawKind.LineStrip);
    private int firstChanged;
    private ViewState drawnView;
    private Vector2 drawnOrigin;

    public int positionCount { get; private set; }
    public float width { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.White;
    public bool roundJoins { get; set; } = true;

    /// <summary>Draw in world space (true) or relative to the object's position.</summary>
    public bool useWorldSpace { get; set; } = true;

    public void SetPositionCount(int count)
    {
        if (count > positions.Length)
        {
            Array.Resize(ref positions, Math.Max(count, positions.Length * 2));
            shape.Reserve(positions.Length);
        }
        for (int i = positionCount; i < count; i++) positions[i] = i > 0 ? positions[i - 1] : Vector2.Zero;
        firstChanged = Math.Min(firstChanged, Math.Min(count, positionCount));
        positionCount = count;
    }

    public void SetPosition(int index, Vector2 p)
    {
        if (positions[index] == p) return;
        positions[index] = p;
        firstChanged = Math.Min(firstChanged, index);
    }

    public Vector2 GetPosition(int index) => positions[index];
    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, positionCount);

    public override void Draw(DrawList list, Camera camera)
    {
        if (positionCount < 2) return;
        var origin = useWorldSpace ? Vector2.Zero : transform.position2;
        var view = camera.View;
        shape.SetStyle(startColor, endColor, width * camera.PixelsPerUnit, roundJoins);
        int from = view != drawnView || origin != drawnOrigin ? 0 : Math.Min(firstChanged, shape.PointCount);
        if (from < positionCount || shape.PointCount != positionCount)
        {
            // Blended colours follow the whole length: any change shifts them all.
            if (!startColor.Equals(endColor)) from = 0;
            var screen = shape.Resize(positionCount);
            for (int i = from; i < positionCount; i++) screen[i] = camera.WorldToScreen(positions[i] + origin);
            shape.ChangedFrom(from);
            drawnView = view;
            drawnOrigin = origin;
        }
        firstChanged = int.MaxValue;
        list.Retained(shape);
    }
}
