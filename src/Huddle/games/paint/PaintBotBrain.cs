using System.Numerics;
using Huddle.Engine;
using Ktp.Objects;

namespace Huddle.Games.Paint;

/// <summary>
/// A Paint bot. On a wall, after a human moment, it weighs every aim a player could give: where the
/// straight flight would land, how much of the region that landing paints is not its own yet (as the
/// board shows it, topmost paint), and whether the flight would cross a rival's path in the air.
/// It swings its arrow to the best safe aim for a moment, the way a thumb does, and lets go. When
/// the air stays full of rivals it does not wait on its wall for long: it takes the aim that passes
/// farthest from them. It plays through its aim and jump messages only.
/// </summary>
public sealed class PaintBotBrain : IBotBrain
{
    private const float AimStep = 5;
    private const int SamplesPerRegion = 48;
    private const float SwingRate = 320; // degrees per second
    private const float LeastAimTime = 0.2f;
    // How close a flight may pass a rival's path and still be safe.
    private const float SafeGap = 0.35f;
    /// <summary>Seconds on a wall after which a bot takes the least risky aim when no aim is safe.</summary>
    public const float Patience = 1.5f;

    private PaintGameManager? manager;
    private bool wasFlying = true;
    private float waitFor;
    private float? target;
    private float aimed;
    private float aimTime;
    private int frame;
    private float onWall;

    public void Tick(IBot bot, World world)
    {
        if (manager == null || manager.gameObject.IsDestroyed) manager = world.FindObjectOfType<PaintGameManager>();
        var controller = bot.BoardController;
        if (manager?.screen == null || controller == null || manager.isPaused || manager.hasEnded || manager.gameObject.IsPaused) return;
        PaintPlayerScript? me = null;
        foreach (var p in manager.players)
            if (ReferenceEquals(p.Seat?.Controller, controller)) { me = p; break; }
        if (me == null || !me.hasMovedToStartPosition) return;

        float dt = world.Time.DeltaTime;
        if (me.IsFlying)
        {
            wasFlying = true;
            target = null;
            return;
        }
        if (wasFlying)
        {
            // Landed (or placed): a breath before the next jump.
            wasFlying = false;
            waitFor = world.Random.Range(0.35f, 1.1f);
            onWall = 0;
        }
        onWall += dt;
        if (waitFor > 0) { waitFor -= dt; return; }

        bool daring = onWall >= Patience;
        if (target == null)
        {
            target = Choose(manager, me, world.Random, daring);
            if (target == null) { waitFor = 0.12f; return; }
            aimed = 0;
            aimTime = 0;
        }
        aimTime += dt;
        float goal = target.Value;
        aimed = MathF.Abs(goal - aimed) <= SwingRate * dt ? goal : aimed + MathF.Sign(goal - aimed) * SwingRate * dt;
        if (aimed == goal && aimTime >= LeastAimTime)
        {
            // Rivals may have taken off while the arrow swung.
            bool safe = Flight(manager, me, goal, out var landing, out _) && RivalGap(manager, me, me.Position, landing) >= SafeGap;
            bool jump = safe || daring;
            Send(bot, goal, jump);
            target = null;
            if (!jump) waitFor = 0.1f;
            return;
        }
        if (frame++ % 2 == 0) Send(bot, aimed, false);
    }

    // A record each time: the link queues it and encodes it later.
    private static void Send(IBot bot, float angle, bool jump) => bot.Connection.WriteUdp(new PaintControllerJumpInput(angle, jump));

    /// <summary>
    /// The aim whose landing paints the most that is not ours, among flights that cross no rival's;
    /// when none is safe, null, or if <paramref name="daring"/> the one that passes farthest from the rivals.
    /// </summary>
    internal static float? Choose(PaintGameManager manager, PaintPlayerScript me, GameRandom random, bool daring = false)
    {
        float? best = null, leastRisky = null;
        float bestValue = float.NegativeInfinity, widestGap = float.NegativeInfinity;
        Span<Vector2> region = stackalloc Vector2[4];
        var screen = manager.screen!;
        for (float aim = -PaintPlayerScript.maximumJumpAngle; aim <= PaintPlayerScript.maximumJumpAngle; aim += AimStep)
        {
            if (!Flight(manager, me, aim, out var landing, out var wall)) continue;
            float gap = RivalGap(manager, me, me.Position, landing);
            if (gap < SafeGap)
            {
                if (gap > widestGap) { widestGap = gap; leastRisky = aim; }
                continue;
            }
            int n = PaintRegion.Vertices(me.Position, me.movementEdge, landing, wall, screen.worldEndWidth, screen.worldEndHeight, region);
            // A little noise, so bots on one wall do not all pick the same line.
            float value = NotOurs(manager.World, region[..n], me.playerIndex) * (1 + random.Range(-0.05f, 0.05f));
            if (value > bestValue) { bestValue = value; best = aim; }
        }
        return best ?? (daring ? leastRisky : null);
    }

    /// <summary>Where a straight flight at this aim would land, and on which wall; false if it would not leave its own wall.</summary>
    internal static bool Flight(PaintGameManager manager, PaintPlayerScript me, float aim, out Vector2 landing, out Vector2 wall)
    {
        var e = me.movementEdge;
        float degrees = aim - e.Y * 90 + MathF.Abs(e.X) * (e.X * 90 + 90);
        float rad = degrees * MathF.PI / 180;
        var screen = manager.screen!;
        landing = PaintRegion.Exit(me.Position, new Vector2(MathF.Cos(rad), MathF.Sin(rad)), screen.worldEndWidth, screen.worldEndHeight, out wall);
        return wall != e && wall != Vector2.Zero;
    }

    /// <summary>How near the path from→to passes the flight of another painter in the air, trail and the way ahead; infinite when none flies.</summary>
    private static float RivalGap(PaintGameManager manager, PaintPlayerScript me, Vector2 from, Vector2 to)
    {
        var screen = manager.screen!;
        float nearest = float.PositiveInfinity;
        foreach (var other in manager.players)
        {
            if (other == me || !other.IsFlying || other.isIncapacitated) continue;
            var velocity = other.rb2D?.velocity ?? Vector2.Zero;
            if (velocity == Vector2.Zero) continue;
            var ahead = PaintRegion.Exit(other.Position, Vector2.Normalize(velocity), screen.worldEndWidth, screen.worldEndHeight, out _);
            nearest = MathF.Min(nearest, Geometry.SegmentSegmentDistanceSq(from, to, other.jump.from, ahead));
        }
        return MathF.Sqrt(nearest);
    }

    /// <summary>The area of the region on which the topmost paint is not ours, sampled on a small grid.</summary>
    private static float NotOurs(World world, ReadOnlySpan<Vector2> region, int owner)
    {
        float area = PaintRegion.Area(region);
        if (area <= 0) return 0;
        var min = region[0]; var max = region[0];
        foreach (var p in region) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float spacing = MathF.Sqrt(area / SamplesPerRegion);
        int inside = 0, notOurs = 0;
        for (float x = min.X + spacing / 2; x < max.X; x += spacing)
            for (float y = min.Y + spacing / 2; y < max.Y; y += spacing)
            {
                var p = new Vector2(x, y);
                if (!Geometry.PolygonCovers(region, p)) continue;
                inside++;
                var mark = world.Physics.Topmost(p, 1 << PolygonRenderer.polygonCollisionLayer)?.GetComponent<PaintPolygonOwnershipScript>();
                if (mark == null || mark.owner != owner) notOurs++;
            }
        return inside == 0 ? 0 : area * notOurs / inside;
    }
}
