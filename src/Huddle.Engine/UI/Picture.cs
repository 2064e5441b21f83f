namespace Huddle.Engine;

/// <summary>
/// A picture drawn in code: vector shapes painted into a rectangle, tinted. Pictures scale cleanly
/// to any window size, and need no image files.
/// </summary>
public abstract class Picture
{
    /// <summary>
    /// Paints the picture into <paramref name="rect"/> with every colour multiplied by <paramref name="tint"/>.
    /// The same rectangle and tint must paint the same: an image adds what its picture painted last
    /// again for as long as neither changes.
    /// </summary>
    public abstract void Draw(DrawList list, ScreenRect rect, Color tint);
}

/// <summary>A picture from a drawing function.</summary>
public sealed class DrawnPicture : Picture
{
    private readonly Action<DrawList, ScreenRect, Color> draw;
    public DrawnPicture(Action<DrawList, ScreenRect, Color> draw) { this.draw = draw; }
    public override void Draw(DrawList list, ScreenRect rect, Color tint) => draw(list, rect, tint);
}
