using Ktp.Objects;

namespace Ktp;

// The twenty events and their dispatch. Multicast delegates give the subscription rules: the same
// handler twice is called twice, removing takes the latest registration, and a raise calls the list
// as it stood when the raise began.
public sealed partial class KtpConnection
{
    public event KtpHandler<Connected>? ConnectedEventHandler;
    public event KtpHandler<Join>? JoinEventHandler;
    public event KtpHandler<JoinFailed>? JoinFailedEventHandler;
    public event KtpHandler<ControllerList>? ControllerListEventHandler;
    public event KtpHandler<Joined>? JoinedEventHandler;
    public event KtpHandler<AchtungControllerInput>? AchtungControllerInputEventHandler;
    public event KtpHandler<PongControllerInput>? PongControllerInputEventHandler;
    public event KtpHandler<PaintControllerJumpInput>? PaintControllerJumpInputInputEventHandler;
    public event KtpHandler<PaintControllerLRInput>? PaintControllerLRInputInputEventHandler;
    public event KtpHandler<ConnectUdp>? ConnectUdpHandler;
    public event KtpHandler<ReconnectUdp>? ReconnectUdpHandler;
    public event KtpHandler<ReadyToStart>? ReadyToStartEventHandler;
    public event KtpHandler<StartGame>? StartGameEventHandler;
    public event KtpHandler<RacerObstacleWarning>? RacerObstacleWarningInputEventHandler;
    public event KtpHandler<Close>? CloseEventHandler;
    public event KtpHandler<PlayerColor>? PlayerColorEventHandler;
    public event KtpHandler<RacerControllerInput>? RacerControllerInputEventHandler;
    public event KtpHandler<RacerSwapDriver>? RacerSwapDriverEventHandler;
    public event KtpHandler<ReturnToLobby>? ReturnToLobbyHandler;
    public event KtpHandler<AskForReadying>? AskForReadyingEventHandler;

    /// <summary>
    /// Decodes a payload and raises its event; a handler's failure propagates to the reader, and the
    /// handlers after it are not called for this message.
    /// </summary>
    private void RaiseEvent(int type, ReadOnlySpan<byte> payload)
    {
        if (type < 0 || type > KtpWire.MaxTypeCode) throw new KtpException("Unhandled KTP Object Type");
        switch (KtpCodec.Decode((KtpObjectType)type, payload))
        {
            case Connected r: RemoteName = r.name; ConnectedEventHandler?.Invoke(this, r); break;
            case Join r: RemoteName = r.name; JoinEventHandler?.Invoke(this, r); break;
            case JoinFailed r: JoinFailedEventHandler?.Invoke(this, r); break;
            case ControllerList r: ControllerListEventHandler?.Invoke(this, r); break;
            case Joined r: JoinedEventHandler?.Invoke(this, r); break;
            case AchtungControllerInput r: AchtungControllerInputEventHandler?.Invoke(this, r); break;
            case PongControllerInput r: PongControllerInputEventHandler?.Invoke(this, r); break;
            case PaintControllerJumpInput r: PaintControllerJumpInputInputEventHandler?.Invoke(this, r); break;
            case PaintControllerLRInput r: PaintControllerLRInputInputEventHandler?.Invoke(this, r); break;
            case ConnectUdp r: ConnectUdpHandler?.Invoke(this, r); break;
            case ReconnectUdp r:
                // Only a phone asks for new ports; a board that asks is ignored.
                if (boardEnd) ReconnectUdpHandler?.Invoke(this, r);
                else Huddle.Engine.Log.Limited(Huddle.Engine.LogLevel.Warning, "peer record", $"ReconnectUdp from the board {Huddle.Engine.Log.Peer(RemoteName)} ignored");
                break;
            case ReadyToStart r: ReadyToStartEventHandler?.Invoke(this, r); break;
            case StartGame r: StartGameEventHandler?.Invoke(this, r); break;
            case RacerObstacleWarning r: RacerObstacleWarningInputEventHandler?.Invoke(this, r); break;
            case Close r: CloseEventHandler?.Invoke(this, r); break;
            case PlayerColor r: PlayerColorEventHandler?.Invoke(this, r); break;
            case RacerControllerInput r: RacerControllerInputEventHandler?.Invoke(this, r); break;
            case RacerSwapDriver r: RacerSwapDriverEventHandler?.Invoke(this, r); break;
            case ReturnToLobby r: ReturnToLobbyHandler?.Invoke(this, r); break;
            case AskForReadying r: AskForReadyingEventHandler?.Invoke(this, r); break;
        }
    }

    // The end of the link reaches subscribers as one close event; a failing close handler is a bug
    // of its owner and must not keep the link from closing.
    private void RaiseClose()
    {
        try { CloseEventHandler?.Invoke(this, new Close()); }
        catch (Exception e) { Huddle.Engine.Log.Error($"A close handler failed: {e}"); }
    }
}
