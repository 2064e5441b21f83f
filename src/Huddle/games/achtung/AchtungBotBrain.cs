using System.Numerics;
using Ktp.Objects;
using Huddle.Board.Bots;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>
/// An Achtung bot: looks ahead along straight, left and right arcs through the board's walls and
/// trails, and steers towards the way that stays clear longest. It keeps its choice for a while so
/// it drives in curves rather than twitching.
/// </summary>
public sealed class AchtungBotBrain : IBotBrain
{
    private const float LookAheadSeconds = 1.6f;
    private const float SampleStep = 0.08f;
    private const float Clearance = 0.22f;
    private float current;
    private float holdFor;
    private readonly Random random = new();
    private readonly List<PolylineCollider> lines = new();
    // The current choice first, so a tie keeps it; filled in each tick, kept to spare an array a frame.
    private readonly float[] choices = { 0f, 0f, -1f, 1f };

    public void Tick(Bot bot, World world)
    {
        var manager = world.FindObjectOfType<AchtungGameManager>();
        var controller = bot.BoardController;
        if (manager == null || controller == null) return;
        PlayerScript? me = null;
        foreach (var p in manager.AllPlayers)
            if (ReferenceEquals(p.player, controller)) { me = p; break; }
        var head = me?.head;
        if (head == null || head.IsDead) return;

        holdFor -= world.Time.DeltaTime;
        lines.Clear();
        foreach (var c in world.Physics.Colliders)
            if (c is PolylineCollider pl && c.gameObject.tag == Head.KillTag && c.IsActive) lines.Add(pl);

        var pos = head.transform.position2;
        float heading = head.transform.rotation;
        float best = float.NegativeInfinity, choice = current;
        choices[0] = current;
        foreach (float s in choices)
        {
            float clear = ClearTime(pos, heading, s, head.speed, head.rotationSpeed);
            // Small bias to keep going as we are, so the choice does not flicker.
            float score = clear + (s == current ? 0.12f : 0) + (s == 0 ? 0.05f : 0);
            if (score > best) { best = score; choice = s; }
        }
        if (holdFor > 0 && ClearTime(pos, heading, current, head.speed, head.rotationSpeed) >= LookAheadSeconds) choice = current;
        if (choice == 0 && holdFor <= 0 && random.NextDouble() < 0.01) { choice = random.Next(2) == 0 ? -1 : 1; holdFor = 0.4f; }
        if (choice != current)
        {
            current = choice;
            holdFor = Math.Max(holdFor, 0.15f);
            bot.Connection.WriteUdp(new AchtungControllerInput(bot.Name, current));
        }
    }

    private float ClearTime(Vector2 pos, float heading, float steer, float speed, float turnRate)
    {
        float t = 0;
        var p = pos;
        float h = heading;
        // Skip the first stretch: the own newest trail is never solid there.
        while (t < LookAheadSeconds)
        {
            t += SampleStep;
            h += -steer * turnRate * SampleStep;
            float rad = h * MathF.PI / 180;
            p += new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed * SampleStep;
            if (Blocked(p)) return t;
        }
        return t;
    }

    private bool Blocked(Vector2 p)
    {
        float reachSq = Clearance * Clearance;
        foreach (var line in lines)
        {
            var pts = line.Points;
            var origin = line.WorldCenter;
            for (int i = 0; i + 1 < pts.Length; i++)
                if (Geometry.SegmentPointDistanceSq(pts[i] + origin, pts[i + 1] + origin, p) < reachSq) return true;
        }
        return false;
    }
}
