using Ktp;

namespace Huddle.Board;

/// <summary>
/// The controllers whose phones were sent to the game's screen when it last started. Only they play
/// its replays: a phone that joined since is on its game choice and never saw that start, so a piece
/// of its own would be one that nobody steers. Forgotten when everyone goes back to the lobby.
/// </summary>
public static class GameLineup
{
    private static KtpServer? server;
    private static HashSet<Controller>? started;

    /// <summary>The game starts for these controllers: their phones go to its screen.</summary>
    public static void Started(IEnumerable<Controller> controllers)
    {
        server = KtpServer.Instance();
        started = new HashSet<Controller>(controllers, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Every phone is back on its game choice.</summary>
    public static void Clear() => (server, started) = (null, null);

    /// <summary>Whether <paramref name="controller"/> plays a game scene loaded now: without a start on record (a scene loaded straight), everyone joined does.</summary>
    public static bool Plays(Controller controller) =>
        started == null || !ReferenceEquals(server, KtpServer.Instance()) || started.Contains(controller);
}
