using System.Numerics;
using RL = Raylib_cs;
using Raylib_cs;

namespace Huddle.Engine.Raylib;

/// <summary>Paints a draw list with raylib, in its order, onto whatever is bound for drawing.</summary>
internal sealed class Painter
{
    // Vertices per submission, well under raylib's default batch.
    private const int ChunkVertices = 3 * 1024;

    private readonly FontAtlas font;
    private readonly TriangleBuffer triangles = new();
    private readonly OverlapGuard guard = new();

    public Painter(FontAtlas font) { this.font = font; }

    public void Paint(DrawList list)
    {
        RL.Raylib.ClearBackground(ToRaylib(list.Background));
        guard.BeginFrame();
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.LineStrip: Strip(list, c); break;
                case DrawKind.Triangles: Triangles(list, c); break;
                case DrawKind.Circle:
                    triangles.Clear();
                    if (c.Outline > 0) Tessellator.Ring(triangles, c.Center, c.Width, c.Outline, TriangleBuffer.Pack(c.Color));
                    else Tessellator.Disc(triangles, c.Center, c.Width, TriangleBuffer.Pack(c.Color));
                    Submit(false);
                    break;
                case DrawKind.Rect:
                    triangles.Clear();
                    Tessellator.Rect(triangles, c.Center, c.Size, c.Width, c.Rotation, c.Outline, TriangleBuffer.Pack(c.Color));
                    Submit(false);
                    break;
                case DrawKind.Text: Text(c); break;
            }
        }
    }

    private void Strip(DrawList list, in DrawCommand c)
    {
        triangles.Clear();
        Tessellator.Strip(triangles, list.PointsOf(c), c.Width, c.Color, c.EndColor, c.RoundJoins);
        Submit(c.Color.a < 1 || c.EndColor.a < 1);
    }

    private void Triangles(DrawList list, in DrawCommand c)
    {
        triangles.Clear();
        var points = list.PointsOf(c);
        uint color = TriangleBuffer.Pack(c.Color);
        for (int i = 0; i + 2 < points.Length; i += 3) triangles.Add(points[i], points[i + 1], points[i + 2], color);
        Submit(false);
    }

    private void Text(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0)) return;
        font.Require(c.Text); // loaded for the next frame
        var color = ToRaylib(c.Color);
        var at = c.Center;
        foreach (var line in c.Text.AsSpan().EnumerateLines())
        {
            font.DrawLine(line, at, c.FontSize, color);
            at.Y += c.FontSize * FontAtlas.LineSpacing;
        }
    }

    // A strip's quads and joins overlap, which shows where it is translucent, so it is guarded. Other
    // shapes are tiled without overlap and need no flush.
    private void Submit(bool once)
    {
        var vertices = triangles.Vertices;
        if (vertices.IsEmpty) return;
        bool guarded = once && guard.Begin();
        float depth = guard.Depth;
        for (int start = 0; start < vertices.Length; start += ChunkVertices)
        {
            var chunk = vertices.Slice(start, Math.Min(ChunkVertices, vertices.Length - start));
            Rlgl.CheckRenderBatchLimit(chunk.Length);
            Rlgl.Begin(DrawMode.Triangles);
            foreach (ref readonly var v in chunk)
            {
                Rlgl.Color4ub((byte)v.Rgba, (byte)(v.Rgba >> 8), (byte)(v.Rgba >> 16), (byte)(v.Rgba >> 24));
                if (guarded) Rlgl.Vertex3f(v.Position.X, v.Position.Y, depth);
                else Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
        if (guarded) guard.End();
    }

    public static RL.Color ToRaylib(Color c)
    {
        uint p = TriangleBuffer.Pack(c);
        return new RL.Color((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }
}
