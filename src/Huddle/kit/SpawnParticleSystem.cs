using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// The winner's fireworks: while switched on, a burst in the winner's colour at a random spot every
/// 0.2 to 1.5 seconds.
/// </summary>
public sealed class SpawnParticleSystem : Behaviour
{
    public Template<ParticleBurst>? particleSystemFireworks;
    public float spawnIntervall = 1;
    public float currentTime;
    public float lastSpawnTime;
    /// <summary>The winner's colour, asked at each burst (the game ends after the fireworks are made); white without one.</summary>
    public Func<Color>? winnerColor;

    /// <summary>
    /// The results card: the bursts are drawn over the rest of the interface, the dimming shade
    /// included, so they read at full brightness on the dark field, and pass behind the card.
    /// </summary>
    public UiRect? behind;

    /// <summary>Bursts launched so far.</summary>
    public int BurstCount { get; private set; }

    protected override void Update()
    {
        currentTime = Time.Time;
        if (currentTime - lastSpawnTime <= spawnIntervall || particleSystemFireworks == null) return;
        var rng = World.Random;
        float x = rng.Range(-5f, 5f);
        float y = rng.Range(-4f, 4f);
        var burst = particleSystemFireworks.Instantiate(World, new Vector3(x, y, 1));
        float r = rng.Range(0.5f, 999f);
        burst.startSizeMultiplier *= r;
        burst.startSpeedMultiplier *= r;
        burst.startColor = winnerColor?.Invoke() ?? Color.White;
        if (behind != null)
        {
            burst.DrawOverInterface = true;
            burst.behind = behind;
        }
        burst.Play();
        BurstCount++;
        lastSpawnTime = Time.Time;
        spawnIntervall = rng.Range(0.2f, 1.5f);
    }

    /// <summary>
    /// A firework burst. Its start size and speed are fixed values, not curves, so the random factor
    /// leaves them alone: a factor of up to 999 would fill the screen with one burst.
    /// </summary>
    public static Template<ParticleBurst> FireworkTemplate() => new((world, go) =>
    {
        go.name = "Firework";
        return go.Add(new ParticleBurst
        {
            // Half as many, a little larger: the same show for half the painting, which on software GL
            // was most of what the game-over screen cost.
            count = 60,
            startSpeedMin = 2.2f, startSpeedMax = 4.6f,
            startSizeMin = 0.14f, startSizeMax = 0.25f,
            lifeMin = 1.1f, lifeMax = 1.9f,
            gravity = 1.3f, drag = 0.3f, colorVariation = 0.55f,
            // Over the whole field; the scene decides whether they also go over its interface.
            SortingOrder = 500,
        });
    });
}
