using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Fixed-step 2D physics for triggers: moves bodies by their velocity, then sweeps every shape that
/// moved since the last step against the others and reports each new contact once. A pair stays in
/// contact while the shapes overlap at the end of a step; it is reported again only after it has
/// separated. The new contacts of one moving shape in one step are reported in the order it meets
/// them along its way, so a ball that reaches a paddle and the goal behind it in one step hears of
/// the paddle first.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    // Each contact keeps its two shapes, so a step checks it without searching the list.
    private Dictionary<long, (Collider A, Collider B)> contacts = new();
    private Dictionary<long, (Collider A, Collider B)> nextContacts = new();
    private readonly List<(Collider A, Collider B)> entered = new();
    private readonly List<float> enteredAt = new();
    private readonly List<Collider> movers = new();
    // The shapes taking part in this step, in list order, with their bounds where they stand: a
    // mover is tested against these alone, most of them rejected on the bounds without a look at
    // the shape (hidden spare shapes and the far reaches of long trails cost next to nothing).
    private readonly List<Collider> live = new();
    private Vector2[] liveMin = new Vector2[64], liveMax = new Vector2[64];
    private readonly ShapeIndex shapes = new();

    internal PhysicsWorld(World world) { this.world = world; }

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c) => colliders.Add(c);
    internal void Unregister(Collider c) { }
    internal void Register(Rigidbody b) => bodies.Add(b);
    internal void Unregister(Rigidbody b) { }
    internal void Register(MeshCollider shape) => shapes.Add(shape);
    internal void Unregister(MeshCollider shape) => shapes.Changed();
    internal void ShapesChanged() => shapes.Changed();

    /// <summary>
    /// The topmost flat shape (<see cref="MeshCollider"/>) covering the point: the one of least depth,
    /// and of equal depths the one added last. Only active shapes on the layers of
    /// <paramref name="layerMask"/> count. A point exactly on an edge or a corner is covered by that
    /// shape, so where shapes share an edge or a corner the topmost of them is found there.
    /// </summary>
    public MeshCollider? Topmost(Vector2 point, int layerMask = ~0) => shapes.Topmost(point, layerMask);

    internal void FlushDestroyed()
    {
        colliders.RemoveAll(static c => c.gameObject.IsDestroyed);
        bodies.RemoveAll(static b => b.gameObject.IsDestroyed);
    }

    private static long Key(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void AddLive(Collider c)
    {
        int i = live.Count;
        live.Add(c);
        if (i == liveMin.Length)
        {
            Array.Resize(ref liveMin, i * 2);
            Array.Resize(ref liveMax, i * 2);
        }
        c.LocalBounds(out var min, out var max);
        liveMin[i] = c.current + min;
        liveMax[i] = c.current + max;
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        // While the scene is paused its bodies stay and its shapes neither sweep nor are swept into;
        // their contacts are kept, so nothing is reported again when the game goes on.
        bool paused = world.ScenePause.IsPaused;
        foreach (var c in colliders) c.heldThisStep = paused && !c.gameObject.IsDestroyed && c.gameObject.PausesWithScene;

        // A new shape sweeps from where it stood before this step's move, and is tested even if it
        // stays put, so a shape created over another reports the contact.
        foreach (var c in colliders)
        {
            if (c.hasPrevious || c.gameObject.IsDestroyed || c.heldThisStep) continue;
            c.previous = c.WorldCenter;
            c.hasPrevious = true;
            c.moverIndex = -2;
        }

        foreach (var b in bodies)
        {
            if (!b.IsActive || paused && b.gameObject.PausesWithScene) continue;
            var v = b.velocity;
            b.transform.position += new Vector3(v.X * dt, v.Y * dt, 0);
        }

        movers.Clear();
        live.Clear();
        foreach (var c in colliders)
        {
            c.activeThisStep = false;
            if (c.gameObject.IsDestroyed) continue;
            c.activeThisStep = c.IsActive;
            // A hidden line stays where it is and is never a mover; any other shape keeps track of
            // its place, so that it sweeps from there once shown again.
            if (!c.activeThisStep && c is PolylineCollider)
            {
                if (!c.heldThisStep) c.teleported = false;
                c.moverIndex = -1;
                continue;
            }
            if (c.activeThisStep && c is EdgeCollider { endFollows: not null } edge) edge.FollowEnd();
            c.current = c.WorldCenter;
            if (c.activeThisStep) AddLive(c);
            bool fresh = c.moverIndex == -2 || c.teleported;
            // A held shape keeps its jump for the step after the pause.
            if (!c.heldThisStep) c.teleported = false;
            c.moverIndex = -1;
            if ((fresh || c.current != c.previous) && c is not PolylineCollider && c.activeThisStep && !c.heldThisStep)
            {
                c.moverIndex = movers.Count;
                movers.Add(c);
            }
        }

        nextContacts.Clear();
        entered.Clear();
        enteredAt.Clear();
        // Pairs in which nothing moved keep their state.
        foreach (var (key, pair) in contacts)
        {
            var (a, b) = pair;
            if (a.gameObject.IsDestroyed || b.gameObject.IsDestroyed || !a.activeThisStep || !b.activeThisStep) continue;
            if (a.moverIndex < 0 && b.moverIndex < 0) nextContacts[key] = pair;
        }

        for (int m = 0; m < movers.Count; m++)
        {
            var a = movers[m];
            int firstEntered = entered.Count;
            a.LocalBounds(out var aMin, out var aMax);
            var sweptMin = Vector2.Min(a.previous, a.current) + aMin;
            var sweptMax = Vector2.Max(a.previous, a.current) + aMax;
            for (int i = 0; i < live.Count; i++)
            {
                var b = live[i];
                if (b == a || b.gameObject == a.gameObject) continue;
                // The same bounds test as the overlap's own, for a shape that stands still.
                if (b.moverIndex < 0 && !b.heldThisStep && (sweptMax.X < liveMin[i].X || sweptMin.X > liveMax[i].X || sweptMax.Y < liveMin[i].Y || sweptMin.Y > liveMax[i].Y))
                    continue;
                if (b.heldThisStep)
                {
                    if (contacts.TryGetValue(Key(a, b), out var kept)) nextContacts[Key(a, b)] = kept;
                    continue;
                }
                bool bMoves = b.moverIndex >= 0;
                // Two movers are tested once, from the first in the list.
                if (bMoves && b.moverIndex < m) continue;
                var motion = (a.current - a.previous) - (bMoves ? b.current - b.previous : Vector2.Zero);
                if (!Overlaps(a, a.current - motion, a.current, b)) continue;
                var key = Key(a, b);
                if (!contacts.ContainsKey(key))
                {
                    entered.Add((a, b));
                    enteredAt.Add(0);
                }
                if (Overlaps(a, a.current, a.current, b)) nextContacts[key] = (a, b);
            }
            if (entered.Count - firstEntered > 1) OrderAlongTheWay(firstEntered);
        }

        foreach (var c in colliders) c.previous = c.current;
        (contacts, nextContacts) = (nextContacts, contacts);

        foreach (var (a, b) in entered)
        {
            if (!a.IsActive || !b.IsActive) continue;
            world.DispatchTrigger(a.gameObject, b);
            if (!b.IsActive || a.gameObject.IsDestroyed) continue;
            world.DispatchTrigger(b.gameObject, a);
        }
    }

    /// <summary>
    /// Puts the contacts that one mover entered this step (from <paramref name="first"/> on) in the
    /// order it reached them; equal ones keep the list's order.
    /// </summary>
    private void OrderAlongTheWay(int first)
    {
        for (int k = first; k < entered.Count; k++) enteredAt[k] = FirstTouch(entered[k].A, entered[k].B);
        // Insertion sort: a mover rarely enters more than two or three contacts in one step.
        for (int k = first + 1; k < entered.Count; k++)
        {
            var pair = entered[k];
            float at = enteredAt[k];
            int j = k - 1;
            for (; j >= first && enteredAt[j] > at; j--)
            {
                entered[j + 1] = entered[j];
                enteredAt[j + 1] = enteredAt[j];
            }
            entered[j + 1] = pair;
            enteredAt[j + 1] = at;
        }
    }

    /// <summary>The share of this step's relative motion after which <paramref name="a"/> first touches <paramref name="b"/>.</summary>
    private static float FirstTouch(Collider a, Collider b)
    {
        var motion = (a.current - a.previous) - (b.moverIndex >= 0 ? b.current - b.previous : Vector2.Zero);
        var from = a.current - motion;
        if (Overlaps(a, from, from, b)) return 0;
        // The swept shape only grows with the share, so halving finds the first touch.
        float lo = 0, hi = 1;
        for (int i = 0; i < 16; i++)
        {
            float mid = (lo + hi) / 2;
            if (Overlaps(a, from, from + motion * mid, b)) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    /// <summary>Whether shape <paramref name="a"/>, moving from <paramref name="from"/> to <paramref name="to"/>, touches <paramref name="b"/> at its current place.</summary>
    internal static bool Overlaps(Collider a, Vector2 from, Vector2 to, Collider b)
    {
        a.LocalBounds(out var aMin, out var aMax);
        b.LocalBounds(out var bMin, out var bMax);
        var sweptMin = Vector2.Min(from, to) + aMin;
        var sweptMax = Vector2.Max(from, to) + aMax;
        var bc = b.current;
        if (sweptMax.X < bc.X + bMin.X || sweptMin.X > bc.X + bMax.X || sweptMax.Y < bc.Y + bMin.Y || sweptMin.Y > bc.Y + bMax.Y)
            return false;

        switch (a)
        {
            case CircleCollider ca:
                return b switch
                {
                    CircleCollider cb => Geometry.SegmentPointDistanceSq(from, to, bc) <= Sq(ca.radius + cb.radius),
                    BoxCollider bb => Geometry.SegmentIntersectsBox(from, to, bc - bb.size / 2 - new Vector2(ca.radius), bc + bb.size / 2 + new Vector2(ca.radius)),
                    PolylineCollider pl => SweptCircleHitsPolyline(from, to, ca.radius, pl, bc),
                    _ => false,
                };
            case BoxCollider ba:
                var half = ba.size / 2;
                return b switch
                {
                    CircleCollider cb => Geometry.SegmentIntersectsBox(bc, bc - (to - from), from - half - new Vector2(cb.radius), from + half + new Vector2(cb.radius))
                        || Geometry.SegmentIntersectsBox(from, to, bc - half - new Vector2(cb.radius), bc + half + new Vector2(cb.radius)),
                    BoxCollider bb => Geometry.SegmentIntersectsBox(from, to, bc - half - bb.size / 2, bc + half + bb.size / 2),
                    PolylineCollider pl => SweptBoxHitsPolyline(from, to, half, pl, bc),
                    _ => false,
                };
            default:
                return false;
        }
    }

    private static float Sq(float x) => x * x;

    private static bool SweptCircleHitsPolyline(Vector2 from, Vector2 to, float radius, PolylineCollider pl, Vector2 origin)
    {
        var pts = pl.Points;
        if (pts.Length < 2) return false;
        float reach = radius + pl.width / 2;
        float reachSq = reach * reach;
        // In the line's own frame, so the chunk bounds need no offset.
        var min = Vector2.Min(from, to) - new Vector2(reach) - origin;
        var max = Vector2.Max(from, to) + new Vector2(reach) - origin;
        var localFrom = from - origin;
        var localTo = to - origin;
        int chunks = pl.ChunkBounds(out var chunkMin, out var chunkMax);
        for (int k = 0; k < chunks; k++)
        {
            if (chunkMax[k].X < min.X || chunkMin[k].X > max.X || chunkMax[k].Y < min.Y || chunkMin[k].Y > max.Y) continue;
            int first = k * PolylineCollider.ChunkSegments, end = Math.Min(first + PolylineCollider.ChunkSegments, pts.Length - 1);
            for (int i = first; i < end; i++)
            {
                var p = pts[i]; var q = pts[i + 1];
                if (Math.Max(p.X, q.X) < min.X || Math.Min(p.X, q.X) > max.X || Math.Max(p.Y, q.Y) < min.Y || Math.Min(p.Y, q.Y) > max.Y) continue;
                if (Geometry.SegmentSegmentDistanceSq(localFrom, localTo, p, q) <= reachSq) return true;
            }
        }
        return false;
    }

    private static bool SweptBoxHitsPolyline(Vector2 from, Vector2 to, Vector2 half, PolylineCollider pl, Vector2 origin)
    {
        var pts = pl.Points;
        if (pts.Length < 2) return false;
        var grow = half + new Vector2(pl.width / 2);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var p = pts[i] + origin; var q = pts[i + 1] + origin;
            if (Geometry.SweptBoxHitsSegment(from, to, grow, p, q)) return true;
        }
        return false;
    }
}
