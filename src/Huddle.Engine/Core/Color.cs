namespace Huddle.Engine;

/// <summary>
/// A colour of four single-precision channels in 0..1. Equality is exact on all four channels; the
/// fields are lower case because they are the JSON keys of a colour on the wire.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>A colour from 0..255 channels, each computed as n/255 in single precision.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Lighter (t &gt; 0, towards white) or darker (t &lt; 0, towards black), alpha kept.</summary>
    public readonly Color Shade(float t) => t >= 0
        ? new(r + (1 - r) * t, g + (1 - g) * t, b + (1 - b) * t, a)
        : new(r * (1 + t), g * (1 + t), b * (1 + t), a);

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    // +0 and -0 compare equal, so they must hash alike.
    public override readonly int GetHashCode() => HashCode.Combine(r + 0f, g + 0f, b + 0f, a + 0f);

    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
