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

    public override void Draw(DrawList list, ScreenRect rect, Color tint)
    {
        int n = Size;
        int module = (int)MathF.Floor(MathF.Min(rect.Width, rect.Height) / n);
        if (module < 1) return;
        float side = module * n;
        var origin = new Vector2(MathF.Round(rect.Center.X - side / 2), MathF.Round(rect.Center.Y - side / 2));
        list.Rect(origin + new Vector2(side / 2), new Vector2(side), Light.WithAlpha(tint.a));
        // One rectangle per run of dark modules in a row.
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n;)
            {
                if (!modules[y, x]) { x++; continue; }
                int start = x;
                while (x < n && modules[y, x]) x++;
                var size = new Vector2((x - start) * module, module);
                list.Rect(origin + new Vector2(start * module, y * module) + size / 2, size, Dark.WithAlpha(tint.a));
            }
        }
    }
}
