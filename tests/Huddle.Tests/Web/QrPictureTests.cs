/*
 * Draws a QR code into a DrawList and checks the painted shapes against the picture's own IsDark,
 * module by module. The first command must be the light background, from which the test works out
 * the module size and the origin; the points of the later commands are read as triangles, three at
 * a time, and InAny tells whether one covers a module's centre.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Web;

namespace Huddle.Tests.Web;

public sealed class QrPictureTests
{
    [Theory]
    [InlineData(0, 0, 330, 330)]
    [InlineData(17.4f, 40.6f, 400, 371)] // not a whole number of modules, nor on a pixel
    public void Every_module_is_painted_dark_or_light_on_whole_pixels(float x, float y, float width, float height)
    {
        var picture = new QrPicture("http://192.168.1.20:17709/");
        // Drawn again at another place first: what it kept from there must not stay.
        picture.Draw(new DrawList(), new ScreenRect(5, 5, 200, 200), Color.White);
        var list = new DrawList();
        picture.Draw(list, new ScreenRect(x, y, width, height), Color.White);

        var background = list.Commands[0];
        Assert.Equal(DrawKind.Rect, background.Kind);
        int n = picture.Size;
        float module = background.Size.X / n;
        // Modules are the largest whole number of pixels that fits the shorter side: for 33
        // modules in 371 pixels that would be 11.
        Assert.Equal(MathF.Floor(MathF.Min(width, height) / n), module);
        var origin = background.Center - background.Size / 2;
        var dark = new List<Vector2>();
        foreach (var c in list.Commands[1..]) dark.AddRange(list.PointsOf(c).ToArray());
        Assert.All(dark, p => Assert.True(p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y), $"{p} is off the pixel grid"));

        for (int row = 0; row < n; row++)
            for (int column = 0; column < n; column++)
            {
                // The centre is half a module from each edge, so shared triangle edges cannot blur
                // the answer.
                var centre = origin + new Vector2(column + 0.5f, row + 0.5f) * module;
                Assert.True(picture.IsDark(column, row) == InAny(dark, centre), $"module {column},{row}");
            }
    }

    private static bool InAny(List<Vector2> triangles, Vector2 p)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            // A point lies outside when the three cross products show both signs. Either winding
            // therefore works, and a point on an edge counts as inside.
            if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0))) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
