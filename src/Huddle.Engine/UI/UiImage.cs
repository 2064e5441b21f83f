namespace Huddle.Engine;

/// <summary>
/// An image: a filled, optionally rounded rectangle in <see cref="color"/>, or a <see cref="picture"/>
/// tinted with it. Alpha fades it.
/// </summary>
public sealed class UiImage : UiElement
{
    public Color color { get; set; } = Color.White;
    public Picture? picture { get; set; }
    public float cornerRadius { get; set; }
    public float outline { get; set; }
    public Color outlineColor { get; set; } = Color.Clear;

    /// <summary>Rotation in degrees (clockwise on screen) about the centre, for spinners and rotatable pictures.</summary>
    public float rotation { get; set; }

    /// <summary>Colour multiplied in by a button for its hover, pressed and disabled states.</summary>
    internal Color stateTint = Color.White;

    internal override void DrawUi(DrawList list, UiRect rect)
    {
        var c = color * stateTint;
        var r = rect.Rect;
        if (picture != null)
        {
            if (c.a > 0 && picture is RotatablePicture turned) turned.Draw(list, r, c, -rotation);
            else if (c.a > 0) picture.Draw(list, r, c);
        }
        else if (c.a > 0)
            list.Rect(r.Center, r.Size, c, cornerRadius * rect.Scale, rotation);
        if (outline > 0 && outlineColor.a > 0)
            list.Rect(r.Center, r.Size, outlineColor * stateTint, cornerRadius * rect.Scale, rotation, outline * rect.Scale);
    }
}
