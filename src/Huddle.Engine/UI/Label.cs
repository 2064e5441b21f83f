using System.Numerics;

namespace Huddle.Engine;

public enum TextAlign { Start, Center, End }

/// <summary>A text label: size in reference pixels, aligned inside its rectangle, wrapped if asked.</summary>
public sealed class Label : UiElement
{
    private string content = "";
    /// <summary>
    /// The text, width and size that produced the cached wrapped string; null until the first wrap,
    /// so it matches no text.
    /// </summary>
    private string? wrappedFor;
    private float wrappedWidth;
    private float wrappedSize;
    private string wrapped = "";

    public string text
    {
        get => content;
        set => content = value ?? "";
    }

    public float fontSize { get; set; } = 48;
    public Color color { get; set; } = Color.White;
    public TextAlign horizontal { get; set; } = TextAlign.Center;
    public TextAlign vertical { get; set; } = TextAlign.Center;
    public bool wrap { get; set; }

    /// <summary>
    /// Shrinks the text to fit the rectangle when it would overflow: a line to its width, wrapped
    /// text to its height.
    /// </summary>
    public bool shrinkToFit { get; set; } = true;

    internal override void DrawUi(DrawList list, UiRect rect)
    {
        if (text.Length == 0 || color.a <= 0) return;
        var r = rect.Rect;
        float size = fontSize * rect.Scale;
        var measurer = World.Text;
        string shown = text;
        if (wrap) shown = Wrap(measurer, size, r.Width);
        var extent = measurer.Measure(shown, size);
        if (shrinkToFit && wrap && extent.Y > r.Height && r.Height > 0)
        {
            (size, shown) = FitHeight(measurer, size, r.Width, r.Height);
            extent = measurer.Measure(shown, size);
        }
        if (shrinkToFit && !wrap && extent.X > r.Width && extent.X > 0)
        {
            size *= r.Width / extent.X;
            extent = measurer.Measure(shown, size);
        }
        float x = horizontal switch
        {
            TextAlign.Start => r.X,
            TextAlign.End => r.X + r.Width - extent.X,
            _ => r.X + (r.Width - extent.X) / 2,
        };
        float y = vertical switch
        {
            TextAlign.Start => r.Y,
            TextAlign.End => r.Y + r.Height - extent.Y,
            _ => r.Y + (r.Height - extent.Y) / 2,
        };
        if (horizontal == TextAlign.Start || shown.IndexOf('\n') < 0)
        {
            list.Text(shown, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            return;
        }
        // Centred and right-aligned text aligns each of its lines, not the block as a whole.
        var lines = LinesOf(shown);
        float lineHeight = extent.Y / lines.Length;
        for (int i = 0; i < lines.Length; i++)
        {
            float w = measurer.Measure(lines[i], size).X;
            float lx = horizontal == TextAlign.End ? r.X + r.Width - w : r.X + (r.Width - w) / 2;
            list.Text(lines[i], new Vector2(MathF.Round(lx), MathF.Round(y + i * lineHeight)), size, color);
        }
    }

    private string? linesFor;
    private string[] lines = Array.Empty<string>();

    // Kept while the text stays the same, so drawing a still label allocates nothing.
    private string[] LinesOf(string shown)
    {
        // Comparing references suffices because an unchanged label passes the same string instance
        // each draw, wrapped or not; an equal copy would only cost another split.
        if (!ReferenceEquals(linesFor, shown)) { lines = shown.Split('\n'); linesFor = shown; }
        return lines;
    }

    private string? fittedFor;
    private Vector4 fittedBox;
    private float fittedSize;
    private string fitted = "";

    // The largest size, in small steps down to half, at which the wrapped text is no taller than the
    // box; kept while text and box stay the same.
    private (float Size, string Text) FitHeight(ITextMeasurer m, float size, float width, float height)
    {
        var box = new Vector4(size, width, height, 0);
        if (fittedFor == text && fittedBox == box) return (fittedSize, fitted);
        float s = size;
        string shown = WrapAt(m, s, width);
        while (s > size * 0.5f && m.Measure(shown, s).Y > height)
        {
            s *= 0.95f;
            shown = WrapAt(m, s, width);
        }
        (fittedFor, fittedBox, fittedSize, fitted) = (text, box, s, shown);
        return (s, shown);
    }

    private string Wrap(ITextMeasurer m, float size, float width)
    {
        if (wrappedFor == text && wrappedWidth == width && wrappedSize == size) return wrapped;
        wrappedFor = text; wrappedWidth = width; wrappedSize = size;
        wrapped = WrapAt(m, size, width);
        return wrapped;
    }

    private string WrapAt(ITextMeasurer m, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && m.Measure(attempt, size).X > width) { lines.Add(line); line = word; }
                else line = attempt;
            }
            lines.Add(line);
        }
        return string.Join("\n", lines);
    }
}
