using System.Numerics;

namespace Huddle.Engine.Raylib;

/// <summary>A vertex with its colour as raylib wants it: bytes.</summary>
internal struct ColoredVertex
{
    public Vector2 Position;
    public uint Rgba; // r in the low byte

    public ColoredVertex(Vector2 position, uint rgba) { Position = position; Rgba = rgba; }
}

/// <summary>
/// Triangles ready for the GPU, every one counter-clockwise on screen, because raylib culls the others.
/// Reused across frames.
/// </summary>
internal sealed class TriangleBuffer
{
    private ColoredVertex[] vertices = new ColoredVertex[4096];

    public int VertexCount { get; private set; }
    public ReadOnlySpan<ColoredVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    public void Add(Vector2 a, Vector2 b, Vector2 c, uint color) => Add(a, color, b, color, c, color);

    /// <summary>Adds one triangle in whatever winding it comes; degenerate ones are dropped.</summary>
    public void Add(Vector2 a, uint ca, Vector2 b, uint cb, Vector2 c, uint cc)
    {
        float cross = Winding(a, b, c);
        if (cross == 0 || float.IsNaN(cross)) return;
        if (VertexCount + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[VertexCount] = new ColoredVertex(a, ca);
        // With y down, counter-clockwise as seen on screen is a negative cross product.
        if (cross < 0)
        {
            vertices[VertexCount + 1] = new ColoredVertex(b, cb);
            vertices[VertexCount + 2] = new ColoredVertex(c, cc);
        }
        else
        {
            vertices[VertexCount + 1] = new ColoredVertex(c, cc);
            vertices[VertexCount + 2] = new ColoredVertex(b, cb);
        }
        VertexCount += 3;
    }

    /// <summary>The z of (b - a) x (c - a) in screen coordinates.</summary>
    public static float Winding(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public static uint Pack(Color c)
    {
        static uint Channel(float v) => (uint)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);
        return Channel(c.r) | Channel(c.g) << 8 | Channel(c.b) << 16 | Channel(c.a) << 24;
    }
}
