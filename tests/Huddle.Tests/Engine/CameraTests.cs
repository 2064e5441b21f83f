namespace Huddle.Tests.Engine;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(-2.5f, 0.4f, -1.2f)]
    public void ARolledViewMapsWorldToScreenAndBackAndTurnsWhatItShows(float roll, float cx, float cy)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        var cam = loop.World.Camera;
        cam.Center = new Vector2(cx, cy);
        cam.Rotation = roll;
        var world = new Vector2(4.5f, -2.25f);
        var back = cam.ScreenToWorld(cam.WorldToScreen(world));
        Assert.Equal(world.X, back.X, 1e-4f);
        Assert.Equal(world.Y, back.Y, 1e-4f);

        // A point on the view's own x axis lies on the screen's middle row, to the right of the centre.
        float rad = roll * MathF.PI / 180;
        var onAxis = cam.WorldToScreen(cam.Center + 3 * new Vector2(MathF.Cos(rad), MathF.Sin(rad)));
        Assert.Equal(cam.ScreenSize.Y / 2, onAxis.Y, 1e-3f);
        Assert.Equal(cam.ScreenSize.X / 2 + 3 * cam.PixelsPerUnit, onAxis.X, 1e-2f);
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 0));
        Assert.Equal(cam.ScreenSize.X, cam.WorldToScreen(new Vector2(corner.X, corner.Y)).X, 1e-2f);

        // A level box is drawn turned against the roll (screen rotation is clockwise).
        var box = loop.World.CreateObject("box");
        box.Add(new ShapeRenderer { shape = ShapeKind.Box });
        loop.RunFrame(1f / 60);
        var rect = loop.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Rect);
        Assert.Equal(roll, rect.Rotation, 1e-4f);
    }
}
