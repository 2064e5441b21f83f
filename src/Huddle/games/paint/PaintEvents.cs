using Ktp.Objects;

namespace Ktp;

// Paint's events on every connection, over the generic subscription.
public sealed partial class KtpConnection
{
    public event KtpHandler<PaintControllerJumpInput>? PaintControllerJumpInputInputEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<PaintControllerLRInput>? PaintControllerLRInputInputEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
}
