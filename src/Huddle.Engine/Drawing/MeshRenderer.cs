using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A filled polygon in world units (vertices relative to the object's position), drawn whatever its
/// winding; concave outlines are fine. Higher <see cref="Renderer.SortingOrder"/> paints on top.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Vector2[] outline = Array.Empty<Vector2>();
    private Vector2[] screen = Array.Empty<Vector2>();
    private int count;

    public Color color { get; set; } = Color.White;

    public ReadOnlySpan<Vector2> Outline => outline.AsSpan(0, count);

    public void SetOutline(ReadOnlySpan<Vector2> points)
    {
        if (outline.Length < points.Length) { outline = new Vector2[points.Length]; screen = new Vector2[points.Length]; }
        points.CopyTo(outline);
        count = points.Length;
    }

    public override void Draw(DrawList list, Camera camera)
    {
        if (count < 3 || color.a <= 0) return;
        var origin = transform.position2;
        for (int i = 0; i < count; i++) screen[i] = camera.WorldToScreen(outline[i] + origin);
        list.Polygon(screen.AsSpan(0, count), color);
    }
}
