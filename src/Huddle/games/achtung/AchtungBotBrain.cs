using System.Numerics;
using System.Runtime.InteropServices;
using Ktp.Objects;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>
/// An Achtung bot. It tries a handful of ways ahead (straight, left and right arcs, each of them
/// turning into another after a moment, and the rest of the way it took last time), each clear only
/// if it misses the trail the way lays itself and none turns before the bot can look again; for a
/// way that stays clear it looks past its end: how much room a head there can still reach, on a coarse grid
/// of the arena with every trail and the wall on it, the way's own trail included, through passages
/// wide enough to turn round in. It takes the way that stays clear longest into the most room, so it
/// neither drives into a pocket that looks clear for the next two seconds nor walls itself in while
/// the arena is empty. Among the ways nearly as good as the best it takes the one that keeps the
/// nearest line on its left a little above a head's reach away, so it laps the arena inward along the
/// wall and the trails instead of cutting it into pockets. It sees what a player sees: the wall, every trail as drawn, and where the
/// other heads are about to lay theirs. Like a player it looks again only after a short while and
/// keeps its steering in between, and now and then wanders off a straight line. Its chances come
/// from the world's generator.
/// </summary>
public sealed class AchtungBotBrain : IBotBrain
{
    // Enough to keep clear. The line is followed only while some way is clear to its end: looking
    // farther, in a crowded pocket or a last lane none is, and the bot leaves the line it laps.
    private const float LookAheadSeconds = 2f;
    private const float SampleStep = 0.05f;
    private const float Clearance = 0.26f;
    // Our own newest points not yet on the grid.
    private const int OwnSkipped = 3;
    /// <summary>Seconds between two looks: the bot's reaction time.</summary>
    public const float ReactionMin = 0.05f, ReactionMax = 0.1f;
    // Room up to this many cells (about half the arena) counts; beyond it any room is plenty.
    private const int RoomCap = 2200;
    // What all the room is worth against seconds clear: a clear way into a pocket beats a crash.
    private const float RoomWeight = 3f;
    // Below this share of room, what is left in narrow lanes counts too, a little, up to a cap.
    private const float ReachBelow = 0.1f, ReachWeight = 0.1f;
    private const int ReachCap = 600;
    // How far behind a way's end its own trail starts to count against the room there.
    private const float TrailLag = 0.4f;
    // Small biases so the choice does not flicker: for the steering we have, for going straight,
    // and for the rest of the way we chose last time.
    private const float KeepBias = 0.1f, StraightBias = 0.04f, PlanBias = 0.1f;
    private const float WanderChance = 0.07f;
    private const float ClaimShare = 0.5f;

    /// <summary>The ways tried: steer Tap (unless NaN) until the next look, First until For seconds, then Then to the end of the look.</summary>
    private static readonly (float Tap, float First, float For, float Then)[] Ways = MakeWays();

    private AchtungGameManager? manager;
    private float sent;
    private float lookIn;
    private float sinceLook;
    private float steer;
    private float holdFor;
    // The way last chosen and how long ago: its rest is tried again, so a plan is not lost between looks.
    private (float Tap, float First, float For, float Then) plan;
    private float planAge;
    // Where the other heads are about to lay their trails: the only lines not on the grid.
    private readonly List<(Vector2 A, Vector2 B)> ahead = new(8);
    // Where the other live heads are now, for the room count to leave each what it reaches first.
    private readonly List<Vector2> rivals = new(8);
    private int headStart;
    private readonly RoomGrid grid = new();
    // Per player, in spawn order: the segments put on the grid whole, and the points of the next one.
    private int[] segmentsMarked = Array.Empty<int>();
    private int[] pointsMarked = Array.Empty<int>();
    // How many lines of our own trail are on the grid: each is tagged with its number.
    private int ownLines;
    // Our newest segment's points, those from the index on not yet on the grid.
    private List<Vector2>? ownNewest;
    private int ownNewestFrom;
    private readonly Vector2[] pathPoints = new Vector2[(int)MathF.Ceiling(LookAheadSeconds / SampleStep) + 2];
    // The best score and way starting straight, left and right.
    private readonly float[] bestOf = new float[3];
    private readonly (float Tap, float First, float For, float Then)[] bestWay = new (float, float, float, float)[3];

    private static (float, float, float, float)[] MakeWays()
    {
        var ways = new List<(float, float, float, float)>();
        float[] steers = { 0, -1, 1 };
        foreach (float first in steers)
        {
            ways.Add((float.NaN, first, LookAheadSeconds, first));
            foreach (float turnAfter in new[] { 0f, 0.3f, 0.8f, 1.5f })
                foreach (float then in steers)
                    if (then != first) ways.Add((float.NaN, first, turnAfter, then));
        }
        // A short tap to a side before going on straight and turning later: how a line is followed.
        foreach (float tap in new float[] { -1, 1 })
        {
            ways.Add((tap, 0, LookAheadSeconds, 0));
            foreach (float turnAfter in new[] { 0.3f, 0.8f, 1.5f })
                foreach (float then in new float[] { -1, 1 })
                    ways.Add((tap, 0, turnAfter, then));
        }
        return ways.ToArray();
    }

    public void Tick(IBot bot, World world)
    {
        // Found again only when the scene was left or replayed; a new game starts a new grid.
        if (manager == null || manager.gameObject.IsDestroyed)
        {
            var found = world.FindObjectOfType<AchtungGameManager>();
            if (found == null) return;
            StartGrid(found);
            // A new game's head starts at rest, whatever we sent in the last one: the first choice must go out.
            sent = float.NaN;
            lookIn = sinceLook = 0;
        }
        var controller = bot.BoardController;
        // Under the host menu the game stands still, and so does its bot.
        if (controller == null || world.ScenePause.IsPaused) return;
        PlayerScript? me = null;
        foreach (var p in manager!.AllPlayers)
            if (ReferenceEquals(p.player, controller)) { me = p; break; }
        var head = me?.head;
        if (head == null || head.IsDead) return;

        float dt = world.Time.DeltaTime;
        lookIn -= dt;
        sinceLook += dt;
        if (lookIn > 0) return;
        float choice = Choose(head, world.Random, sinceLook);
        lookIn = NextLookIn;
        sinceLook = 0;
        if (!choice.Equals(sent))
        {
            sent = choice;
            bot.Connection.WriteUdp(new AchtungControllerInput(bot.Name, sent));
        }
    }

    /// <summary>Starts the grid of <paramref name="manager"/>'s game with its wall on it: call before the game's first look.</summary>
    public void StartGrid(AchtungGameManager manager)
    {
        this.manager = manager;
        grid.Reset(new Vector2(manager.minx, manager.miny), new Vector2(manager.maxx, manager.maxy));
        segmentsMarked = new int[manager.AllPlayers.Count];
        pointsMarked = new int[manager.AllPlayers.Count];
        ownLines = 0;
        ownNewest = null;
        steer = 0;
        holdFor = 0;
        planAge = float.NaN;
        var wall = manager.wall?.col;
        if (wall == null) return;
        var w = wall.Points;
        for (int i = 0; i + 1 < w.Length; i++) grid.Add(w[i], w[i + 1]);
    }

    /// <summary>Seconds from the last look to the next: the steering chosen is kept that long.</summary>
    public float NextLookIn { get; private set; }

    /// <summary>
    /// One look at the game, <paramref name="sinceLast"/> seconds after the last: the steering (-1, 0
    /// or 1) the bot of <paramref name="head"/> takes now, kept until <see cref="NextLookIn"/>.
    /// </summary>
    public float Choose(Head head, GameRandom random, float sinceLast)
    {
        holdFor -= sinceLast;
        planAge += sinceLast;
        // Drawn first, so every way is judged as it will be driven: its first steering kept until then.
        NextLookIn = random.Range(ReactionMin, ReactionMax);
        var manager = this.manager!;
        MarkNewTrail(manager, head);
        var pos = head.transform.position2;
        float heading = head.transform.rotation;
        GatherHeads(manager, head);
        // Among many heads, the room a rival reaches first is as good as its: heading there only
        // crowds a lane someone else will fill. A lone rival's room is still worth fighting for.
        grid.Claim(rivals.Count > 1 ? CollectionsMarshal.AsSpan(rivals) : ReadOnlySpan<Vector2>.Empty);
        // A way's end is reached that much later than rivals start out from where they are now; they
        // turn and swerve meanwhile, so only part of it counts.
        headStart = (int)(head.speed * LookAheadSeconds * ClaimShare / RoomGrid.CellSize);

        bestOf[0] = bestOf[1] = bestOf[2] = float.NegativeInfinity;
        if (!float.IsNaN(planAge))
            Try(planAge < plan.For ? (float.NaN, plan.First, plan.For - planAge, plan.Then) : (float.NaN, plan.Then, LookAheadSeconds, plan.Then), PlanBias);
        foreach (var way in Ways) Try(way, 0);

        float best = float.NegativeInfinity, choice = steer;
        for (int k = 0; k < 3; k++)
        {
            float s = k == 0 ? 0 : k == 1 ? -1 : 1;
            float score = bestOf[k] + (s == steer ? KeepBias : 0) + (s == 0 ? StraightBias : 0);
            if (score > best) { best = score; choice = s; }
        }
        float top = MathF.Max(bestOf[0], MathF.Max(bestOf[1], bestOf[2]));
        if (top >= LookAheadSeconds)
        {
            // Among the ways nearly as good as the best, the one that follows the nearest line at a
            // short offset: lap by lap the bot fills the arena instead of cutting it up.
            // The follower is judged as it will drive: looking again and again along the line.
            float want = Follow(pos, heading, head.speed, head.rotationSpeed, NextLookIn);
            float followed = Score(default, pos, heading, head.speed, head.rotationSpeed, want);
            for (int c = 0; c < 3; c++)
            {
                float s = c == 0 ? want : c == 1 ? 0 : -want;
                float score = c == 0 ? followed : bestOf[Index(s)];
                if (score >= LookAheadSeconds && score >= top - (rivals.Count > 1 ? CrowdSlack : FollowSlack))
                {
                    steer = s;
                    plan = bestWay[Index(s)];
                    planAge = c == 0 ? float.NaN : 0;
                    return s;
                }
            }
        }
        // A wander goes on while it costs little.
        if (holdFor > 0 && bestOf[Index(steer)] >= LookAheadSeconds && bestOf[Index(steer)] >= best - 0.3f) choice = steer;
        // Now and then a free bot wanders off its straight line, as people do.
        else if (choice == 0 && holdFor <= 0 && bestOf[0] >= LookAheadSeconds && random.Range(0f, 1f) < WanderChance)
        {
            float side = random.Range(0, 2) == 0 ? -1 : 1;
            if (bestOf[Index(side)] >= best - 0.3f)
            {
                choice = side;
                holdFor = random.Range(0.25f, 0.75f);
            }
        }
        steer = choice;
        plan = bestWay[Index(choice)];
        planAge = 0;
        return choice;

        void Try((float Tap, float First, float For, float Then) way, float bias)
        {
            int k = Index(float.IsNaN(way.Tap) ? way.First : way.Tap);
            // Nothing beats a way clear to the end into all the room there is: in the open, most
            // ways need no look at all.
            if (bestOf[k] >= LookAheadSeconds + RoomWeight + bias) return;
            float score = Score(way, pos, heading, head.speed, head.rotationSpeed) + bias;
            if (score > bestOf[k]) { bestOf[k] = score; bestWay[k] = way; }
        }
    }

    // Obstacles are followed on the left, by every bot alike, so that bots lapping the same lane go the same way round.
    private const float Side = 1;
    // A little above the clearance, so laps lie close; lines farther off than the range are not followed;
    // a line ahead nearer than FrontTurn leaves just room to turn along it.
    private const float FollowOffset = 0.45f, FollowReach = 5f, FollowRange = 3f, FrontMargin = 0.2f;
    // How often the follower is taken to look again when its way is judged ahead.
    private const float FollowEvery = 0.1f;
    // Degrees of heading towards the line per unit off the offset, and at most.
    private const float FollowGain = 60, FollowTurnMost = 45;
    // Our own newest trail, about a tightest circle's length, is not followed: it lies beside us in every turn.
    private const int OwnUnfollowed = 22;
    // How much worse than the best a way may score and still be taken to follow a line; among many
    // heads less, or the follower leads into the room a rival takes first.
    private const float FollowSlack = 1.5f, CrowdSlack = 1f;

    /// <summary>
    /// The steering that keeps the nearest line on <see cref="Side"/> at <see cref="FollowOffset"/>:
    /// heading along the line, turned towards it or away by how far off the offset we are. The steering
    /// is kept until the next look, so a turn is taken only when it brings the heading nearer.
    /// </summary>
    private float Follow(Vector2 pos, float heading, float speed, float turnRate, float hold)
    {
        float away = Side;
        float rad = heading * MathF.PI / 180;
        var forward = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var awaySide = -Side * new Vector2(-forward.Y, forward.X);
        // A line ahead: turn away while there is still room to come round along it at the offset.
        float ahead = Ray(pos, forward, out var line);
        if (ahead < FollowRange)
        {
            var run = Vector2.Normalize(line);
            if (Vector2.Dot(run, awaySide) < 0) run = -run;
            float cos = Math.Clamp(Vector2.Dot(run, forward), -1, 1), sin = MathF.Sqrt(1 - cos * cos);
            float radius = speed / (turnRate * MathF.PI / 180);
            if (ahead * sin < FollowOffset + radius * (1 - cos) + FrontMargin) return away;
        }
        if (!grid.NearestBeside(pos, forward, Side, FollowReach, Math.Max(0, ownLines - OwnUnfollowed), out var nearest)) return 0;
        var off = pos - nearest;
        float dist = off.Length();
        if (dist < 1e-4f) return away;
        // Along the line, with it on our side.
        var along = Side * new Vector2(-off.Y, off.X) / dist;
        float want = MathF.Atan2(along.Y, along.X) * 180 / MathF.PI + Side * Math.Clamp((dist - FollowOffset) * FollowGain, -FollowTurnMost, FollowTurnMost);
        float error = Wrap(want - heading);
        float half = turnRate * hold / 2;
        return error > half ? -1 : error < -half ? 1 : 0;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360;
        return degrees > 180 ? degrees - 360 : degrees < -180 ? degrees + 360 : degrees;
    }

    /// <summary>How far ahead along <paramref name="direction"/> the nearest line lies, up to the follow range, and which way it runs.</summary>
    private float Ray(Vector2 from, Vector2 direction, out Vector2 along)
    {
        var step = direction * 0.05f;
        var p = from;
        for (float d = 0.05f; d < FollowRange; d += 0.05f)
        {
            p += step;
            if (grid.Touches(p, 0.06f, out along)) return d;
        }
        along = default;
        return FollowRange;
    }

    private static int Index(float steer) => steer == 0 ? 0 : steer < 0 ? 1 : 2;

    /// <summary>
    /// Puts the trail laid since the last look on the grid. Our own newest points wait: they lie right
    /// behind the head, in a gap too, and cannot be reached ahead.
    /// </summary>
    private void MarkNewTrail(AchtungGameManager manager, Head own)
    {
        var players = manager.AllPlayers;
        for (int p = 0; p < players.Count && p < segmentsMarked.Length; p++)
        {
            var h = players[p].head;
            var segments = h?.Segments;
            if (segments == null) continue;
            for (int s = segmentsMarked[p]; s < segments.Count; s++)
            {
                var pts = segments[s].points;
                bool last = s + 1 == segments.Count;
                int end = last && h == own ? pts.Count - OwnSkipped : pts.Count;
                // A gap is too short to pass through safely: closed for the room count.
                if (s > 0 && pointsMarked[p] == 0 && pts.Count > 0 && segments[s - 1].points.Count > 0)
                    grid.Mark(segments[s - 1].points[^1], pts[0]);
                for (int i = Math.Max(pointsMarked[p], 1); i < end; i++)
                    grid.Add(pts[i - 1], pts[i], h == own ? ownLines++ : -1);
                // Only the newest segment still grows.
                if (!last) { segmentsMarked[p] = s + 1; pointsMarked[p] = 0; }
                else pointsMarked[p] = Math.Max(pointsMarked[p], end);
                if (last && h == own) { ownNewest = pts; ownNewestFrom = pointsMarked[p]; }
            }
        }
    }

    /// <summary>Where the other live heads are about to lay their trails.</summary>
    private void GatherHeads(AchtungGameManager manager, Head own)
    {
        ahead.Clear();
        rivals.Clear();
        foreach (var player in manager.AllPlayers)
        {
            var h = player.head;
            if (h == null || h == own || h.IsDead) continue;
            var q = h.transform.position2;
            ahead.Add((q, q + h.transform.right * (h.speed * LookAheadSeconds * 0.7f)));
            rivals.Add(q);
        }
    }

    /// <summary>
    /// How good a way is: the seconds it stays clear, and for one clear to the end of the look, more
    /// for the room that can be reached from its end.
    /// </summary>
    private float Score((float Tap, float First, float For, float Then) way, Vector2 pos, float heading, float speed, float turnRate, float follow = float.NaN)
    {
        // Following from the first steering on, looking again every FollowEvery seconds.
        float nextFollow = NextLookIn;
        // A way that changes its steering sooner than the next look cannot be driven: the bot keeps
        // what it chose until it looks again.
        way.For = MathF.Max(way.For, NextLookIn);
        float t = 0;
        var p = pos;
        float h = heading;
        float reachSq = Clearance * Clearance;
        int n = 0;
        int lag = (int)MathF.Ceiling(TrailLag / MathF.Max(speed * SampleStep, 1e-3f));
        while (t < LookAheadSeconds)
        {
            float steer;
            if (!float.IsNaN(follow))
            {
                if (t >= nextFollow - 1e-4f) { follow = Follow(p, h, speed, turnRate, FollowEvery); nextFollow += FollowEvery; }
                steer = follow;
            }
            else steer = !float.IsNaN(way.Tap) && t < NextLookIn ? way.Tap : t < way.For ? way.First : way.Then;
            t += SampleStep;
            h += -steer * turnRate * SampleStep;
            float rad = h * MathF.PI / 180;
            p += new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed * SampleStep;
            if (grid.Touches(p, Clearance)) return t;
            for (int i = 0; i < ahead.Count; i++)
                if (Geometry.SegmentPointDistanceSq(ahead[i].A, ahead[i].B, p) < reachSq) return t;
            // Nor may it run into the trail it lays itself, all but the stretch just behind the head.
            for (int i = 0; i <= n - lag; i++)
                if (Vector2.DistanceSquared(i == 0 ? pos : pathPoints[i - 1], p) < reachSq) return t;
            pathPoints[n++] = p;
        }
        // The way's own trail walls in what it passes, all but the stretch just behind its end, and
        // so does the stretch we laid last, not yet on the grid: a loop about to close is closed.
        grid.BeginPath();
        if (ownNewest != null)
            for (int i = Math.Max(0, ownNewestFrom - 1); i < ownNewest.Count; i++) grid.MarkPath(ownNewest[i]);
        grid.MarkPath(pos);
        for (int i = 0; i < n - lag; i += 2) grid.MarkPath(pathPoints[i]);
        float share = (float)Math.Min(grid.Room(p, RoomCap, headStart), RoomCap) / RoomCap;
        // With no open room left, what can still be driven in narrow lanes tells ways apart.
        if (share < ReachBelow) share += ReachWeight * grid.Reach(p, ReachCap) / ReachCap;
        return LookAheadSeconds + RoomWeight * share;
    }
}
