using System.Text.Json.Nodes;
using Huddle.Console;
using Huddle.Engine;

namespace Huddle.Board;

/// <summary>
/// The night's tally, kept on the app's persistent object across games: points by player name, so
/// a player who leaves keeps their row and one who rejoins under the same name goes on with it.
/// A game of places gives its n players n−1 points for the win down to 0 for the last; a team's run
/// gives every player the same, one point for each <see cref="SecondsPerTeamPoint"/> seconds
/// survived and never more than a winner of a game that size gets.
/// </summary>
public sealed class Standings : Behaviour
{
    /// <summary>Seconds a team survives for each point its players get.</summary>
    public const int SecondsPerTeamPoint = 20;

    private readonly List<Row> rows = new();
    private readonly Dictionary<string, int> lastGame = new(StringComparer.Ordinal);

    /// <summary>One player's tally.</summary>
    public sealed record Row(string Name, int Points);

    /// <summary>The standings of a world, made on first use.</summary>
    public static Standings Of(World world)
    {
        var found = world.FindObjectOfType<Standings>();
        if (found != null) return found;
        var go = new GameObject(world, "Standings") { DontDestroyOnLoad = true };
        return go.Add(new Standings());
    }

    /// <summary>Raised after every change of the table.</summary>
    public event Action? Changed;

    /// <summary>The table, leader first; equal points keep the order in which the players first scored.</summary>
    public IReadOnlyList<Row> Rows => rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.Points).ThenBy(x => x.i).Select(x => x.r).ToList();

    /// <summary>Whether any game has been scored tonight.</summary>
    public bool IsEmpty => rows.Count == 0;

    /// <summary>The points a player has tonight (0 for a name not in the table).</summary>
    public int PointsOf(string name) => rows.Find(r => r.Name == name)?.Points ?? 0;

    /// <summary>The points a player got from the last game (0 when they got none or did not play).</summary>
    public int LastGameOf(string name) => lastGame.GetValueOrDefault(name);

    /// <summary>Points of a game of places, given winner first.</summary>
    public static int VersusPoints(int place, int players) => Math.Max(0, players - place);

    /// <summary>Points each player of a team of <paramref name="players"/> gets for surviving <paramref name="seconds"/>.</summary>
    public static int TeamPoints(int seconds, int players) => Math.Clamp(seconds / SecondsPerTeamPoint, 0, Math.Max(0, players - 1));

    /// <summary>Scores a game of places: <paramref name="names"/> winner first.</summary>
    public void AddVersus(IReadOnlyList<string> names)
    {
        lastGame.Clear();
        for (int i = 0; i < names.Count; i++) Add(names[i], VersusPoints(i + 1, names.Count));
        Changed?.Invoke();
    }

    /// <summary>Scores a team's run: every player gets the same.</summary>
    public void AddTeam(IReadOnlyList<string> names, int seconds)
    {
        lastGame.Clear();
        int points = TeamPoints(seconds, names.Count);
        foreach (var name in names) Add(name, points);
        Changed?.Invoke();
    }

    private void Add(string name, int points)
    {
        // A name twice in one game (two phones of one name) scores once.
        if (!lastGame.TryAdd(name, points)) return;
        int i = rows.FindIndex(r => r.Name == name);
        if (i < 0) rows.Add(new Row(name, points));
        else rows[i] = rows[i] with { Points = rows[i].Points + points };
    }

    /// <summary>A new night: the table is cleared.</summary>
    public void Reset()
    {
        rows.Clear();
        lastGame.Clear();
        Changed?.Invoke();
        Announce();
    }

    /// <summary><c>{"event":"standings","rows":[{"name":...,"points":...}]}</c>, leader first.</summary>
    public void Announce()
    {
        var list = new JsonArray();
        foreach (var r in Rows) list.Add(new JsonObject { ["name"] = r.Name, ["points"] = r.Points });
        GameConsole.Of(World)?.Emit("standings", ("rows", list));
    }

    protected override void Start()
    {
        GameConsole.Of(World)?.Register(this, "standings", args =>
        {
            if (args is ["reset"]) { Reset(); return null; }
            if (args.Length > 0) return "usage: standings [reset]";
            Announce();
            return null;
        });
    }

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);
}
