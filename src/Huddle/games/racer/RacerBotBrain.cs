using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>
/// A Racer bot, driver or spotter as the board says. As a spotter it calls out the lanes it was
/// warned of after a human pause; as the driver it steers by the call-outs it heard, after its own
/// pause, looking at the board only for where the runner is (never at the blocks), and now and then
/// it mishears a lane, misses one or presses the wrong way.
/// </summary>
public sealed class RacerBotBrain : IBotBrain, IDisposable
{
    public const float ShoutDelayMin = 0.3f, ShoutDelayMax = 0.8f;
    public const float ReactionMin = 0.2f, ReactionMax = 0.5f;
    private const float PressGapMin = 0.13f, PressGapMax = 0.24f;
    // A called lane is dangerous in this window after the call was heard: the blocks reach the
    // runner 3 s after the warning, and the call came 0.3 to 0.8 s after it.
    private const float DangerFrom = 2.05f, DangerUntil = 2.95f;

    /// <summary>Chance that a call-out is understood as the lane next to it.</summary>
    public double mishearChance = 0.06;
    /// <summary>Chance that a call-out goes unheard.</summary>
    public double missChance = 0.04;
    /// <summary>Chance that a press goes the wrong way.</summary>
    public double slipChance = 0.03;

    private readonly struct Danger
    {
        public readonly int Lane;
        public readonly double From, Until, KnownAt;
        public Danger(int lane, double from, double until, double knownAt) { Lane = lane; From = from; Until = until; KnownAt = knownAt; }
    }

    private readonly List<(double At, int[] Lanes)> toShout = new();
    private readonly List<Danger> dangers = new();
    private KtpConnection? connection;
    private Random? random;
    private RacerCallouts? room;
    private RacerGameManager? manager;
    private long heardUpTo = -1;
    private double nextPress;
    private double now;

    public bool IsDriver { get; private set; }

    // At once, not at the first tick: who drives first may come in the same turn as the start.
    public void Begin(IBot bot, World world)
    {
        connection = bot.Connection;
        connection.RacerSwapDriverEventHandler += OnSwap;
        connection.RacerObstacleWarningInputEventHandler += OnWarning;
        random = new Random(world.Random.Range(0, int.MaxValue));
        room = RacerCallouts.Of(world);
        heardUpTo = room.Said.Count > 0 ? room.Said[^1].Number : -1;
        now = world.SceneTime.Clock;
    }

    public void Tick(IBot bot, World world)
    {
        if (connection == null) Begin(bot, world);
        // The game's own clock: it stands still with the game under the host menu.
        now = world.SceneTime.Clock;
        if (room == null || room.gameObject.IsDestroyed) room = RacerCallouts.Of(world);

        for (int i = 0; i < toShout.Count; i++)
        {
            if (toShout[i].At > now) continue;
            var color = ColorOf(bot);
            foreach (int lane in toShout[i].Lanes) room.Shout(bot.Name, color, lane, now);
            toShout.RemoveAt(i--);
        }
        Listen();
        if (IsDriver) Drive(bot, world);
    }

    private static Color ColorOf(IBot bot)
    {
        var seat = bot.BoardController;
        int index = seat == null ? -1 : KtpServer.Instance()?.Controllers.IndexOf(seat) ?? -1;
        return index >= 0 ? GlobalColors.Colors[index % GlobalColors.Colors.Length] : GlobalColors.whiteColor;
    }

    private void OnSwap(KtpConnection sender, RacerSwapDriver record) => IsDriver = record.isDriver;

    private void OnWarning(KtpConnection sender, RacerObstacleWarning record)
    {
        if (record.lanes.Length == 0 || random == null) return;
        toShout.Add((now + Range(ShoutDelayMin, ShoutDelayMax), record.lanes.ToArray()));
    }

    /// <summary>Takes in what was called out since the last look, as this bot understood it.</summary>
    private void Listen()
    {
        var said = room!.Said;
        for (int i = 0; i < said.Count; i++)
        {
            var c = said[i];
            if (c.Number <= heardUpTo) continue;
            heardUpTo = c.Number;
            if (random!.NextDouble() < missChance) continue;
            int lane = c.Lane;
            if (random.NextDouble() < mishearChance) lane += random.Next(2) == 0 ? -1 : 1;
            dangers.Add(new Danger(lane, c.At + DangerFrom, c.At + DangerUntil, c.At + Range(ReactionMin, ReactionMax)));
        }
        dangers.RemoveAll(d => d.Until < now);
    }

    private void Drive(IBot bot, World world)
    {
        if (manager == null || manager.gameObject.IsDestroyed) manager = world.FindObjectOfType<RacerGameManager>();
        var runner = manager?.playerCharacterMovementScript;
        if (manager == null || runner == null || manager.hasLost || now < nextPress) return;
        int lanes = manager.generator?.numberOfTracks ?? 6;
        int here = runner.currentTargetLane;
        int target = Choose(here, lanes);
        if (target == here) return;
        int step = target < here ? -1 : 1;
        // Going through a lane whose blocks are about to pass is worse than staying a moment.
        if (Blocked(here + step, now, now + PressGapMax) && !Blocked(here, now, now + PressGapMax)) return;
        if (random!.NextDouble() < slipChance) step = -step;
        // Lane numbers grow downwards; 1 moves the runner up.
        bot.Connection.WriteUdp(new RacerControllerInput(bot.Name, step < 0 ? 1 : -1));
        nextPress = now + Range(PressGapMin, PressGapMax);
    }

    /// <summary>The nearest lane free of every danger still to come; the middle lanes when all is quiet.</summary>
    private int Choose(int here, int lanes)
    {
        bool anyKnown = false;
        foreach (var d in dangers) if (d.KnownAt <= now) { anyKnown = true; break; }
        if (!anyKnown) return here;
        int best = here;
        double bestScore = double.NegativeInfinity;
        for (int lane = 0; lane < lanes; lane++)
        {
            double firstDanger = FirstDanger(lane);
            double score = (double.IsPositiveInfinity(firstDanger) ? 100 : firstDanger - now) - Math.Abs(lane - here) * 0.35 - Math.Abs(lane - (lanes - 1) / 2.0) * 0.05;
            if (score > bestScore) { bestScore = score; best = lane; }
        }
        return best;
    }

    private double FirstDanger(int lane)
    {
        double first = double.PositiveInfinity;
        foreach (var d in dangers)
            if (d.Lane == lane && d.KnownAt <= now && d.Until >= now) first = Math.Min(first, Math.Max(d.From, now));
        return first;
    }

    private bool Blocked(int lane, double from, double until)
    {
        foreach (var d in dangers)
            if (d.Lane == lane && d.KnownAt <= now && d.From <= until && d.Until >= from) return true;
        return false;
    }

    private float Range(float min, float max) => min + (max - min) * (float)random!.NextDouble();

    public void Dispose()
    {
        if (connection == null) return;
        connection.RacerSwapDriverEventHandler -= OnSwap;
        connection.RacerObstacleWarningInputEventHandler -= OnWarning;
        connection = null;
    }
}
