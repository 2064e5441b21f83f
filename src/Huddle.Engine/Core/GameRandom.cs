namespace Huddle.Engine;

/// <summary>
/// A world's generator: floats uniform in closed ranges [a, b], integers in half-open [a, b). Game
/// randomness comes from the world's one generator, so a test can seed it and replay a game exactly.
/// </summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null) { random = seed is int s ? new Random(s) : new Random(); }

    /// <summary>Starts the sequence again from a seed (tests).</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble is [0, 1); stretch by one ulp worth so max itself can come out.
        int draw = random.Next(0, int.MaxValue);
        double t = draw / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(1.0, t));
    }

    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max) => random.Next(min, max);
}
