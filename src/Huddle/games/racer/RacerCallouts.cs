using Huddle.Engine;

namespace Huddle.Games.Racer;

/// <summary>
/// The room the bot team plays in: what a spotter bot calls out is heard by every bot from then on,
/// and that is all that passes between them. The board shows it too (<see cref="RacerShouts"/>), as
/// people in the room would hear it.
/// </summary>
public sealed class RacerCallouts : Behaviour
{
    /// <summary>One lane called out, numbered in the order said.</summary>
    public readonly record struct Callout(long Number, string Speaker, Color Color, int Lane, double At);

    private const double KeptSeconds = 10;
    private readonly List<Callout> said = new();
    private long next;

    /// <summary>Everything said in the last few seconds, oldest first.</summary>
    public IReadOnlyList<Callout> Said => said;

    /// <summary>The room of a world, made on first use; it outlives the screens like the bots.</summary>
    public static RacerCallouts Of(World world)
    {
        var found = world.FindObjectOfType<RacerCallouts>();
        if (found != null) return found;
        return new GameObject(world, "Bot room") { DontDestroyOnLoad = true }.Add(new RacerCallouts());
    }

    /// <summary>A call of <paramref name="lane"/>; the board shows it in the speaker's <paramref name="color"/>.</summary>
    public void Shout(string speaker, Color color, int lane, double at)
    {
        said.Add(new Callout(next++, speaker, color, lane, at));
        int old = 0;
        while (old < said.Count && said[old].At < at - KeptSeconds) old++;
        if (old > 0) said.RemoveRange(0, old);
    }
}
