using System.Numerics;

namespace Huddle.Engine;

/// <summary>A picture drawn in the world at the object's place, turned with it, tinted, with alpha.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Picture? picture { get; set; }
    public Color color { get; set; } = Color.White;

    /// <summary>World size before the object's scale.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    public override void Draw(DrawList list, Camera camera)
    {
        if (picture == null || color.a <= 0) return;
        var scale = transform.lossyScale;
        var px = new Vector2(size.X * scale.X, size.Y * scale.Y) * camera.PixelsPerUnit;
        var c = camera.WorldToScreen(transform.position2);
        var rect = new ScreenRect(c.X - px.X / 2, c.Y - px.Y / 2, px.X, px.Y);
        if (picture is RotatablePicture rp) rp.Draw(list, rect, color, transform.rotation - camera.Rotation);
        else picture.Draw(list, rect, color);
    }
}

/// <summary>A picture that can be drawn turned about its centre (degrees, counter-clockwise).</summary>
public abstract class RotatablePicture : Picture
{
    public abstract void Draw(DrawList list, ScreenRect rect, Color tint, float rotation);
    public override void Draw(DrawList list, ScreenRect rect, Color tint) => Draw(list, rect, tint, 0);
}
