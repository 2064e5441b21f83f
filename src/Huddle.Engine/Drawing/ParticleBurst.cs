using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A burst of particles from the object's position: each flies out at a random angle and speed,
/// slows, falls under gravity, shrinks and fades over its life. The object removes itself when the
/// last particle is gone (if <see cref="destroyWhenDone"/>).
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private bool playing;
    private readonly Random random;

    public ParticleBurst(Random? random = null) { this.random = random ?? Random.Shared; }

    public int count { get; set; } = 40;
    public Color startColor { get; set; } = Color.White;
    /// <summary>Random lightening per particle (0..1) so a burst is not flat.</summary>
    public float colorVariation { get; set; } = 0.25f;
    public float startSpeedMin { get; set; } = 1f;
    public float startSpeedMax { get; set; } = 3f;
    /// <summary>Overall multiplier of the start speed; applies only when the speed is a curve.</summary>
    public float startSpeedMultiplier { get; set; } = 1f;
    /// <summary>Whether the start speed is given as a curve (scaled by its multiplier) or a fixed value.</summary>
    public bool speedIsCurve { get; set; }
    /// <summary>Whether the start size is given as a curve (scaled by its multiplier) or a fixed value.</summary>
    public bool sizeIsCurve { get; set; }
    public float startSizeMin { get; set; } = 0.05f;
    public float startSizeMax { get; set; } = 0.12f;
    /// <summary>Overall multiplier of the start size; applies only when the size is a curve.</summary>
    public float startSizeMultiplier { get; set; } = 1f;
    public float lifeMin { get; set; } = 0.6f;
    public float lifeMax { get; set; } = 1.2f;
    public float gravity { get; set; }
    /// <summary>Fraction of speed kept per second.</summary>
    public float drag { get; set; } = 0.3f;
    public bool destroyWhenDone { get; set; } = true;

    /// <summary>
    /// A part of the interface the particles pass behind while they are drawn over the rest of it
    /// (<see cref="Renderer.DrawOverInterface"/>): one that would touch it is not drawn while it is shown.
    /// </summary>
    public UiRect? behind { get; set; }

    public bool isPlaying => playing;

    public void Play()
    {
        if (particles.Length < count) particles = new Particle[count];
        var origin = transform.position2;
        for (int i = 0; i < count; i++)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            float speed = Lerp(startSpeedMin, startSpeedMax, (float)random.NextDouble()) * (speedIsCurve ? startSpeedMultiplier : 1f);
            particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = Lerp(lifeMin, lifeMax, (float)random.NextDouble()),
                Size = Lerp(startSizeMin, startSizeMax, (float)random.NextDouble()) * (sizeIsCurve ? startSizeMultiplier : 1f),
                Color = startColor.Shade((float)random.NextDouble() * colorVariation),
            };
        }
        alive = count;
        playing = true;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Advances the particles; driven by the renderer's frame (see <see cref="ParticleStepper"/>).</summary>
    internal void Advance(float dt)
    {
        if (!playing) return;
        float keep = MathF.Pow(Math.Clamp(drag, 0.0001f, 1f), dt);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--alive]; i--; continue; }
            p.Velocity = p.Velocity * keep + new Vector2(0, -gravity * dt);
            p.Position += p.Velocity * dt;
        }
        if (alive == 0)
        {
            playing = false;
            if (destroyWhenDone) gameObject.Destroy();
        }
    }

    internal override void Attached()
    {
        base.Attached();
        gameObject.Add(new ParticleStepper(this));
    }

    public override void Draw(DrawList list, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        ScreenRect? cover = behind != null && behind.gameObject.activeInHierarchy ? behind.Rect : null;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Life;
            float fade = 1 - t * t;
            var at = camera.WorldToScreen(p.Position);
            float radius = MathF.Max(0.5f, p.Size * (1 - 0.6f * t) * ppu);
            if (cover is { } c && at.X + radius > c.X && at.X - radius < c.X + c.Width && at.Y + radius > c.Y && at.Y - radius < c.Y + c.Height) continue;
            list.Circle(at, radius, p.Color.WithAlpha(p.Color.a * fade));
        }
    }
}

/// <summary>Steps a particle burst once per frame.</summary>
internal sealed class ParticleStepper : Behaviour
{
    private readonly ParticleBurst burst;
    public ParticleStepper(ParticleBurst burst) { this.burst = burst; }
    protected override void Update() => burst.Advance(Time.DeltaTime);
}
