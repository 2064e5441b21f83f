using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A filled polygon in world units (vertices relative to the object's position), drawn whatever its
/// winding; concave outlines are fine. Higher <see cref="Renderer.SortingOrder"/> paints on top. The
/// polygon is kept from frame to frame, so one that stays put costs the window nothing to draw again.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Vector2[] outline = Array.Empty<Vector2>();
    private Vector2[] screen = Array.Empty<Vector2>();
    private Vector2[] triangles = Array.Empty<Vector2>();
    private readonly RetainedShape shape = new(DrawKind.Triangles);
    private int count;
    private bool outlineChanged = true;
    private ViewState drawnView;
    private Vector2 drawnOrigin;

    public Color color { get; set; } = Color.White;

    public ReadOnlySpan<Vector2> Outline => outline.AsSpan(0, count);

    public void SetOutline(ReadOnlySpan<Vector2> points)
    {
        if (points.SequenceEqual(Outline)) return;
        if (outline.Length < points.Length)
        {
            outline = new Vector2[points.Length];
            screen = new Vector2[points.Length];
            triangles = new Vector2[3 * Math.Max(1, points.Length - 2)];
        }
        points.CopyTo(outline);
        count = points.Length;
        outlineChanged = true;
    }

    public override void Draw(DrawList list, Camera camera)
    {
        if (count < 3 || color.a <= 0) return;
        var origin = transform.position2;
        var view = camera.View;
        shape.SetStyle(color, color, 0, false);
        if (outlineChanged || view != drawnView || origin != drawnOrigin)
        {
            for (int i = 0; i < count; i++) screen[i] = camera.WorldToScreen(outline[i] + origin);
            int written = Triangulator.Triangulate(screen.AsSpan(0, count), triangles.AsSpan(0, 3 * (count - 2)));
            triangles.AsSpan(0, written * 3).CopyTo(shape.Resize(written * 3));
            shape.ChangedFrom(0);
            outlineChanged = false;
            drawnView = view;
            drawnOrigin = origin;
        }
        list.Retained(shape);
    }
}
