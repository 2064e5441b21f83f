using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Pong;

/// <summary>
/// A ball: waits at the centre while switched off, launches the first time it is switched on, and
/// gains speed every 15 seconds of play up to 15 units a second, with a burst at each step and a
/// streak that lengthens with its speed.
/// </summary>
public sealed class PongFasterBallScript : Behaviour
{
    public const float startingSpeed = 3;
    public const float speedStepDelay = 15;
    public const float speedStepBonus = 2;
    public const float maxSpeed = 15;
    public const float maxTrailDuration = 0.1f;
    public const float minTrailDuration = 0;

    public Rigidbody? rb2D;
    public TrailRenderer? trail;
    public ParticleBurst? particle;
    public ShapeRenderer? ourRenderer;
    public float counter;
    public float startAngle;

    /// <summary>Set once the ball has been switched on and sent off.</summary>
    public bool Launched { get; private set; }

    public float Speed => rb2D?.velocity.Length() ?? 0;

    protected override void Awake()
    {
        if (ourRenderer != null) ourRenderer.color = GlobalColors.whiteColor;
    }

    // Start runs the first time the ball is switched on: the launch.
    protected override void Start()
    {
        Launched = true;
        if (rb2D != null) rb2D.velocity = new Vector2(MathF.Cos(startAngle), MathF.Sin(startAngle)) * startingSpeed;
    }

    public void RandomiseAngle() => startAngle = World.Random.Range(0, PongAngles.PI2);

    protected override void Update()
    {
        if (rb2D == null) return;
        counter += Time.DeltaTime;
        if (counter <= speedStepDelay) return;
        counter = 0;
        var v = rb2D.velocity;
        float m = v.Length();
        var n = v / m;
        if (m >= maxSpeed) rb2D.velocity = n * maxSpeed;
        else
        {
            float next = MathF.Min(m + speedStepBonus, maxSpeed);
            rb2D.velocity = n * next;
            if (particle != null)
            {
                particle.transform.rotation = MathF.Atan2(n.Y, n.X) * PongAngles.RadToDeg + 90;
                particle.Play();
            }
        }
        float speed = rb2D.velocity.Length();
        if (trail != null) trail.time = (maxTrailDuration * speed + minTrailDuration * (maxSpeed - speed)) / maxSpeed;
    }
}
