using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Fixed-step 2D physics for triggers: moves bodies by their velocity, then sweeps every shape that
/// moved since the last step against the others and reports each new contact once. A pair stays in
/// contact while the shapes overlap at the end of a step; it is reported again only after it has
/// separated.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private HashSet<long> contacts = new();
    private HashSet<long> nextContacts = new();
    private readonly List<(Collider A, Collider B)> entered = new();
    private readonly List<Collider> movers = new();

    internal PhysicsWorld(World world) { this.world = world; }

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c) => colliders.Add(c);
    internal void Unregister(Collider c) { }
    internal void Register(Rigidbody b) => bodies.Add(b);
    internal void Unregister(Rigidbody b) { }

    internal void FlushDestroyed()
    {
        colliders.RemoveAll(static c => c.gameObject.IsDestroyed);
        bodies.RemoveAll(static b => b.gameObject.IsDestroyed);
    }

    private static long Key(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        // A new shape sweeps from where it stood before this step's move, and is tested even if it
        // stays put, so a shape created over another reports the contact.
        foreach (var c in colliders)
        {
            if (c.hasPrevious || c.gameObject.IsDestroyed) continue;
            c.previous = c.WorldCenter;
            c.hasPrevious = true;
            c.moverIndex = -2;
        }

        foreach (var b in bodies)
        {
            if (!b.IsActive) continue;
            var v = b.velocity;
            b.transform.position += new Vector3(v.X * dt, v.Y * dt, 0);
        }

        movers.Clear();
        foreach (var c in colliders)
        {
            if (c.gameObject.IsDestroyed) continue;
            c.current = c.WorldCenter;
            bool fresh = c.moverIndex == -2;
            c.moverIndex = -1;
            if ((fresh || c.current != c.previous) && c is not PolylineCollider && c.IsActive)
            {
                c.moverIndex = movers.Count;
                movers.Add(c);
            }
        }

        nextContacts.Clear();
        entered.Clear();
        // Pairs in which nothing moved keep their state.
        foreach (var key in contacts)
        {
            if (StillValid(key, out bool anyMoved) && !anyMoved) nextContacts.Add(key);
        }

        for (int m = 0; m < movers.Count; m++)
        {
            var a = movers[m];
            for (int i = 0; i < colliders.Count; i++)
            {
                var b = colliders[i];
                if (b == a || !b.IsActive || b.gameObject == a.gameObject) continue;
                bool bMoves = b.moverIndex >= 0;
                // Two movers are tested once, from the first in the list.
                if (bMoves && b.moverIndex < m) continue;
                var motion = (a.current - a.previous) - (bMoves ? b.current - b.previous : Vector2.Zero);
                var key = Key(a, b);
                bool wasTouching = contacts.Contains(key);
                if (Overlaps(a, a.current - motion, a.current, b))
                {
                    bool endsTouching = Overlaps(a, a.current, a.current, b);
                    if (!wasTouching) entered.Add((a, b));
                    if (endsTouching) nextContacts.Add(key);
                }
            }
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

    private bool StillValid(long key, out bool anyMoved)
    {
        anyMoved = false;
        int idA = (int)(key >> 32), idB = (int)(key & 0xffffffff);
        Collider? a = null, b = null;
        foreach (var c in colliders)
        {
            if (c.id == idA) a = c;
            else if (c.id == idB) b = c;
        }
        if (a == null || b == null || !a.IsActive || !b.IsActive) return false;
        anyMoved = a.moverIndex >= 0 || b.moverIndex >= 0;
        return true;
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
        var min = Vector2.Min(from, to) - new Vector2(reach);
        var max = Vector2.Max(from, to) + new Vector2(reach);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var p = pts[i] + origin; var q = pts[i + 1] + origin;
            if (Math.Max(p.X, q.X) < min.X || Math.Min(p.X, q.X) > max.X || Math.Max(p.Y, q.Y) < min.Y || Math.Min(p.Y, q.Y) > max.Y) continue;
            if (Geometry.SegmentSegmentDistanceSq(from, to, p, q) <= reachSq) return true;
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
