using Huddle.Engine;
using Ktp;

namespace Huddle.Board;

/// <summary>
/// Off the lobby, the board still announces itself while a seat waits for its player (away, or
/// played by a bot), so the player's phone finds the board again.
/// </summary>
public sealed class BeaconWhileSeatsWait : Behaviour
{
    private BroadcasterScript? beacon;

    protected override void Awake() => beacon = gameObject.Add(new BroadcasterScript { enabled = false });

    protected override void Update()
    {
        if (beacon == null) return;
        bool waiting = false;
        if (KtpServer.Instance() is { } server)
            foreach (var c in server.Controllers) waiting |= c.IsAway || c.IsStandIn;
        beacon.enabled = waiting;
    }
}
