using Huddle.Games;
using Huddle.Engine;
using Huddle.Games.Racer;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// A person at the wheel of Racer, as the benchmark plays one: it knows only what the board's screen
/// shows in words (the call-outs of the spotters, read off the labels named "Words") and where the
/// runner is. After a person's reaction it keeps clear of the lanes it read, for the time their blocks
/// pass. As a spotter it says nothing the bots could hear: a person's shout reaches people only.
/// </summary>
internal sealed class ScreenReader : IBotBrain, IDisposable
{
    // A call comes 0.3 to 0.8 s after the warning and the blocks reach the runner 3 s after it.
    private const double DangerFrom = 1.95, DangerUntil = 3.0;
    private const double ReactionMin = 0.25, ReactionMax = 0.55;
    private const double PressGapMin = 0.15, PressGapMax = 0.26;

    private readonly List<(int Lane, double From, double Until, double KnownAt)> dangers = new();
    private readonly Dictionary<Label, string> read = new();
    private readonly List<Label> words = new();
    private KtpConnection? connection;
    private RacerGameManager? manager;
    private Random random = new(1);
    private bool driving;
    private double nextPress;

    public Controller? Seat { get; private set; }

    public void Begin(IBot bot, World world)
    {
        connection = bot.Connection;
        connection.RacerSwapDriverEventHandler += OnSwap;
        random = new Random(world.Random.Range(0, int.MaxValue));
    }

    private void OnSwap(KtpConnection sender, RacerSwapDriver record) => driving = record.isDriver;

    public void Tick(IBot bot, World world)
    {
        Seat = bot.BoardController;
        if (manager == null || manager.gameObject.IsDestroyed)
        {
            manager = world.FindObjectOfType<RacerGameManager>();
            words.Clear();
            read.Clear();
            dangers.Clear();
            foreach (var o in world.Objects)
                if (o.name == "Words" && o.GetComponent<Label>() is { } label) words.Add(label);
        }
        var runner = manager?.playerCharacterMovementScript;
        var generator = manager?.generator;
        if (manager == null || runner == null || generator == null) return;
        double now = world.SceneTime.Clock;
        Read(generator, now);
        dangers.RemoveAll(d => d.Until < now);
        if (!driving || manager.hasLost || now < nextPress) return;

        int here = runner.currentTargetLane, target = here;
        double best = double.NegativeInfinity;
        for (int lane = 0; lane < generator.numberOfTracks; lane++)
        {
            double free = FreeFor(lane, now);
            double score = Math.Min(free, 100) - Math.Abs(lane - here) * 0.35;
            if (score > best) { best = score; target = lane; }
        }
        if (target == here) return;
        // Lane numbers grow downwards; 1 moves the runner up.
        bot.Connection.WriteUdp(new RacerControllerInput(bot.Name, target < here ? 1 : -1));
        nextPress = now + Range(PressGapMin, PressGapMax);
    }

    /// <summary>Takes in the words that came up on the board since the last look.</summary>
    private void Read(TrackGenerator generator, double now)
    {
        foreach (var label in words)
        {
            string text = label.gameObject.activeInHierarchy ? label.text : "";
            string before = read.GetValueOrDefault(label, "");
            if (text == before) continue;
            read[label] = text;
            foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (before.Split(' ').Contains(word)) continue;
                for (int lane = 0; lane < generator.numberOfTracks; lane++)
                    if (word.TrimEnd('!') == GlobalColors.GetColorName(generator.colors[lane]).ToUpperInvariant())
                        dangers.Add((lane, now + DangerFrom, now + DangerUntil, now + Range(ReactionMin, ReactionMax)));
            }
        }
    }

    /// <summary>Seconds until a known danger reaches the lane; long when none does.</summary>
    private double FreeFor(int lane, double now)
    {
        double first = double.PositiveInfinity;
        foreach (var d in dangers)
            if (d.Lane == lane && d.KnownAt <= now && d.Until >= now) first = Math.Min(first, Math.Max(d.From, now) - now);
        return first;
    }

    private double Range(double min, double max) => min + (max - min) * random.NextDouble();

    public void Dispose()
    {
        if (connection != null) connection.RacerSwapDriverEventHandler -= OnSwap;
        connection = null;
    }
}
