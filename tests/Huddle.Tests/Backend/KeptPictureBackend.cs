using Huddle.Engine.Raylib;

namespace Huddle.Tests.Backend;

/// <summary>
/// A headless backend that paints every frame as the window does, into a picture kept from one frame
/// to the next where only the damage is cleared and painted again, and also whole into a fresh one;
/// the two must agree. Pixels are sampled at their centres, each command blends a pixel at most once
/// (as the window's overlap guard makes a strip do), text is the box its measure gives.
/// </summary>
internal sealed class KeptPictureBackend : IBackend
{
    private readonly int width, height;
    private readonly DamageTracker tracker = new();
    private readonly TriangleBuffer scratch = new();
    private readonly TriangleBuffer triangles = new();
    private readonly Vector3[] kept, whole;
    private readonly int[] stamp;
    private int stampCount;
    private Color? background;

    public KeptPictureBackend(int width, int height)
    {
        (this.width, this.height) = (width, height);
        kept = new Vector3[width * height];
        whole = new Vector3[width * height];
        stamp = new int[width * height];
    }

    /// <summary>Frames painted and compared.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames whose damage left something on screen that the whole repaint has not.</summary>
    public List<string> Differences { get; } = new();

    /// <summary>A hash of the last frame's whole picture, to tell whether the screen changed.</summary>
    public int PictureHash { get; private set; }

    /// <summary>The last frame's whole picture at a pixel, 0 to 1 a channel.</summary>
    public Vector3 Pixel(int x, int y) => whole[y * width + x];

    public bool IsHeadless => true;
    public Vector2 ScreenSize => new(width, height);
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();
    public IAudioDevice Audio { get; } = new SilentAudioDevice();
    public void PollInput(InputState input) { }
    public bool SaveScreenshot(string path) => false;
    public bool KeepScreenAwake() => false;
    public void ToggleFullscreen() { }
    public void RequestWindowSize(Vector2 size) { }
    public void Dispose() { }

    public void Render(DrawList list)
    {
        var screen = new PixelRect(0, 0, width, height);
        // As the painter: a first frame or a new background paints everything.
        bool full = background == null || !list.Background.Equals(background.Value);
        background = list.Background;
        tracker.Build(list, Text, scratch, full, screen);
        foreach (var area in tracker.Rects) Paint(list, kept, area);
        Paint(list, whole, screen);
        Frames++;
        var hash = new HashCode();
        foreach (var p in whole) hash.Add(p);
        PictureHash = hash.ToHashCode();
        int differ = 0, first = -1;
        for (int i = 0; i < kept.Length; i++)
        {
            if (kept[i] == whole[i]) continue;
            if (first < 0) first = i;
            differ++;
        }
        if (differ == 0) return;
        var what = $"frame {Frames}: {differ} pixels differ, the first at ({first % width}, {first / width})";
        Differences.Add(what);
        // Start the next frame from the truth, so one fault is reported once.
        whole.CopyTo(kept, 0);
    }

    // Clears the area and paints every command that reaches into it, in order, as the painter does.
    private void Paint(DrawList list, Vector3[] picture, PixelRect area)
    {
        int x0 = Math.Clamp((int)MathF.Floor(area.MinX), 0, width), x1 = Math.Clamp((int)MathF.Ceiling(area.MaxX), 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(area.MinY), 0, height), y1 = Math.Clamp((int)MathF.Ceiling(area.MaxY), 0, height);
        var clear = Rgb(list.Background);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) picture[y * width + x] = clear;
        var commands = list.Commands;
        foreach (ref readonly var e in tracker.Entries)
        {
            if (!e.Bounds.Intersects(area)) continue;
            stampCount++;
            if (e.Cache != null)
            {
                foreach (var chunk in e.Cache.Chunks)
                    if (chunk.Bounds.Inflate(DamageTracker.Margin).Intersects(area))
                        Fill(picture, chunk.Vertices.AsSpan(0, chunk.Count), x0, y0, x1, y1);
                continue;
            }
            ref readonly var c = ref commands[e.Command];
            if (c.Kind == DrawKind.Text) { Box(picture, c, x0, y0, x1, y1); continue; }
            triangles.Clear();
            Painter.Triangulate(triangles, list, c);
            Fill(picture, triangles.Vertices, x0, y0, x1, y1);
        }
    }

    private void Box(Vector3[] picture, in DrawCommand c, int x0, int y0, int x1, int y1)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0) || c.Color.a <= 0) return;
        var size = Text.Measure(c.Text, c.FontSize);
        for (int y = Math.Max(y0, (int)MathF.Ceiling(c.Center.Y - 0.5f)); y < y1 && y + 0.5f < c.Center.Y + size.Y; y++)
            for (int x = Math.Max(x0, (int)MathF.Ceiling(c.Center.X - 0.5f)); x < x1 && x + 0.5f < c.Center.X + size.X; x++)
                Blend(picture, y * width + x, TriangleBuffer.Pack(c.Color));
    }

    private void Fill(Vector3[] picture, ReadOnlySpan<ColoredVertex> vertices, int x0, int y0, int x1, int y1)
    {
        for (int t = 0; t + 2 < vertices.Length; t += 3)
        {
            Vector2 a = vertices[t].Position, b = vertices[t + 1].Position, p = vertices[t + 2].Position;
            float area = Cross(a, b, p);
            if (area == 0) continue;
            int minX = Math.Max(x0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, p.X))));
            int maxX = Math.Min(x1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, p.X))));
            int minY = Math.Max(y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, p.Y))));
            int maxY = Math.Min(y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, p.Y))));
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    float u = Cross(b, p, q), v = Cross(p, a, q), w = Cross(a, b, q);
                    bool inside = area > 0 ? u >= 0 && v >= 0 && w >= 0 : u <= 0 && v <= 0 && w <= 0;
                    if (inside) Blend(picture, y * width + x, vertices[t].Rgba);
                }
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);

    private void Blend(Vector3[] picture, int at, uint rgba)
    {
        if (stamp[at] == stampCount) return;
        stamp[at] = stampCount;
        float alpha = (rgba >> 24) / 255f;
        var color = new Vector3((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16)) / 255f;
        picture[at] = color * alpha + picture[at] * (1 - alpha);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
