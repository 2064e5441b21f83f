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

    protected override void Update()
    {
        if (KtpServer.Instance() is not { BeaconTarget: { } target } server) return;
        beacon ??= gameObject.Add(new BroadcasterScript { Address = target.Address, Port = target.Port, enabled = false });
        bool waiting = false;
        foreach (var c in server.Controllers) waiting |= c.IsAway || c.IsStandIn;
        beacon.enabled = waiting;
    }
}
