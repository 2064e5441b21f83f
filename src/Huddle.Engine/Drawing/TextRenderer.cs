using System.Numerics;

namespace Huddle.Engine;

/// <summary>Text in the world, centred on the object's position; size in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string text { get; set; } = "";
    public float size { get; set; } = 1f;
    public Color color { get; set; } = Color.White;

    public override void Draw(DrawList list, Camera camera)
    {
        if (text.Length == 0 || color.a <= 0) return;
        float px = size * camera.PixelsPerUnit;
        var extent = World.Text.Measure(text, px);
        var c = camera.WorldToScreen(transform.position2);
        list.Text(text, c - extent / 2, px, color);
    }
}
