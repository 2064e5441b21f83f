using System.Numerics;

namespace Huddle.Engine;

public enum ShapeKind { Circle, Ring, Box, RoundedBox, Triangle, Diamond, Star, Cross, Hexagon }

/// <summary>
/// A simple shape at the object's position: circle, ring or (rounded) box, tinted, with alpha; or one
/// of <see cref="MarkShapes"/>'s marks, <see cref="size"/>.X its radius.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape { get; set; } = ShapeKind.Circle;
    public Color color { get; set; } = Color.White;

    /// <summary>World units: the circle's radius, or the box's width and height.</summary>
    public Vector2 size { get; set; } = new(0.5f, 0.5f);

    /// <summary>Draws <see cref="shape"/> as a mark (<see cref="MarkShapes"/>) of radius size.X, boxes and rings included.</summary>
    public bool asMark { get; set; }

    /// <summary>A mark's edge, drawn round it (clear for none), so it holds on ground of its own colour.</summary>
    public Color markEdge { get; set; } = Color.Clear;

    /// <summary>Ring thickness or box corner radius, world units.</summary>
    public float detail { get; set; } = 0.05f;

    public override void Draw(DrawList list, Camera camera)
    {
        if (color.a <= 0) return;
        float ppu = camera.PixelsPerUnit;
        var scale = transform.lossyScale;
        var c = camera.WorldToScreen(transform.position2);
        if (asMark)
        {
            float radius = size.X * scale.X * ppu;
            MarkShapes.DrawEdged(list, shape, c, radius, color, markEdge.WithAlpha(markEdge.a * color.a));
            return;
        }
        switch (shape)
        {
            case ShapeKind.Circle: list.Circle(c, size.X * scale.X * ppu, color); break;
            case ShapeKind.Ring: list.Circle(c, size.X * scale.X * ppu, color, detail * ppu); break;
            case ShapeKind.Box: list.Rect(c, new Vector2(size.X * scale.X, size.Y * scale.Y) * ppu, color, 0, camera.ScreenRotation(transform.rotation)); break;
            case ShapeKind.RoundedBox: list.Rect(c, new Vector2(size.X * scale.X, size.Y * scale.Y) * ppu, color, detail * ppu, camera.ScreenRotation(transform.rotation)); break;
            default: MarkShapes.Draw(list, shape, c, size.X * scale.X * ppu, color); break;
        }
    }
}
