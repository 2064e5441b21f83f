using System.Numerics;
using Huddle.Engine;
using QRCoder;

namespace Huddle.Web;

/// <summary>
/// A QR code of a text, dark on light with its quiet zone, each module a whole number of pixels on
/// a pixel boundary so that a camera across the room reads sharp edges.
/// </summary>
public sealed class QrPicture : Picture
{
    private static readonly Color Light = Color.White;
    private static readonly Color Dark = Color.FromBytes(0, 0, 0);

    private readonly bool[,] modules;
    // The dark modules as one kept shape: a frame adds a single command for them instead of hundreds
    // of rectangles, and the window's painter keeps what it built from it while it stands still.
    private readonly RetainedShape dark = new(DrawKind.Triangles);
    private (Vector2 Origin, int Module, float Alpha)? darkFor;

    public QrPicture(string text)
    {
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        // The matrix includes the quiet zone of four modules a side.
        var rows = code.ModuleMatrix;
        int n = rows.Count;
        modules = new bool[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) modules[y, x] = rows[y][x];
    }

    /// <summary>Modules a side, the quiet zone included.</summary>
    public int Size => modules.GetLength(0);

    /// <summary>Whether the module in row <paramref name="y"/>, column <paramref name="x"/> is dark.</summary>
    public bool IsDark(int x, int y) => modules[y, x];

    public override void Draw(DrawList list, ScreenRect rect, Color tint)
    {
        int n = Size;
        int module = (int)MathF.Floor(MathF.Min(rect.Width, rect.Height) / n);
        if (module < 1) return;
        float side = module * n;
        var origin = new Vector2(MathF.Round(rect.Center.X - side / 2), MathF.Round(rect.Center.Y - side / 2));
        list.Rect(origin + new Vector2(side / 2), new Vector2(side), Light.WithAlpha(tint.a));
        if (darkFor != (origin, module, tint.a))
        {
            Shape(origin, module, Dark.WithAlpha(tint.a));
            darkFor = (origin, module, tint.a);
        }
        list.Retained(dark);
    }

    // Two triangles for each run of dark modules in a row.
    private void Shape(Vector2 origin, int module, Color color)
    {
        int n = Size, runs = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (modules[y, x] && (x == 0 || !modules[y, x - 1])) runs++;
        dark.SetStyle(color, color, 0, false);
        var points = dark.Resize(runs * 6);
        int at = 0;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n;)
            {
                if (!modules[y, x]) { x++; continue; }
                int start = x;
                while (x < n && modules[y, x]) x++;
                var topLeft = origin + new Vector2(start * module, y * module);
                var bottomRight = origin + new Vector2(x * module, (y + 1) * module);
                var topRight = new Vector2(bottomRight.X, topLeft.Y);
                var bottomLeft = new Vector2(topLeft.X, bottomRight.Y);
                points[at++] = topLeft; points[at++] = topRight; points[at++] = bottomRight;
                points[at++] = topLeft; points[at++] = bottomRight; points[at++] = bottomLeft;
            }
        }
        dark.ChangedFrom(0);
    }
}
