using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>
/// The runner's crash: the first obstacle it touches ends the run. The score is the whole seconds of
/// the game clock since the runner was made, the countdown included; afterwards the runner slides
/// off the way the obstacles go.
/// </summary>
public sealed class CharacterCollision : Behaviour
{
    public const string ObstacleTag = "Obstacle";
    public const float SlideSpeed = 40;

    public CharacterMovement? characterMovement;
    public RacerGameManager? gameManager;
    public Template<ParticleBurst>? onDeathParticlesTemplate;
    public bool hasCollided;
    public int score;
    public int startTime;

    protected override void Awake() => startTime = (int)Time.Clock;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != ObstacleTag || hasCollided) return;
        if (onDeathParticlesTemplate != null)
        {
            var p = transform.position;
            var burst = onDeathParticlesTemplate.Instantiate(World, new Vector3(p.X, p.Y, p.Z - 8));
            burst.Play();
        }
        if (characterMovement != null) characterMovement.enabled = false;
        hasCollided = true;
        score = (int)Time.Clock - startTime;
        AudioManager.Instance?.Play("Death");
        gameManager?.CallGameOver(score);
    }

    protected override void Update()
    {
        if (!hasCollided) return;
        transform.position += new Vector3(SlideSpeed * Time.DeltaTime, 0, 0);
    }
}
