/*
 * Reports the board's players to the console in two ways: on request, through a status callback
 * registered in Start, and as a "players" event when Update finds a difference. Update compares
 * the server's list each frame with a snapshot from the last event, and does nothing without a
 * console.
 */
using System.Text.Json.Nodes;
using Ktp;
using Huddle.Board.Bots;
using Huddle.Console;
using Huddle.Engine;

namespace Huddle.Board;

/// <summary>The board's console events that follow the server: the player list whenever it changes.</summary>
public sealed class BoardConsoleEvents : Behaviour
{
    private readonly List<Controller> last = new();
    /// <summary>
    /// Runs parallel to last, index for index. The flags are copied because the Controller object
    /// stays the same while they change.
    /// </summary>
    private readonly List<(bool Away, bool StandIn)> lastState = new();
    private GameConsole? console;

    protected override void Start()
    {
        console = GameConsole.Of(World);
        console?.RegisterStatus(this, s =>
        {
            var server = KtpServer.Instance();
            if (server == null) return;
            s["players"] = Names(server.Controllers);
            s["game"] = StartGameButton.nextGameToStart;
            s["bots"] = BotRoster.Of(World).Count;
        });
    }

    private static JsonArray Names(IEnumerable<Controller> list)
    {
        var names = new JsonArray();
        foreach (var c in list) names.Add(c.Name);
        return names;
    }

    protected override void Update()
    {
        if (console == null) return;
        var server = KtpServer.Instance();
        if (server == null) { last.Clear(); return; }
        var now = server.Controllers;
        // Equal counts are what keep the indexes into both snapshots in range below.
        bool changed = now.Count != last.Count;
        // A seat that waits for its player, or is played by a bot, stays the same record.
        for (int i = 0; !changed && i < now.Count; i++)
            changed = !ReferenceEquals(now[i], last[i]) || lastState[i] != (now[i].IsAway, now[i].IsStandIn);
        if (!changed) return;
        last.Clear();
        last.AddRange(now);
        lastState.Clear();
        foreach (var c in now) lastState.Add((c.IsAway, c.IsStandIn));
        console.Emit("players", ("names", Names(now)), ("away", Names(now.Where(c => c.IsAway))), ("standIns", Names(now.Where(c => c.IsStandIn))));
    }

    /// <summary>
    /// The status callback captures this object, so it is withdrawn along with it.
    /// </summary>
    protected override void OnDestroy() => console?.Unregister(this);
}
