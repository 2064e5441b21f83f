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

    // What the picture drew last, added again while the picture, its place, tint and turn stay put:
    // a still picture (a QR code, a game's tile) is then a copy a frame, not a drawing.
    private DrawRecording? kept;
    private Picture? keptPicture;
    private ScreenRect keptRect;
    private Color keptTint;
    private float keptRotation;

    private void DrawPicture(DrawList list, Picture shown, ScreenRect r, Color tint)
    {
        float turn = shown is RotatablePicture ? -rotation : 0;
        if (kept != null && keptPicture == shown && keptRect == r && keptTint.Equals(tint) && keptRotation == turn)
        {
            list.Replay(kept);
            return;
        }
        int fromCommand = list.Count, fromPoint = list.PointCount;
        if (shown is RotatablePicture turned) turned.Draw(list, r, tint, turn);
        else shown.Draw(list, r, tint);
        list.Keep(kept ??= new DrawRecording(), fromCommand, fromPoint);
        (keptPicture, keptRect, keptTint, keptRotation) = (shown, r, tint, turn);
    }

    internal override void DrawUi(DrawList list, UiRect rect)
    {
        var c = color * stateTint;
        var r = rect.Rect;
        if (picture != null)
        {
            if (c.a > 0) DrawPicture(list, picture, r, c);
        }
        else if (c.a > 0)
            list.Rect(r.Center, r.Size, c, cornerRadius * rect.Scale, rotation);
        if (outline > 0 && outlineColor.a > 0)
            list.Rect(r.Center, r.Size, outlineColor * stateTint, cornerRadius * rect.Scale, rotation, outline * rect.Scale);
    }
}
