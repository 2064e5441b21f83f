using Ktp;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Games;

namespace Huddle.Board.Bots;

/// <summary>
/// The board's bots, kept on the app's persistent object so they stay joined across scenes.
/// </summary>
public sealed class BotRoster : Behaviour
{
    private static readonly string[] Names =
    {
        "Bot Ada", "Bot Alan", "Bot Grace", "Bot Linus", "Bot Edsger", "Bot Barbara", "Bot Ken", "Bot Margaret",
    };

    private readonly List<Bot> bots = new();
    private int pending;

    /// <summary>The board address bots connect to.</summary>
    public string BoardAddress { get; set; } = "127.0.0.1";

    /// <summary>The board's TCP port: the protocol's, unless a board of its own runs elsewhere (bot matches).</summary>
    public int BoardPort { get; set; } = KtpConnection.PORT;

    /// <summary>The games the bots know how to play: a bot plays a game through its module's brain.</summary>
    public GameCatalog? Catalog { get; set; }

    public IReadOnlyList<Bot> Bots => bots;
    public int Count => bots.Count;

    /// <summary>The roster of a world, made on first use.</summary>
    public static BotRoster Of(World world)
    {
        var found = world.FindObjectOfType<BotRoster>();
        if (found != null) return found;
        var go = new GameObject(world, "Bots") { DontDestroyOnLoad = true };
        return go.Add(new BotRoster());
    }

    protected override void Start()
    {
        GameConsole.Of(World)?.Register(this, "add-bot", args =>
        {
            if (KtpServer.Instance() == null) return "no board is running";
            return Add(args.Length > 0 ? string.Join(' ', args) : null) == null ? $"the board is full: {KtpWire.MaxControllers} players" : null;
        });
        GameConsole.Of(World)?.Register(this, "remove-bot", _ => RemoveLast() ? null : "there is no bot to remove");
    }

    /// <summary>Adds a bot once the board's server runs (for --bots at start-up).</summary>
    public void AddWhenReady(int count) => pending += count;

    /// <summary>
    /// Seats left on the board: its limit less the joined controllers and the bots on their way in
    /// (a bot holds its seat from the moment it is made).
    /// </summary>
    public int FreeSeats
    {
        get
        {
            var server = KtpServer.Instance();
            if (server == null) return 0;
            int coming = 0;
            // A stand-in plays a seat that is already counted.
            foreach (var b in bots) if (!b.IsJoined && b.StandsInFor == null) coming++;
            return KtpWire.MaxControllers - server.Controllers.Count - coming;
        }
    }

    /// <summary>
    /// Connects a new bot to the board; it joins as soon as the board greets it. Null, and no bot,
    /// when no board runs or every seat is taken.
    /// </summary>
    public Bot? Add(string? name = null)
    {
        if (FreeSeats <= 0) return null;
        name ??= Names.FirstOrDefault(n => bots.All(b => b.Name != n)) ?? $"Bot {bots.Count + 1}";
        var bot = new Bot(this, name, new KtpConnection(BoardAddress, BoardPort));
        bots.Add(bot);
        return bot;
    }

    /// <summary>
    /// Connects a bot that plays <paramref name="seat"/>, whose player dropped out of a game, until
    /// they come back; it leaves when the board goes back to its lobby. Null without a board.
    /// </summary>
    public Bot? StandIn(Controller seat)
    {
        var server = KtpServer.Instance();
        if (server == null) return null;
        var bot = new Bot(this, seat.Name + " (bot)", new KtpConnection(BoardAddress, BoardPort), seat, server.OfferSeat(seat));
        bots.Add(bot);
        return bot;
    }

    /// <summary>Removes the newest bot of the board's own (not one standing in for a player); false if there is none.</summary>
    public bool RemoveLast()
    {
        int last = bots.FindLastIndex(b => b.StandsInFor == null);
        if (last < 0) return false;
        var bot = bots[last];
        bots.RemoveAt(last);
        bot.Leave();
        return true;
    }

    public void RemoveAll()
    {
        while (RemoveLast()) { }
        foreach (var bot in bots.ToArray()) bot.Leave();
        bots.Clear();
    }

    internal void Forget(Bot bot) => bots.Remove(bot);

    internal void After(float seconds, Action action) => StartRoutine(async () =>
    {
        await WaitSeconds(seconds);
        action();
    });

    protected override void Update()
    {
        if (pending > 0 && KtpServer.Instance() != null)
        {
            for (; pending > 0 && Add() != null; pending--) { }
            if (pending > 0) Log.Warning($"The board is full: {pending} of the bots asked for were not added");
            pending = 0;
        }
        for (int i = 0; i < bots.Count; i++) bots[i].Tick(World);
    }

    protected override void OnDestroy()
    {
        GameConsole.Of(World)?.Unregister(this);
        RemoveAll();
    }
}
