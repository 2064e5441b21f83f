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

    /// <summary>Frames that painted some of their areas together through the mask.</summary>
    internal long MaskedFrames;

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
        this.screen = screen;
        return damage.Rects.Count > 0;
    }

    /// <summary>Whether the prepared damage is the whole screen.</summary>
    public bool DamagesWholeScreen(PixelRect screen) => damage.Rects is [var only] && only.Equals(screen);

    /// <summary>Paints the prepared areas, inside the target's drawing.</summary>
    public void Paint(DrawList list, FrameTarget target)
    {
        if (Together(list, target))
        {
            PaintMasked(list, target);
            MaskedFrames++;
        }
        else
        {
            foreach (var area in damage.Rects) PaintArea(list, target, area);
            target.Unclip();
        }
        painted = true;
    }

    /// <summary>
    /// Whether the areas are painted together through the mask: two or more, into the kept texture,
    /// over an opaque background (which a clear sets, and a rectangle drawn over blends with otherwise).
    /// </summary>
    private bool Together(DrawList list, FrameTarget target) =>
        damage.Rects.Count is >= 2 and <= AreaMask.MaxAreas && list.Background.a >= 1 && target.IntoTexture && mask.Available && (AlwaysTogether || MaskPays());

    // HUDDLE_PAINT_TOGETHER=1 paints apart areas through the mask whatever it costs, so a test can check its picture.
    private static readonly bool AlwaysTogether = Environment.GetEnvironmentVariable("HUDDLE_PAINT_TOGETHER") == "1";

    private PixelRect screen;

    // Under software GL a submission costs about what filling this many pixels does.
    private const float SubmissionPixels = 30_000;

    /// <summary>
    /// Whether one masked submission of each command costs less than a pass per area. The mask fills a
    /// command over all its bounds, so big commands reaching small areas far apart (the game-over
    /// shade under fireworks) are far cheaper clipped to each area.
    /// </summary>
    private bool MaskPays()
    {
        var rects = damage.Rects;
        float masked = SubmissionPixels, clipped = rects.Count * SubmissionPixels;
        foreach (ref readonly var e in damage.Entries)
        {
            if (e.Cache == null) { Add(e.Bounds); continue; }
            foreach (var chunk in e.Cache.Chunks) Add(chunk.Bounds.Inflate(DamageTracker.Margin));
        }
        return masked <= clipped;

        void Add(PixelRect bounds)
        {
            bool reaches = false;
            foreach (var a in rects)
            {
                if (!bounds.Intersects(a)) continue;
                reaches = true;
                clipped += bounds.Intersect(a).Area + SubmissionPixels;
            }
            if (reaches) masked += bounds.Intersect(screen).Area + SubmissionPixels;
        }
    }

    private void PaintArea(DrawList list, FrameTarget target, PixelRect area)
    {
        var commands = list.Commands;
        target.Clip(area);
        Passes++;
        RL.Raylib.ClearBackground(ToRaylib(list.Background));
        guard.BeginFrame();
        foreach (ref readonly var e in damage.Entries)
        {
            if (!e.Bounds.Intersects(area)) continue;
            ref readonly var c = ref commands[e.Command];
            CommandsPainted++;
            if (e.Cache != null) Cached(e.Cache, area);
            else Immediate(list, c);
        }
    }

    // Every area painted in one submission: each command that reaches into any of them is handed
    // over once, in the list's order, and the mask keeps its pixels to the areas.
    private void PaintMasked(DrawList list, FrameTarget target)
    {
        var rects = damage.Rects;
        var commands = list.Commands;
        int count = rects.Count;
        if (areas.Length < count) Array.Resize(ref areas, Math.Max(count, areas.Length * 2));
        Span<System.Numerics.Vector4> textureAreas = stackalloc System.Numerics.Vector4[count];
        int height = target.TextureHeight;
        for (int a = 0; a < count; a++)
        {
            areas[a] = rects[a];
            var (x0, y0, x1, y1) = target.TexturePixels(rects[a]);
            textureAreas[a] = new System.Numerics.Vector4(x0, height - y1, x1, height - y0);
        }
        var painting = areas.AsSpan(0, count);
        Passes += count;
        mask.Begin(textureAreas);
        // The overlap guard tests depth, which a clear would have set back within the areas.
        bool guarding = false;
        foreach (ref readonly var e in damage.Entries)
            if (Guarded(e, commands[e.Command]) && Reaches(e.Bounds, painting) && (e.Cache == null || ChunksReach(e.Cache, painting))) { guarding = true; break; }
        if (guarding) AreaMask.BeginDepthReset();
        Backgrounds(target, textureAreas, TriangleBuffer.Pack(list.Background), guarding);
        if (guarding) AreaMask.EndDepthReset();
        guard.BeginFrame();
        foreach (ref readonly var e in damage.Entries)
        {
            if (!Reaches(e.Bounds, painting)) continue;
            ref readonly var c = ref commands[e.Command];
            CommandsPainted++;
            if (e.Cache == null) { Immediate(list, c); continue; }
            // A guard costs two submissions: only for a shape with something to paint here.
            bool guarded = e.Cache.Translucent && ChunksReach(e.Cache, painting) && guard.Begin();
            foreach (var chunk in e.Cache.Chunks)
                if (chunk.Reaches(painting, DamageTracker.Margin))
                    Submit(chunk.Vertices.AsSpan(0, chunk.Count), guarded);
            if (guarded) guard.End();
        }
        mask.End();
    }

    private PixelRect[] areas = new PixelRect[8];
    private readonly AreaMask mask = new();

    // Whether a kept shape has a chunk to paint in the areas: its bounds alone may reach round the
    // whole window (the arena's outline) while it shows in none of them.
    private static bool ChunksReach(ShapeCache cache, ReadOnlySpan<PixelRect> areas)
    {
        foreach (var chunk in cache.Chunks)
            if (chunk.Reaches(areas, DamageTracker.Margin)) return true;
        return false;
    }

    private static bool Reaches(PixelRect bounds, ReadOnlySpan<PixelRect> areas)
    {
        foreach (var a in areas)
            if (bounds.Intersects(a)) return true;
        return false;
    }

    private static bool Guarded(in DamageTracker.Entry e, in DrawCommand c) => e.Cache != null ? e.Cache.Translucent : TranslucentStrip(c);

    // A strip's quads and joins overlap, which shows where it is translucent, so it is guarded;
    // other shapes are tiled without overlap and need no guard.
    private static bool TranslucentStrip(in DrawCommand c) => c.Kind == DrawKind.LineStrip && (c.Color.a < 1 || c.EndColor.a < 1);

    // Each area's rectangle in the background colour, over whole texture pixels as a clear covers
    // them; at the far plane when it also stands for the depth clear.
    private static void Backgrounds(FrameTarget target, ReadOnlySpan<System.Numerics.Vector4> textureAreas, uint color, bool far)
    {
        float unit = 1f / target.Scale;
        int height = target.TextureHeight;
        Rlgl.CheckRenderBatchLimit(6 * textureAreas.Length);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));
        for (int k = 0; k < textureAreas.Length; k++)
        {
            var t = textureAreas[k];
            float x0 = t.X * unit, x1 = t.Z * unit, y0 = (height - t.W) * unit, y1 = (height - t.Y) * unit;
            // Counter-clockwise on screen (y down): raylib drops the others.
            Corner(x0, y0, far); Corner(x0, y1, far); Corner(x1, y1, far);
            Corner(x0, y0, far); Corner(x1, y1, far); Corner(x1, y0, far);
        }
        Rlgl.End();
    }

    private static void Corner(float x, float y, bool far)
    {
        if (far) Rlgl.Vertex3f(x, y, -1);
        else Rlgl.Vertex2f(x, y);
    }

    private void Cached(ShapeCache cache, PixelRect area)
    {
        var here = new ReadOnlySpan<PixelRect>(in area);
        bool guarded = cache.Translucent && ChunksReach(cache, here) && guard.Begin();
        foreach (var chunk in cache.Chunks)
            if (chunk.Reaches(here, DamageTracker.Margin))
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
        bool guarded = TranslucentStrip(c) && guard.Begin();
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
