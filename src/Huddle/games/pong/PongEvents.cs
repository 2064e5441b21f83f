using Ktp.Objects;

namespace Ktp;

// Pong's events on every connection, over the generic subscription.
public sealed partial class KtpConnection
{
    public event KtpHandler<PongControllerInput>? PongControllerInputEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
}
