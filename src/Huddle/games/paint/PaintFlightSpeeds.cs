namespace Huddle.Games.Paint;

/// <summary>How fast a painter flies: a quick push off the wall easing into a glide, a crawl once its trail is cut.</summary>
public sealed class PaintFlightSpeeds
{
    public float start = 18;
    public float prolonged = 8;
    public float startDuration = 0.4f;
    public float damaged = 3;

    /// <summary>The speed <paramref name="secondsInFlight"/> into a flight.</summary>
    public float At(float secondsInFlight, bool cut) =>
        cut ? damaged : start + (prolonged - start) * Math.Clamp(secondsInFlight / startDuration, 0, 1);
}
