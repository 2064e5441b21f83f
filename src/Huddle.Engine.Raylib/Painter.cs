using RL = Raylib_cs;
using Raylib_cs;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Paints a draw list with raylib onto a target that keeps the last frame: only the areas the frame
/// changed are cleared and painted again, each with every command that reaches into it, in the list's
/// order. Kept shapes are drawn from their caches, and only the chunks that reach into the area.
/// </summary>
internal sealed class Painter
{
    // Vertices per submission, well under raylib's default batch.
    private const int ChunkVertices = 3 * 1024;

    private readonly FontAtlas font;
    private readonly TriangleBuffer triangles = new();
    private readonly OverlapGuard guard = new();
    private readonly DamageTracker damage = new();
    private int fontGeneration = -1;
    private Color background;
    private bool painted;

    public Painter(FontAtlas font) { this.font = font; }

    /// <summary>Areas painted, commands painted and vertices handed over, over all frames.</summary>
    internal long Passes, CommandsPainted, VerticesSubmitted;

    /// <summary>Areas the last <see cref="Prepare"/> found changed (window pixels).</summary>
    public IReadOnlyList<PixelRect> Damage => damage.Rects;

    /// <summary>
    /// Works out what the frame changes; <paramref name="full"/> when the target lost its picture.
    /// False when nothing needs painting.
    /// </summary>
    public bool Prepare(DrawList list, bool full, PixelRect screen)
    {
        full |= !painted || font.Generation != fontGeneration || !list.Background.Equals(background);
        fontGeneration = font.Generation;
        background = list.Background;
        damage.Build(list, font, triangles, full, screen);
        return damage.Rects.Count > 0;
    }

    /// <summary>Whether the prepared damage is the whole screen.</summary>
    public bool DamagesWholeScreen(PixelRect screen) => damage.Rects is [var only] && only.Equals(screen);

    /// <summary>Paints the prepared areas, inside the target's drawing.</summary>
    public void Paint(DrawList list, FrameTarget target)
    {
        var commands = list.Commands;
        var entries = damage.Entries;
        foreach (var area in damage.Rects)
        {
            target.Clip(area);
            Passes++;
            RL.Raylib.ClearBackground(ToRaylib(list.Background));
            guard.BeginFrame();
            foreach (ref readonly var e in entries)
            {
                if (!e.Bounds.Intersects(area)) continue;
                ref readonly var c = ref commands[e.Command];
                CommandsPainted++;
                if (e.Cache != null) Cached(e.Cache, area);
                else Immediate(list, c);
            }
        }
        target.Unclip();
        painted = true;
    }

    private void Cached(ShapeCache cache, PixelRect area)
    {
        bool guarded = cache.Translucent && guard.Begin();
        foreach (var chunk in cache.Chunks)
            if (chunk.Bounds.Inflate(DamageTracker.Margin).Intersects(area))
                Submit(chunk.Vertices.AsSpan(0, chunk.Count), guarded);
        if (guarded) guard.End();
    }

    private void Immediate(DrawList list, in DrawCommand c)
    {
        if (c.Kind == DrawKind.Text)
        {
            Text(c);
            return;
        }
        triangles.Clear();
        Triangulate(triangles, list, c);
        // A strip's quads and joins overlap, which shows where it is translucent, so it is guarded;
        // other shapes are tiled without overlap and need no guard.
        bool guarded = c.Kind == DrawKind.LineStrip && (c.Color.a < 1 || c.EndColor.a < 1) && guard.Begin();
        Submit(triangles.Vertices, guarded);
        if (guarded) guard.End();
    }

    /// <summary>The triangles of a command that is not text, as they are painted.</summary>
    public static void Triangulate(TriangleBuffer triangles, DrawList list, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.LineStrip:
                Tessellator.Strip(triangles, list.PointsOf(c), c.Width, c.Color, c.EndColor, c.RoundJoins);
                break;
            case DrawKind.Triangles:
                var points = list.PointsOf(c);
                uint color = TriangleBuffer.Pack(c.Color);
                for (int i = 0; i + 2 < points.Length; i += 3) triangles.Add(points[i], points[i + 1], points[i + 2], color);
                break;
            case DrawKind.Circle:
                if (c.Outline > 0) Tessellator.Ring(triangles, c.Center, c.Width, c.Outline, TriangleBuffer.Pack(c.Color));
                else Tessellator.Disc(triangles, c.Center, c.Width, TriangleBuffer.Pack(c.Color));
                break;
            case DrawKind.Rect:
                Tessellator.Rect(triangles, c.Center, c.Size, c.Width, c.Rotation, c.Outline, TriangleBuffer.Pack(c.Color));
                break;
        }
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

    // The colour is handed over only when it changes: most shapes are one colour throughout.
    private void Submit(ReadOnlySpan<ColoredVertex> vertices, bool guarded)
    {
        if (vertices.IsEmpty) return;
        VerticesSubmitted += vertices.Length;
        float depth = guard.Depth;
        for (int start = 0; start < vertices.Length; start += ChunkVertices)
        {
            var chunk = vertices.Slice(start, Math.Min(ChunkVertices, vertices.Length - start));
            Rlgl.CheckRenderBatchLimit(chunk.Length);
            Rlgl.Begin(DrawMode.Triangles);
            uint color = ~chunk[0].Rgba;
            foreach (ref readonly var v in chunk)
            {
                if (v.Rgba != color)
                {
                    color = v.Rgba;
                    Rlgl.Color4ub((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));
                }
                if (guarded) Rlgl.Vertex3f(v.Position.X, v.Position.Y, depth);
                else Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
    }

    public static RL.Color ToRaylib(Color c)
    {
        uint p = TriangleBuffer.Pack(c);
        return new RL.Color((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }
}
