using Ktp.Objects;

namespace Ktp;

// Achtung's events on every connection, over the generic subscription.
public sealed partial class KtpConnection
{
    public event KtpHandler<AchtungControllerInput>? AchtungControllerInputEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
}
