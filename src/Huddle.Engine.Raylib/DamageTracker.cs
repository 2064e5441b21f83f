using System.Numerics;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Works out which parts of the window a frame changes. Each draw command is matched against the
/// last frame's, in order: a kept shape by identity (its cache reports what its own change touched),
/// any other command by its content. Whatever is unmatched, old or new, damages its bounds. Outside
/// the damage the last frame's picture is the new one: the commands there are the same, in the same
/// order. The damage is kept as a few rectangles, merged where they meet.
/// </summary>
internal sealed class DamageTracker
{
    /// <summary>Pixels beyond a shape's exact bounds that its smoothed edges may colour.</summary>
    public const float Margin = 2;
    // Fireworks spread a few dozen small areas over the field; painted and shown apart, they cost
    // far less than the whole window (which 24 made every frame of a burst's spread).
    private const int MaxRects = 64;
    private const float FullShare = 0.6f;

    public struct Entry
    {
        public int Command;
        public ShapeCache? Cache;
        public RetainedShape? Shape;
        public ulong Hash;
        public int PointStart;
        public PixelRect Bounds;
    }

    private Entry[] current = new Entry[256], previous = new Entry[256];
    private int currentCount, previousCount;
    private DrawCommand[] previousCommands = new DrawCommand[256], keptCommands = new DrawCommand[256];
    private Vector2[] previousPoints = new Vector2[1024], keptPoints = new Vector2[1024];
    private readonly Dictionary<RetainedShape, int> shapeAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, int> lastWithHash = new();
    private readonly List<PixelRect> rects = new();

    public ReadOnlySpan<Entry> Entries => current.AsSpan(0, currentCount);
    public IReadOnlyList<PixelRect> Rects => rects;

    /// <summary>
    /// Takes this frame's list; afterwards <see cref="Rects"/> holds the areas to repaint (the whole
    /// screen when <paramref name="full"/>), empty when nothing changed.
    /// </summary>
    public void Build(DrawList list, ITextMeasurer text, TriangleBuffer scratch, bool full, PixelRect screen)
    {
        rects.Clear();
        // The frame before becomes the one to compare with; its commands and points were kept.
        (current, previous) = (previous, current);
        previousCount = currentCount;
        (previousCommands, keptCommands) = (keptCommands, previousCommands);
        (previousPoints, keptPoints) = (keptPoints, previousPoints);
        var commands = list.Commands;
        if (current.Length < commands.Length) current = new Entry[Math.Max(commands.Length, current.Length * 2)];
        currentCount = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref var e = ref current[currentCount++];
            e = default;
            e.Command = i;
            if (c.Shape != null)
            {
                e.Shape = c.Shape;
                e.Cache = c.Shape.PainterState as ShapeCache ?? new ShapeCache();
                c.Shape.PainterState = e.Cache;
                var changed = PixelRect.Empty;
                e.Cache.Update(c.Shape, scratch, ref changed);
                Add(changed.Inflate(Margin), screen);
                e.Bounds = e.Cache.Bounds.Inflate(Margin);
            }
            else
            {
                e.PointStart = c.PointStart;
                e.Hash = Hash(c, list.PointsOf(c));
                e.Bounds = BoundsOf(c, list.PointsOf(c), text).Inflate(Margin);
            }
        }

        if (full) { rects.Clear(); rects.Add(screen); }
        else Compare(list, screen);
        Keep(list);
    }

    private void Compare(DrawList list, PixelRect screen)
    {
        shapeAt.Clear();
        lastWithHash.Clear();
        for (int j = 0; j < previousCount; j++)
        {
            if (previous[j].Shape is { } s) shapeAt[s] = j;
            else lastWithHash[previous[j].Hash] = j;
        }
        int a = 0, b = 0;
        while (a < currentCount && b < previousCount)
        {
            ref var now = ref current[a];
            ref var before = ref previous[b];
            if (Same(list, now, before)) { a++; b++; continue; }
            int later = now.Shape != null ? shapeAt.GetValueOrDefault(now.Shape, -1) : lastWithHash.GetValueOrDefault(now.Hash, -1);
            if (later > b) { Add(before.Bounds, screen); b++; }
            else { Add(now.Bounds, screen); a++; }
        }
        for (; a < currentCount; a++) Add(current[a].Bounds, screen);
        for (; b < previousCount; b++) Add(previous[b].Bounds, screen);
        Settle(screen);
    }

    private bool Same(DrawList list, in Entry now, in Entry before)
    {
        if (now.Shape != null || before.Shape != null) return ReferenceEquals(now.Shape, before.Shape);
        if (now.Hash != before.Hash) return false;
        ref readonly var x = ref list.Commands[now.Command];
        ref readonly var y = ref previousCommands[before.Command];
        return x.Kind == y.Kind && x.Color.Equals(y.Color) && x.EndColor.Equals(y.EndColor) && x.Center == y.Center
            && x.Size == y.Size && x.Rotation == y.Rotation && x.Width == y.Width && x.Outline == y.Outline
            && x.RoundJoins == y.RoundJoins && x.FontSize == y.FontSize && string.Equals(x.Text, y.Text, StringComparison.Ordinal)
            && list.PointsOf(x).SequenceEqual(previousPoints.AsSpan(before.PointStart, y.PointCount));
    }

    // This frame's commands and the points of those not kept by their renderers, for the next frame
    // to compare with.
    private void Keep(DrawList list)
    {
        var commands = list.Commands;
        if (keptCommands.Length < commands.Length) keptCommands = new DrawCommand[Math.Max(commands.Length, keptCommands.Length * 2)];
        commands.CopyTo(keptCommands);
        int kept = 0;
        for (int j = 0; j < currentCount; j++)
        {
            ref var e = ref current[j];
            if (e.Shape != null) continue;
            var points = list.PointsOf(commands[e.Command]);
            if (kept + points.Length > keptPoints.Length)
                Array.Resize(ref keptPoints, Math.Max(keptPoints.Length * 2, kept + points.Length));
            points.CopyTo(keptPoints.AsSpan(kept));
            e.PointStart = kept;
            kept += points.Length;
        }
    }

    private void Add(PixelRect r, PixelRect screen)
    {
        r = r.Intersect(screen);
        if (r.IsEmpty) return;
        // Grown rectangles can come to meet others: merge until none meets another.
        for (int i = 0; i < rects.Count; i++)
        {
            if (!rects[i].Inflate(4).Intersects(r)) continue;
            r = r.Union(rects[i]);
            rects.RemoveAt(i);
            i = -1;
        }
        rects.Add(r);
    }

    private void Settle(PixelRect screen)
    {
        float area = 0;
        foreach (var r in rects) area += r.Area;
        if (rects.Count > MaxRects || area > FullShare * screen.Area)
        {
            rects.Clear();
            rects.Add(screen);
        }
    }

    private static PixelRect BoundsOf(in DrawCommand c, ReadOnlySpan<Vector2> points, ITextMeasurer text)
    {
        switch (c.Kind)
        {
            case DrawKind.LineStrip: return PixelRect.Of(points).Inflate(c.Width / 2);
            case DrawKind.Triangles: return PixelRect.Of(points);
            case DrawKind.Circle: return PixelRect.Around(c.Center, c.Width);
            case DrawKind.Rect: return PixelRect.Around(c.Center, c.Size.Length() / 2);
            default:
                if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0)) return PixelRect.Empty;
                var extent = text.Measure(c.Text, c.FontSize);
                // Glyphs may reach a little beyond their advance (italics, accents, descenders).
                float slack = c.FontSize * 0.35f;
                return new PixelRect(c.Center.X - slack, c.Center.Y - slack, c.Center.X + extent.X + slack, c.Center.Y + extent.Y + slack);
        }
    }

    private static ulong Hash(in DrawCommand c, ReadOnlySpan<Vector2> points)
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v) { h = (h ^ v) * 1099511628211UL; }
        void Float(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        void Colour(Color k) { Float(k.r); Float(k.g); Float(k.b); Float(k.a); }
        Mix((uint)c.Kind);
        Colour(c.Color); Colour(c.EndColor);
        Float(c.Center.X); Float(c.Center.Y); Float(c.Size.X); Float(c.Size.Y);
        Float(c.Rotation); Float(c.Width); Float(c.Outline); Float(c.FontSize);
        Mix(c.RoundJoins ? 1u : 0u);
        if (c.Text != null) Mix((uint)string.GetHashCode(c.Text.AsSpan()));
        foreach (var p in points) { Float(p.X); Float(p.Y); }
        return h;
    }
}
