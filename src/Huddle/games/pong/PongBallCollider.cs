using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Pong;

/// <summary>
/// What a ball does on contact: off a paddle it goes back towards the centre, turned by up to 45
/// degrees by where it hit; into a goal arc it knocks that goal's player out. One contact a frame.
/// </summary>
public sealed class PongBallCollider : Behaviour
{
    public Rigidbody? rb2D;
    public PongGameManager? manager;
    public float maxRotation = 0.7853982f;
    public bool hasCollidedThisFrame;

    protected override void Update() => hasCollidedThisFrame = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasCollidedThisFrame) return;
        hasCollidedThisFrame = true;
        var go = other.gameObject;
        if (go.tag == PaddleController.Tag)
        {
            var paddle = go.GetComponent<PaddleController>();
            if (paddle != null) Bounce(paddle);
        }
        else if (go.tag == PongZone.Tag)
        {
            var zone = go.GetComponent<PongZone>();
            if (zone?.zonePaddle != null) manager?.PlayerOut(zone.zonePaddle);
        }
    }

    private void Bounce(PaddleController paddle)
    {
        if (rb2D == null) return;
        var p = transform.position2;
        float distance = p.Length();
        if (distance <= 0) return;
        var direction = -p / distance;
        float phi = MathF.Atan2(p.Y, p.X);
        float delta = PongAngles.Shortest(paddle.Rotation, phi);
        float half = MathF.Max(0.0001f, paddle.Width * 0.5f);
        // Hit counter-clockwise of the centre, leave turned clockwise, and the other way round.
        float turn = -maxRotation * delta / half;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        direction = new Vector2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos);
        rb2D.velocity = direction * rb2D.velocity.Length();
        AudioManager.Instance?.Play("Bounce");
    }
}
