using System.Numerics;

namespace Huddle.Engine;

public enum DrawKind { LineStrip, Triangles, Circle, Rect, Text }

/// <summary>One drawing primitive in screen pixels (y down). Points live in the list's shared buffer.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Color Color;
    /// <summary>Line strips: colour at the last vertex (blended along the strip).</summary>
    public Color EndColor;
    public int PointStart;
    public int PointCount;
    public Vector2 Center;
    public Vector2 Size;
    /// <summary>Rect rotation in degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Line width, circle radius, or rect corner radius.</summary>
    public float Width;
    /// <summary>Outline thickness for circles and rects; 0 fills.</summary>
    public float Outline;
    public bool RoundJoins;
    public string? Text;
    public float FontSize;
    /// <summary>Geometry kept by its renderer from frame to frame; its points are the shape's own.</summary>
    public RetainedShape? Shape;
}

/// <summary>
/// The frame's drawing, in the order it is painted, in screen pixels. Built by the engine every
/// frame from renderers and the interface; executed by the backend. Buffers are reused across frames.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private Vector2[] points = new Vector2[4096];

    public int Count { get; private set; }
    public int PointCount { get; private set; }
    public Color Background { get; set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, PointCount);
    public ReadOnlySpan<Vector2> PointsOf(in DrawCommand c) =>
        c.Shape != null ? c.Shape.Points : points.AsSpan(c.PointStart, c.PointCount);

    public void Clear() { Count = 0; PointCount = 0; }

    /// <summary>Copies what was added since the given counts into <paramref name="into"/>, to add again later.</summary>
    public void Keep(DrawRecording into, int fromCommand, int fromPoint)
    {
        into.Set(commands.AsSpan(fromCommand, Count - fromCommand), points.AsSpan(fromPoint, PointCount - fromPoint), fromPoint);
    }

    /// <summary>Adds again what a recording kept, as it was.</summary>
    public void Replay(DrawRecording recording)
    {
        int at = Reserve(recording.Points.Length);
        recording.Points.CopyTo(points.AsSpan(at));
        var kept = recording.Commands;
        if (Count + kept.Length > commands.Length) Array.Resize(ref commands, Math.Max(commands.Length * 2, Count + kept.Length));
        // One block copy: command by command, each reference in a command costs a barrier.
        var into = commands.AsSpan(Count, kept.Length);
        kept.CopyTo(into);
        Count += kept.Length;
        for (int i = 0; i < into.Length; i++)
            if (DrawRecording.HasOwnPoints(into[i])) into[i].PointStart += at;
    }

    private ref DrawCommand Next()
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[Count++];
        c = default;
        return ref c;
    }

    private int Reserve(int n)
    {
        if (PointCount + n > points.Length)
            Array.Resize(ref points, Math.Max(points.Length * 2, PointCount + n));
        int start = PointCount;
        PointCount += n;
        return start;
    }

    /// <summary>Adds a strip and returns the span to fill with its vertices.</summary>
    public Span<Vector2> LineStrip(int vertexCount, float width, Color start, Color end, bool roundJoins)
    {
        int at = Reserve(vertexCount);
        ref var c = ref Next();
        c.Kind = DrawKind.LineStrip; c.Color = start; c.EndColor = end; c.Width = width;
        c.PointStart = at; c.PointCount = vertexCount; c.RoundJoins = roundJoins;
        return points.AsSpan(at, vertexCount);
    }

    /// <summary>Adds a shape its renderer keeps from frame to frame (see <see cref="RetainedShape"/>).</summary>
    public void Retained(RetainedShape shape)
    {
        ref var c = ref Next();
        c.Kind = shape.Kind; c.Color = shape.Color; c.EndColor = shape.EndColor; c.Width = shape.Width;
        c.RoundJoins = shape.RoundJoins; c.PointCount = shape.PointCount; c.Shape = shape;
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var s = LineStrip(2, width, color, color, false);
        s[0] = a; s[1] = b;
    }

    /// <summary>Adds triangles (three points each, any winding) and returns the span to fill.</summary>
    public Span<Vector2> Triangles(int triangleCount, Color color)
    {
        int at = Reserve(triangleCount * 3);
        ref var c = ref Next();
        c.Kind = DrawKind.Triangles; c.Color = color; c.PointStart = at; c.PointCount = triangleCount * 3;
        return points.AsSpan(at, triangleCount * 3);
    }

    /// <summary>A polygon of any winding, convex or not, filled by ear clipping.</summary>
    public void Polygon(ReadOnlySpan<Vector2> outline, Color color)
    {
        if (outline.Length < 3) return;
        var tris = Triangles(outline.Length - 2, color);
        int written = Triangulator.Triangulate(outline, tris);
        // Degenerate outlines yield fewer triangles: shrink the command to what was written.
        ref var c = ref commands[Count - 1];
        PointCount -= c.PointCount - written * 3;
        c.PointCount = written * 3;
    }

    public void Circle(Vector2 center, float radius, Color color, float outline = 0)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Circle; c.Center = center; c.Width = radius; c.Color = color; c.Outline = outline;
    }

    public void Rect(Vector2 center, Vector2 size, Color color, float cornerRadius = 0, float rotation = 0, float outline = 0)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Rect; c.Center = center; c.Size = size; c.Color = color;
        c.Width = cornerRadius; c.Rotation = rotation; c.Outline = outline;
    }

    /// <summary>Text with its top-left corner at the given point.</summary>
    public void Text(string text, Vector2 topLeft, float fontSize, Color color)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Text; c.Text = text; c.Center = topLeft; c.FontSize = fontSize; c.Color = color;
    }
}

/// <summary>A stretch of a draw list kept to be added again: what a still picture drew last frame.</summary>
public sealed class DrawRecording
{
    private DrawCommand[] commands = new DrawCommand[8];
    private Vector2[] points = new Vector2[32];
    private int commandCount, pointCount;

    internal ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, commandCount);
    internal ReadOnlySpan<Vector2> Points => points.AsSpan(0, pointCount);

    internal void Set(ReadOnlySpan<DrawCommand> from, ReadOnlySpan<Vector2> fromPoints, int pointBase)
    {
        if (commands.Length < from.Length) commands = new DrawCommand[Math.Max(from.Length, commands.Length * 2)];
        if (points.Length < fromPoints.Length) points = new Vector2[Math.Max(fromPoints.Length, points.Length * 2)];
        from.CopyTo(commands);
        fromPoints.CopyTo(points);
        commandCount = from.Length;
        pointCount = fromPoints.Length;
        // Point starts are kept relative to the recording's own points.
        for (int i = 0; i < commandCount; i++)
            if (HasOwnPoints(commands[i])) commands[i].PointStart -= pointBase;
    }

    // Circles, rectangles and text have no points; a kept shape has its own.
    internal static bool HasOwnPoints(in DrawCommand c) => c.Shape == null && c.Kind is DrawKind.LineStrip or DrawKind.Triangles;
}
