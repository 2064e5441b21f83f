using System.Net;
using System.Net.Sockets;
using Huddle.Engine;

namespace Ktp;

/// <summary>On the board's lobby screen: a beacon on the first frame, then one every 16 to 61 frames.</summary>
public sealed class BroadcasterScript : Behaviour
{
    public const float MAX_BROADCAST_DELAY = 1.0f;
    public const float MIN_BROADCAST_DELAY = 0.25f;

    // Counted in frames at the nominal 60 per second, not in frame time.
    private const float FRAME_STEP = 0.016666668f;

    /// <summary>Where this board's beacon goes, given by the screen's setup.</summary>
    public required IPAddress Address;

    /// <summary>The port it goes to: the discovery port unless the setup says otherwise.</summary>
    public int Port = Broadcaster.LISTEN_PORT;

    private float counter;
    private bool failing;
    // Kept from beacon to beacon: a socket made and closed for each costs the board more than the send.
    private Socket? sender;

    protected override void Update()
    {
        counter -= FRAME_STEP;
        if (counter > 0) return;
        try
        {
            Broadcaster.BroadcastIP(sender ??= Broadcaster.OpenSender(), new IPEndPoint(Address, Port));
        }
        catch (SocketException e)
        {
            // Not re-armed: the next frame tries again. Said once, not sixty times a second.
            if (!failing) Log.Warning($"Beacon to {Address} failed: {e.Message}");
            failing = true;
            return;
        }
        failing = false;
        counter = World.Random.Range(MIN_BROADCAST_DELAY, MAX_BROADCAST_DELAY);
    }

    protected override void OnDestroy()
    {
        sender?.Dispose();
        sender = null;
    }
}
