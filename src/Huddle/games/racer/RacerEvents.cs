/*
 * Gives each connection Racer's three typed events; adding or removing a handler goes straight to
 * Subscribe or Unsubscribe, so a listener must remove the same handler it added.
 */
using Ktp.Objects;

namespace Ktp;

// Racer's events on every connection, over the generic subscription.
public sealed partial class KtpConnection
{
    public event KtpHandler<RacerObstacleWarning>? RacerObstacleWarningInputEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<RacerControllerInput>? RacerControllerInputEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
    public event KtpHandler<RacerSwapDriver>? RacerSwapDriverEventHandler { add => Subscribe(value); remove => Unsubscribe(value); }
}
