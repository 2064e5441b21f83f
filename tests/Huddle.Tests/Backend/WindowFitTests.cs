using Huddle.Engine.Raylib;

namespace Huddle.Tests.Backend;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 1280, 720, 364, 648)]   // the controller on a laptop screen: shrunk, same shape
    [InlineData(540, 960, 1920, 1080, 540, 960)]  // fits: as asked
    [InlineData(1280, 720, 1280, 720, 1280, 720)] // just fits: as asked
    [InlineData(1280, 720, 1024, 1280, 921, 518)] // a portrait screen narrower than the board
    [InlineData(540, 960, 0, 0, 540, 960)]        // no monitor known: as asked
    public void A_window_is_shrunk_to_fit_its_screen_keeping_its_shape(int w, int h, int sw, int sh, int fw, int fh)
    {
        var fitted = WindowFit.Within(new Vector2(w, h), new Vector2(sw, sh));
        Assert.Equal(new Vector2(fw, fh), fitted);
        Assert.True(fitted.Y <= sh || sh == 0);
    }
}
