using Huddle.Engine;

namespace Huddle.Games.Racer;

/// <summary>
/// The room the bot team plays in: what a spotter bot calls out is heard by every bot from then on,
/// and that is all that passes between them. It knows nothing of the board.
/// </summary>
public sealed class RacerCallouts : Behaviour
{
    /// <summary>One lane called out, numbered in the order said.</summary>
    public readonly record struct Callout(long Number, string Speaker, int Lane, double At);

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

    public void Shout(string speaker, int lane, double at)
    {
        said.Add(new Callout(next++, speaker, lane, at));
        int old = 0;
        while (old < said.Count && said[old].At < at - KeptSeconds) old++;
        if (old > 0) said.RemoveRange(0, old);
    }
}
