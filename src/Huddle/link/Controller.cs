namespace Ktp;

/// <summary>
/// The board's record of one joined phone. Compared by identity: two controllers may carry the same name.
/// </summary>
public sealed class Controller
{
    public Controller(string name, KtpConnection connection)
    {
        Name = name;
        Connection = connection;
    }

    /// <summary>The name of the <c>Join</c> that admitted it.</summary>
    public string Name { get; }

    /// <summary>The link to the phone; the server owns it.</summary>
    public KtpConnection Connection { get; }
}
