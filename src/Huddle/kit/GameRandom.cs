namespace Huddle.Kit;

/// <summary>
/// The process-wide generator: floats uniform in closed ranges [a, b], integers in half-open [a, b).
/// </summary>
public sealed class GameRandom
{
    private Random random;
    // Tests run in parallel and share the process-wide generator; Random itself is not thread-safe.
    private readonly object gate = new();

    public GameRandom(int? seed = null) { random = seed is int s ? new Random(s) : new Random(); }

    public static GameRandom Shared { get; } = new();

    /// <summary>Starts the shared sequence again from a seed (tests).</summary>
    public void Reseed(int seed) { lock (gate) random = new Random(seed); }

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble is [0, 1); stretch by one ulp worth so max itself can come out.
        int draw;
        lock (gate) draw = random.Next(0, int.MaxValue);
        double t = draw / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(1.0, t));
    }

    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max) { lock (gate) return random.Next(min, max); }
}
