using System.Numerics;
using Ktp.Objects;
using Huddle.Board.Bots;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>
/// An Achtung bot: looks ahead along straight, left and right arcs and steers the way that stays
/// clear longest. It sees what a player sees: the wall, every trail as drawn (the newest stretch
/// too), and where the other heads are about to lay theirs. It keeps a choice for a moment so it
/// drives in curves rather than twitching.
/// </summary>
public sealed class AchtungBotBrain : IBotBrain
{
    private const float LookAheadSeconds = 2.4f;
    private const float SampleStep = 0.05f;
    private const float Clearance = 0.26f;
    private const float HeadClearance = 0.45f;
    private AchtungGameManager? manager;
    private float current;
    private float holdFor;
    private readonly Random random = new();
    private readonly List<(Vector2 A, Vector2 B)> near = new();
    // The current choice first, so a tie keeps it; filled in each tick, kept to spare an array a frame.
    private readonly float[] choices = { 0f, 0f, -1f, 1f };

    public void Tick(Bot bot, World world)
    {
        // Found again only when the scene was left or replayed.
        if (manager == null || manager.gameObject.IsDestroyed) manager = world.FindObjectOfType<AchtungGameManager>();
        var controller = bot.BoardController;
        if (manager == null || controller == null) return;
        PlayerScript? me = null;
        foreach (var p in manager.AllPlayers)
            if (ReferenceEquals(p.player, controller)) { me = p; break; }
        var head = me?.head;
        if (head == null || head.IsDead) return;

        holdFor -= world.Time.DeltaTime;
        var pos = head.transform.position2;
        float reach = head.speed * LookAheadSeconds + HeadClearance;
        GatherObstacles(manager, head, pos, reach);

        float heading = head.transform.rotation;
        float best = float.NegativeInfinity, choice = current;
        choices[0] = current;
        foreach (float s in choices)
        {
            float clear = ClearTime(pos, heading, s, head.speed, head.rotationSpeed);
            // Small bias to keep going as we are, so the choice does not flicker.
            float score = clear + (s == current ? 0.1f : 0) + (s == 0 ? 0.04f : 0);
            if (score > best) { best = score; choice = s; }
        }
        if (holdFor > 0 && ClearTime(pos, heading, current, head.speed, head.rotationSpeed) >= LookAheadSeconds) choice = current;
        // Now and then a free bot wanders off its straight line, as people do.
        if (choice == 0 && holdFor <= 0 && best >= LookAheadSeconds && random.NextDouble() < 0.012)
        {
            choice = random.Next(2) == 0 ? -1 : 1;
            holdFor = 0.25f + (float)random.NextDouble() * 0.5f;
        }
        if (choice != current)
        {
            current = choice;
            holdFor = Math.Max(holdFor, 0.12f);
            bot.Connection.WriteUdp(new AchtungControllerInput(bot.Name, current));
        }
    }

    /// <summary>The segments within reach: the wall, every trail, and the other heads' paths ahead.</summary>
    private void GatherObstacles(AchtungGameManager manager, Head own, Vector2 pos, float reach)
    {
        near.Clear();
        var min = pos - new Vector2(reach);
        var max = pos + new Vector2(reach);
        void Consider(Vector2 a, Vector2 b)
        {
            if (MathF.Max(a.X, b.X) < min.X || MathF.Min(a.X, b.X) > max.X || MathF.Max(a.Y, b.Y) < min.Y || MathF.Min(a.Y, b.Y) > max.Y) return;
            near.Add((a, b));
        }
        var wall = manager.wall?.col;
        if (wall != null)
        {
            var w = wall.Points;
            for (int i = 0; i + 1 < w.Length; i++) Consider(w[i], w[i + 1]);
        }
        foreach (var player in manager.AllPlayers)
        {
            var h = player.head;
            if (h == null) continue;
            foreach (var tail in h.Segments)
            {
                var pts = tail.points;
                // Our own newest points lie right behind us; they cannot be reached ahead.
                int end = h == own && tail == own.tail ? pts.Count - 3 : pts.Count;
                for (int i = 0; i + 1 < end; i++) Consider(pts[i], pts[i + 1]);
            }
            if (h != own && !h.IsDead)
            {
                var q = h.transform.position2;
                var ahead = q + h.transform.right * (h.speed * LookAheadSeconds * 0.7f);
                Consider(q, ahead);
            }
        }
    }

    private float ClearTime(Vector2 pos, float heading, float steer, float speed, float turnRate)
    {
        float t = 0;
        var p = pos;
        float h = heading;
        float reachSq = Clearance * Clearance;
        while (t < LookAheadSeconds)
        {
            t += SampleStep;
            h += -steer * turnRate * SampleStep;
            float rad = h * MathF.PI / 180;
            p += new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed * SampleStep;
            for (int i = 0; i < near.Count; i++)
                if (Geometry.SegmentPointDistanceSq(near[i].A, near[i].B, p) < reachSq) return t;
        }
        return t;
    }
}
