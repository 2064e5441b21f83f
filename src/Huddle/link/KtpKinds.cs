using Ktp.Objects;

namespace Ktp;

/// <summary>
/// The table of message kinds, one row (<see cref="KtpKind"/>) per type code. The codec, the
/// connection's dispatch, the UDP input rule and the highest code are read from it, and nothing else
/// lists the kinds. The link's own kinds are the rows below; a game's kinds are entered by its module
/// (<c>GameModule.Kinds</c>, through the catalog) and any other part of the app enters its own with
/// <see cref="Register"/> before its peers speak them.
/// </summary>
/// <remarks>
/// <para>
/// Adding a kind: a record class implementing <see cref="IKtpObject"/> (its code a constant, returned
/// by its <c>GetType()</c>), the record in a source-generated <c>JsonSerializerContext</c> made with
/// <see cref="KtpCodec.WireOptions"/>, and one row. A link-level kind gets its row in
/// <see cref="Link"/>; a game's kind comes from its module's <c>Kinds</c>. Subscribers use
/// <see cref="KtpConnection.Subscribe{T}"/> (or an event wrapping it, declared in a
/// <c>partial class KtpConnection</c> beside the record).
/// </para>
/// <para>
/// Codes 0 to <see cref="KtpWire.LastCoreCode"/> are the twenty kinds every peer knows. Ours beyond
/// them are extensions, with fixed codes from <see cref="KtpWire.FirstExtensionCode"/>. A phone
/// announces the extensions it understands from the board in its <c>Join</c>, the board those it
/// understands from phones in its <c>Connected</c> (<see cref="Extensions"/>), and a connection writes
/// one only to a peer that announced it, since a peer that does not know a code closes its link on it.
/// </para>
/// </remarks>
public static class KtpKinds
{
    internal static readonly KtpJsonContext Json = new(KtpCodec.WireOptions());

    /// <summary>The link's own kinds, games' aside. Our link-level extensions get their rows here too.</summary>
    private static IEnumerable<KtpKind> Link =>
    [
        KtpKind.Tcp(KtpObjectType.Connected, Json.Connected, KtpSender.Board),
        KtpKind.Tcp(KtpObjectType.Join, Json.Join, KtpSender.Phone),
        KtpKind.Tcp(KtpObjectType.JoinFailed, Json.JoinFailed, KtpSender.Board),
        KtpKind.Tcp(KtpObjectType.Joined, Json.Joined, KtpSender.Board),
        KtpKind.Tcp(KtpObjectType.ControllerList, Json.ControllerList, KtpSender.Board),
        KtpKind.Tcp(KtpObjectType.ConnectUdp, Json.ConnectUdp, KtpSender.Board),
        KtpKind.Tcp(KtpObjectType.ReconnectUdp, Json.ReconnectUdp, KtpSender.Phone),
        KtpKind.Tcp(KtpObjectType.ReadyToStart, Json.ReadyToStart, KtpSender.Phone),
        KtpKind.Tcp(KtpObjectType.StartGame, Json.StartGame, KtpSender.Board),
        // Never written: a connection raises it locally when its link ends.
        KtpKind.Tcp(KtpObjectType.Close, Json.Close, KtpSender.Either),
        KtpKind.Tcp(KtpObjectType.PlayerColor, Json.PlayerColor, KtpSender.Board),
        KtpKind.Tcp(KtpObjectType.ReturnToLobby, Json.ReturnToLobby, KtpSender.Board),
        KtpKind.Tcp(KtpObjectType.AskForReadying, Json.AskForReadying, KtpSender.Board),
        // Extensions: the phone follows the game.
        KtpKind.Tcp(PlayerOut.Code, Json.PlayerOut, KtpSender.Board),
        KtpKind.Tcp(GameResult.Code, Json.GameResult, KtpSender.Board),
        KtpKind.Tcp(GamePaused.Code, Json.GamePaused, KtpSender.Board),
        KtpKind.Tcp(GameStarting.Code, Json.GameStarting, KtpSender.Board),
        // Extensions: a player's seat.
        KtpKind.Tcp(RemovedByHost.Code, Json.RemovedByHost, KtpSender.Board),
        KtpKind.Tcp(Leaving.Code, Json.Leaving, KtpSender.Phone),
    ];

    private static readonly object gate = new();
    // Copied on every change and published whole: tests on other threads read while one registers.
    private static volatile Snapshot table = new([], new Dictionary<Type, KtpKind>());

    static KtpKinds()
    {
        foreach (var kind in Link) Register(kind);
    }

    private sealed record Snapshot(KtpKind?[] ByCode, Dictionary<Type, KtpKind> ByType);

    /// <summary>
    /// Enters a row. The same record type with the same code again changes nothing; a code already
    /// taken by another record type, a record type already under another code, or a code outside
    /// the twenty's and the extensions' ranges is an error that names both.
    /// </summary>
    public static void Register(KtpKind kind)
    {
        int code = (int)kind.Code;
        if (code < 0 || code > KtpWire.MaxExtensionCode || (code > KtpWire.LastCoreCode && code < KtpWire.FirstExtensionCode))
            throw new ArgumentException($"Message kind {kind}: codes are 0 to {KtpWire.LastCoreCode} or {KtpWire.FirstExtensionCode} to {KtpWire.MaxExtensionCode}", nameof(kind));
        lock (gate)
        {
            var now = table;
            var taken = code < now.ByCode.Length ? now.ByCode[code] : null;
            if (taken != null)
            {
                if (taken.RecordType == kind.RecordType && taken.Transport == kind.Transport && taken.Sender == kind.Sender) return;
                throw new InvalidOperationException($"Message kind code {code} is taken by {taken.RecordType.Name}; {kind.RecordType.Name} cannot have it too");
            }
            if (now.ByType.TryGetValue(kind.RecordType, out var other))
                throw new InvalidOperationException($"{kind.RecordType.Name} is already the message kind {other}; it cannot also be {code}");
            var byCode = now.ByCode;
            if (code >= byCode.Length) Array.Resize(ref byCode, code + 1);
            else byCode = (KtpKind?[])byCode.Clone();
            byCode[code] = kind;
            table = new Snapshot(byCode, new Dictionary<Type, KtpKind>(now.ByType) { [kind.RecordType] = kind });
        }
    }

    /// <summary>The row of a type code, or null when the code is no kind of ours.</summary>
    public static KtpKind? Find(int code)
    {
        var byCode = table.ByCode;
        return code >= 0 && code < byCode.Length ? byCode[code] : null;
    }

    /// <summary>The row of a record type; an error when it was never entered.</summary>
    public static KtpKind Of(Type recordType) =>
        table.ByType.TryGetValue(recordType, out var kind) ? kind
            : throw new InvalidOperationException($"{recordType.Name} is not a message kind in the table; its module or owner registers it");

    /// <inheritdoc cref="Of(Type)"/>
    public static KtpKind Of<T>() where T : IKtpObject => Of(typeof(T));

    /// <summary>The highest code in the table.</summary>
    public static int HighestCode => table.ByCode.Length - 1;

    /// <summary>
    /// The codes of the extension kinds in the table that <paramref name="sender"/> writes (or either
    /// end does), lowest first, or null when there are none: what this process announces it
    /// understands from that end. A phone announces <see cref="KtpSender.Board"/>'s in its <c>Join</c>,
    /// a board <see cref="KtpSender.Phone"/>'s in its <c>Connected</c>.
    /// </summary>
    public static int[]? Extensions(KtpSender sender)
    {
        var codes = table.ByCode
            .Where(k => k is { IsExtension: true } && (k.Sender == sender || k.Sender == KtpSender.Either))
            .Select(k => (int)k!.Code).ToArray();
        return codes.Length == 0 ? null : codes;
    }
}
