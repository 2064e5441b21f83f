using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>
/// A coarse grid over the arena for the bot, with every trail and the wall on it. A cell is blocked
/// when its centre lies within a head's reach of a line, so a head cannot pass it; it is tight when
/// its centre lies within most of the tightest turn's radius, so the room counted through loose cells
/// leaves out passages too narrow to turn round in. A way the bot tries is put on the grid for the
/// count from its end (its own trail walls in what it passes), and taken off by the next way.
/// Beside the cells it keeps every line it was given in buckets of a finer size, each line in every
/// bucket that lies within a head's reach of it, so whether a point is clear asks one bucket: a look
/// costs the same however long the trails have grown.
/// </summary>
public sealed class RoomGrid
{
    public const float CellSize = 0.2f;
    // A head's hit radius and half a trail's width, with a margin: the bot keeps this far off a line.
    public const float HitClearance = 0.26f;
    // Most of the tightest turn's radius (2 units/s at 170 degrees/s turn round within about 1.35).
    public const float TurnClearance = 0.55f;
    // From the start of a count, how many cells it may cross that are tight but passable: a head
    // hugging a trail still has the room beside it, a head deep in a narrow lane has none.
    public const int TightSteps = 3;

    private Vector2 origin;
    private int columns, rows;
    private bool[] blocked = Array.Empty<bool>();
    private bool[] tight = Array.Empty<bool>();
    // Stamps of the way tried now and of the search now running, so nothing is cleared between them.
    private int[] pathBlocked = Array.Empty<int>();
    private int[] pathTight = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] queue = Array.Empty<int>();
    private int[] steps = Array.Empty<int>();
    // Per cell, the steps from the nearest rival head as of the last claim: a rival sooner there than us owns it.
    private int[] rivalSteps = Array.Empty<int>();
    private int[] rivalQueue = Array.Empty<int>();
    private int path, search;

    // Lines by bucket: the first entry of each bucket, and each entry's line and next entry.
    public const float BucketSize = 0.5f;
    private int bucketColumns, bucketRows;
    private int[] bucketFirst = Array.Empty<int>();
    private readonly List<(int Line, int Next)> entries = new(1 << 14);
    private readonly List<(Vector2 A, Vector2 B)> lines = new(1 << 13);
    // Each line's tag: what it was put on with, so a query can pass over some lines (a head's newest trail).
    private readonly List<int> tags = new(1 << 13);

    /// <summary>Covers the box from <paramref name="min"/> to <paramref name="max"/>, every cell open.</summary>
    public void Reset(Vector2 min, Vector2 max)
    {
        origin = min;
        columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        int n = columns * rows;
        if (blocked.Length != n)
        {
            blocked = new bool[n];
            tight = new bool[n];
            pathBlocked = new int[n];
            pathTight = new int[n];
            seen = new int[n];
            queue = new int[n];
            steps = new int[n];
            rivalSteps = new int[n];
            rivalQueue = new int[n];
        }
        else
        {
            Array.Clear(blocked);
            Array.Clear(tight);
            Array.Clear(pathBlocked);
            Array.Clear(pathTight);
            Array.Clear(seen);
        }
        path = 1;
        search = 0;
        Array.Fill(rivalSteps, int.MaxValue);
        bucketColumns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / BucketSize));
        bucketRows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / BucketSize));
        if (bucketFirst.Length != bucketColumns * bucketRows) bucketFirst = new int[bucketColumns * bucketRows];
        Array.Fill(bucketFirst, -1);
        entries.Clear();
        lines.Clear();
        tags.Clear();
    }

    /// <summary>
    /// Puts the line from a to b on the grid for good: in the room count and in the clearance test.
    /// <paramref name="tag"/> is what <see cref="NearestBeside"/> may pass over it by.
    /// </summary>
    public void Add(Vector2 a, Vector2 b, int tag = -1)
    {
        Mark(a, b);
        int line = lines.Count;
        lines.Add((a, b));
        tags.Add(tag);
        float reach = HitClearance;
        // A line off the grid still counts in the buckets at the grid's edge.
        int x0 = BucketColumn(MathF.Min(a.X, b.X) - reach), x1 = BucketColumn(MathF.Max(a.X, b.X) + reach);
        int y0 = BucketRow(MathF.Min(a.Y, b.Y) - reach), y1 = BucketRow(MathF.Max(a.Y, b.Y) + reach);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = y * bucketColumns + x;
                entries.Add((line, bucketFirst[i]));
                bucketFirst[i] = entries.Count - 1;
            }
    }

    /// <summary>Whether the point lies within <paramref name="reach"/> (at most a head's reach) of a line put on with <see cref="Add"/>.</summary>
    public bool Touches(Vector2 p, float reach) => Touches(p, reach, out _);

    /// <summary>Whether the point lies within <paramref name="reach"/> of a line, and which way that line runs.</summary>
    public bool Touches(Vector2 p, float reach, out Vector2 along)
    {
        float reachSq = reach * reach;
        for (int e = bucketFirst[BucketRow(p.Y) * bucketColumns + BucketColumn(p.X)]; e >= 0; e = entries[e].Next)
        {
            var (a, b) = lines[entries[e].Line];
            if (Geometry.SegmentPointDistanceSq(a, b, p) < reachSq) { along = b - a; return true; }
        }
        along = default;
        return false;
    }

    /// <summary>
    /// The nearest point within <paramref name="range"/> of <paramref name="p"/> on a line that lies on
    /// one side of a head heading along <paramref name="forward"/> (left for a positive
    /// <paramref name="side"/>, right for a negative one), from straight ahead to a little behind
    /// abeam; lines tagged <paramref name="skipTagsFrom"/> or higher are passed over. False when there is none.
    /// </summary>
    public bool NearestBeside(Vector2 p, Vector2 forward, float side, float range, int skipTagsFrom, out Vector2 nearest)
    {
        var across = side * new Vector2(-forward.Y, forward.X);
        var best = p;
        float bestSq = range * range;
        bool found = false;
        // Ring by ring outward from the point's bucket, until no line in a farther ring can be nearer.
        int cx = BucketColumn(p.X), cy = BucketRow(p.Y);
        int rings = (int)MathF.Ceiling(range / BucketSize) + 1;
        for (int r = 0; r <= rings; r++)
        {
            if (found && bestSq <= (r - 1) * BucketSize * (r - 1) * BucketSize) break;
            for (int y = cy - r; y <= cy + r; y++)
            {
                if (y < 0 || y >= bucketRows) continue;
                bool edge = y == cy - r || y == cy + r;
                for (int x = cx - r; x <= cx + r; x += edge ? 1 : 2 * r)
                {
                    if (x >= 0 && x < bucketColumns) Bucket(y * bucketColumns + x);
                    if (r == 0) break;
                }
            }
        }
        nearest = best;
        return found;

        void Bucket(int i)
        {
            for (int e = bucketFirst[i]; e >= 0; e = entries[e].Next)
            {
                int line = entries[e].Line;
                if (tags[line] >= skipTagsFrom) continue;
                var (a, b) = lines[line];
                var ab = b - a;
                float len = ab.LengthSquared();
                float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
                Consider(a + ab * t);
                // The segment's nearest point may lie outside the window while part of it is inside.
                if (t > 0 && t < 1) continue;
                Consider(t == 0 ? b : a);
            }
        }

        void Consider(Vector2 q)
        {
            var d = q - p;
            float sq = d.LengthSquared();
            if (sq >= bestSq) return;
            // Beside and ahead, up to 45 degrees behind abeam: our own newest trail curls in behind that.
            if (Vector2.Dot(d, across) < 0 || Vector2.Dot(d, forward) < -0.7071f * MathF.Sqrt(sq)) return;
            bestSq = sq;
            best = q;
            found = true;
        }
    }

    /// <summary>Puts the line from a to b on the grid for good, in the room count only.</summary>
    public void Mark(Vector2 a, Vector2 b)
    {
        float reach = TurnClearance;
        int x0 = Math.Max(0, Column(MathF.Min(a.X, b.X) - reach)), x1 = Math.Min(columns - 1, Column(MathF.Max(a.X, b.X) + reach));
        int y0 = Math.Max(0, Row(MathF.Min(a.Y, b.Y) - reach)), y1 = Math.Min(rows - 1, Row(MathF.Max(a.Y, b.Y) + reach));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = y * columns + x;
                if (blocked[i]) continue;
                float d = Geometry.SegmentPointDistanceSq(a, b, Centre(x, y));
                if (d <= reach * reach) tight[i] = true;
                if (d <= HitClearance * HitClearance) blocked[i] = true;
            }
    }

    /// <summary>Starts a new way: what the last one put on the grid no longer counts.</summary>
    public void BeginPath() => path++;

    /// <summary>Puts a point of the current way on the grid, as a trail laid there would be.</summary>
    public void MarkPath(Vector2 p)
    {
        float reach = TurnClearance;
        int x0 = Math.Max(0, Column(p.X - reach)), x1 = Math.Min(columns - 1, Column(p.X + reach));
        int y0 = Math.Max(0, Row(p.Y - reach)), y1 = Math.Min(rows - 1, Row(p.Y + reach));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.DistanceSquared(Centre(x, y), p);
                int i = y * columns + x;
                if (d <= reach * reach) pathTight[i] = path;
                if (d <= HitClearance * HitClearance) pathBlocked[i] = path;
            }
    }

    /// <summary>
    /// The loose cells a head at the point can still reach, counted up to <paramref name="cap"/>: from
    /// its cell through passable ones for a few steps, then through loose ones only. The current way
    /// walls in what it passes, and a cell a rival of the last <see cref="Claim"/> reaches first, the
    /// head starting <paramref name="headStart"/> steps late, is the rival's.
    /// </summary>
    public int Room(Vector2 from, int cap, int headStart = 0)
    {
        int start = StartCell(from);
        if (start < 0) return 0;
        int stamp = ++search;
        int head = 0, tail = 0, count = 0;
        queue[tail++] = start;
        seen[start] = stamp;
        steps[start] = 0;
        while (head < tail && count < cap)
        {
            int i = queue[head++];
            bool loose = !Tight(i);
            if (loose) count++;
            // Past the first few steps only loose cells lead on.
            if (!loose && steps[i] >= TightSteps) continue;
            int cx = i % columns;
            if (cx > 0) Visit(i - 1, i);
            if (cx < columns - 1) Visit(i + 1, i);
            if (i >= columns) Visit(i - columns, i);
            if (i + columns < blocked.Length) Visit(i + columns, i);
        }
        return count;

        void Visit(int j, int from)
        {
            if (seen[j] == stamp || Blocked(j)) return;
            // Once in the open, a count does not squeeze back into a narrow lane.
            if (Tight(j) && !Tight(from)) return;
            if (steps[from] + 1 + headStart >= rivalSteps[j]) return;
            seen[j] = stamp;
            steps[j] = steps[from] + 1;
            queue[tail++] = j;
        }
    }

    /// <summary>
    /// Counts for every cell the steps a head at one of <paramref name="rivals"/> needs to reach it
    /// through passable cells, for <see cref="Room"/> to leave each rival what it reaches first.
    /// </summary>
    public void Claim(ReadOnlySpan<Vector2> rivals)
    {
        Array.Fill(rivalSteps, int.MaxValue);
        int head = 0, tail = 0;
        foreach (var r in rivals)
        {
            int x = Column(r.X), y = Row(r.Y);
            if (x < 0 || y < 0 || x >= columns || y >= rows) continue;
            int i = y * columns + x;
            if (rivalSteps[i] == 0) continue;
            rivalSteps[i] = 0;
            rivalQueue[tail++] = i;
        }
        while (head < tail)
        {
            int i = rivalQueue[head++];
            int next = rivalSteps[i] + 1;
            int cx = i % columns;
            if (cx > 0) Spread(i - 1);
            if (cx < columns - 1) Spread(i + 1);
            if (i >= columns) Spread(i - columns);
            if (i + columns < blocked.Length) Spread(i + columns);

            void Spread(int j)
            {
                if (blocked[j] || rivalSteps[j] <= next) return;
                rivalSteps[j] = next;
                rivalQueue[tail++] = j;
            }
        }
    }

    /// <summary>
    /// Every cell a head at the point can still reach through cells clear of the lines, narrow
    /// lanes included, counted up to <paramref name="cap"/>: what is left to drive once no open room is.
    /// </summary>
    public int Reach(Vector2 from, int cap)
    {
        int start = StartCell(from);
        if (start < 0) return 0;
        int stamp = ++search;
        int head = 0, tail = 0;
        queue[tail++] = start;
        seen[start] = stamp;
        while (head < tail && tail < cap)
        {
            int i = queue[head++];
            int cx = i % columns;
            if (cx > 0) Visit(i - 1);
            if (cx < columns - 1) Visit(i + 1);
            if (i >= columns) Visit(i - columns);
            if (i + columns < blocked.Length) Visit(i + columns);
        }
        return Math.Min(tail, cap);

        void Visit(int j)
        {
            if (seen[j] == stamp || Blocked(j)) return;
            seen[j] = stamp;
            queue[tail++] = j;
        }
    }

    /// <summary>The open cell a count from the point starts in, or -1 when there is none.</summary>
    private int StartCell(Vector2 from)
    {
        int x = Column(from.X), y = Row(from.Y);
        if (x < 0 || y < 0 || x >= columns || y >= rows) return -1;
        int start = y * columns + x;
        // A point clear of every line by a head's reach can still fall in a blocked cell, the cells
        // being coarse: it counts from the nearest open cell beside it.
        return Blocked(start) ? OpenNear(from, x, y) : start;
    }

    private int OpenNear(Vector2 p, int cx, int cy)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int y = Math.Max(0, cy - 1); y <= Math.Min(rows - 1, cy + 1); y++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(columns - 1, cx + 1); x++)
            {
                int i = y * columns + x;
                if (Blocked(i)) continue;
                float d = Vector2.DistanceSquared(Centre(x, y), p);
                if (d < bestD) { bestD = d; best = i; }
            }
        return best;
    }

    private bool Blocked(int i) => blocked[i] || pathBlocked[i] == path;
    private bool Tight(int i) => tight[i] || pathTight[i] == path;

    private int BucketColumn(float x) => Math.Clamp((int)MathF.Floor((x - origin.X) / BucketSize), 0, bucketColumns - 1);
    private int BucketRow(float y) => Math.Clamp((int)MathF.Floor((y - origin.Y) / BucketSize), 0, bucketRows - 1);

    private int Column(float x) => (int)MathF.Floor((x - origin.X) / CellSize);
    private int Row(float y) => (int)MathF.Floor((y - origin.Y) / CellSize);
    private Vector2 Centre(int x, int y) => origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);
}
