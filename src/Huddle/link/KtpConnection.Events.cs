using Ktp.Objects;

namespace Ktp;

// The handlers and the dispatch. Handlers are kept per type code as multicast delegates, which give
// the subscription rules: the same handler twice is called twice, removing takes the latest
// registration, and a raise calls the list as it stood when the raise began.
public sealed partial class KtpConnection
{
    private Delegate?[] handlers = new Delegate?[KtpWire.LastCoreCode + 1];
    // The link a seat moved to from this one: a subscriber still holding this link reaches that one.
    private KtpConnection? successor;
    // The extension kinds the peer announced in its Join or Connected; none until then.
    private int[] peerKinds = [];

    /// <summary>
    /// Adds a handler of the message kind <typeparamref name="T"/>, a record type in the table of
    /// message kinds (<see cref="KtpKinds"/>); it is called once per subscription.
    /// </summary>
    public void Subscribe<T>(KtpHandler<T>? handler) where T : class, IKtpObject
    {
        if (handler == null) return;
        if (successor != null) { successor.Subscribe(handler); return; }
        int code = (int)KtpKinds.Of<T>().Code;
        if (code >= handlers.Length) Array.Resize(ref handlers, code + 1);
        handlers[code] = Delegate.Combine(handlers[code], handler);
    }

    /// <summary>Removes the latest subscription of <paramref name="handler"/>; nothing when there is none.</summary>
    public void Unsubscribe<T>(KtpHandler<T>? handler) where T : class, IKtpObject
    {
        if (handler == null) return;
        int code = (int)KtpKinds.Of<T>().Code;
        if (code < handlers.Length) handlers[code] = Delegate.Remove(handlers[code], handler);
        successor?.Unsubscribe(handler);
    }

    /// <summary>
    /// Moves every handler of this link to <paramref name="next"/>, and from now on a subscription
    /// or unsubscription made here is made there: a seat's listeners follow its player to a new link.
    /// </summary>
    internal void HandOver(KtpConnection next)
    {
        if (ReferenceEquals(next, this)) return;
        for (int code = 0; code < handlers.Length; code++)
        {
            if (handlers[code] is not { } list) continue;
            if (code >= next.handlers.Length) Array.Resize(ref next.handlers, code + 1);
            next.handlers[code] = Delegate.Combine(next.handlers[code], list);
            handlers[code] = null;
        }
        successor = next;
    }

    /// <summary>
    /// Every record read from the peer, over TCP or UDP, raised before the record's own handlers: for
    /// a relay that passes each record on whole and names no kind.
    /// </summary>
    public event KtpHandler<IKtpObject>? RecordReceived;

    /// <summary>True when the peer said it understands the extension kind <paramref name="code"/>.</summary>
    public bool PeerUnderstands(KtpObjectType code) => (int)code <= KtpWire.LastCoreCode || Array.IndexOf(peerKinds, (int)code) >= 0;

    public event KtpHandler<Connected>? ConnectedEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<Join>? JoinEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<JoinFailed>? JoinFailedEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<ControllerList>? ControllerListEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<Joined>? JoinedEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<ConnectUdp>? ConnectUdpHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<ReconnectUdp>? ReconnectUdpHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<ReadyToStart>? ReadyToStartEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<StartGame>? StartGameEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<Close>? CloseEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<PlayerColor>? PlayerColorEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<ReturnToLobby>? ReturnToLobbyHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<AskForReadying>? AskForReadyingEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }

    /// <summary>
    /// Decodes a payload and raises its kind's handlers; a handler's failure propagates to the reader,
    /// and the handlers after it are not called for this message.
    /// </summary>
    private void RaiseEvent(int type, ReadOnlySpan<byte> payload)
    {
        var kind = KtpKinds.Find(type) ?? throw new KtpException("Unhandled KTP Object Type");
        var record = KtpCodec.Decode(kind, payload);
        switch (record)
        {
            case Connected r: RemoteName = r.name; peerKinds = r.kinds ?? []; break;
            case Join r: RemoteName = r.name; peerKinds = r.kinds ?? []; break;
            case ReconnectUdp when !boardEnd:
                // Only a phone asks for new ports; a board that asks is ignored.
                Huddle.Engine.Log.Limited(Huddle.Engine.LogLevel.Warning, "peer record", $"ReconnectUdp from the board {Huddle.Engine.Log.Peer(RemoteName)} ignored");
                return;
        }
        RecordReceived?.Invoke(this, record);
        Raise(kind, record);
    }

    private void Raise(KtpKind kind, IKtpObject record)
    {
        int code = (int)kind.Code;
        if (code < handlers.Length && handlers[code] is { } list) kind.Raise(list, this, record);
    }

    // The end of the link reaches subscribers as one close event; a failing close handler is a bug
    // of its owner and must not keep the link from closing.
    private void RaiseClose()
    {
        try { Raise(KtpKinds.Of<Close>(), new Close()); }
        catch (Exception e) { Huddle.Engine.Log.Error($"A close handler failed: {e}"); }
    }
}
