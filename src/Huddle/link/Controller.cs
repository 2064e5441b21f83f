namespace Ktp;

/// <summary>
/// The board's record of one seat: the player's name and the link the player plays on. Compared by
/// identity. A seat outlives a dropped link for a while (<see cref="IsAway"/>), and the same record
/// then takes the player's new link, or a bot's that plays for them meanwhile, so every screen and
/// game that holds it keeps the player's place and colour.
/// </summary>
public sealed class Controller
{
    public Controller(string name, KtpConnection connection)
    {
        Name = name;
        Connection = connection;
    }

    /// <summary>The name of the <c>Join</c> that admitted it; no two seats hold one name at once.</summary>
    public string Name { get; }

    /// <summary>The link the seat plays on now; the server owns it and moves the seat to a new one on a rejoin.</summary>
    public KtpConnection Connection { get; private set; }

    /// <summary>The player's link ended and the seat waits for them to come back.</summary>
    public bool IsAway { get; internal set; }

    /// <summary>A bot plays the seat until its player comes back.</summary>
    public bool IsStandIn { get; internal set; }

    // Counts the seat's waits, so a wait's end finds out whether a later one has begun.
    internal int AwayTurn;

    /// <summary>The name as the board shows it: a bot standing in is marked.</summary>
    public string ShownName => IsStandIn ? Name + " (bot)" : Name;

    // The subscriptions on the old link move along, so whatever listens to the seat hears its new link.
    internal void MoveTo(KtpConnection next)
    {
        var old = Connection;
        Connection = next;
        old.HandOver(next);
    }
}
