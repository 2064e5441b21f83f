namespace Ktp;

/// <summary>
/// A token bucket over wall time: <see cref="Take"/> answers false once a sender has gone above its
/// rate for longer than its burst allows.
/// </summary>
internal sealed class KtpRateLimit
{
    private readonly double perSecond;
    private readonly double burst;
    private double tokens;
    private long lastMilliseconds = Environment.TickCount64;

    public KtpRateLimit(double perSecond, double burst)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
    }

    /// <summary>Counts one record; false when the bucket is empty.</summary>
    public bool Take()
    {
        long now = Environment.TickCount64;
        if (now != lastMilliseconds)
        {
            tokens = Math.Min(burst, tokens + (now - lastMilliseconds) * perSecond / 1000.0);
            lastMilliseconds = now;
        }
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
