using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Pong;

/// <summary>
/// A player's paddle: turns around the circle under its controller's left and right buttons, and
/// is pushed back by paddles it runs into, losing its steering for a moment (the lock).
/// </summary>
public sealed class PaddleController : Behaviour
{
    public const string Tag = "pongPaddle";

    public Controller? controller;
    public PaddleDrawer? paddleDrawer;
    public float speed = 1.5f;
    public float dampening = 0.8f;
    public float angularDirection;
    public float collisionVelocity;
    public int lockFrames;
    public int MAX_LOCK_FRAMES = 60;
    private Color _paddleColor = Color.White;
    private KtpConnection? subscribed;

    /// <summary>Set while the manager glides the paddle to a new place: it ignores its steering meanwhile.</summary>
    public bool PauseMovement { get; set; }

    /// <summary>Counts the glides begun, so a newer glide takes over from one still running.</summary>
    internal int glides;

    public float TotalSpeed => collisionVelocity + angularDirection * speed * (1 - (float)lockFrames / MAX_LOCK_FRAMES);

    public float Rotation
    {
        get => paddleDrawer?.rotation ?? 0;
        set { if (paddleDrawer != null) paddleDrawer.rotation = value; }
    }

    public float Width
    {
        get => paddleDrawer?.width ?? 0;
        set { if (paddleDrawer != null) paddleDrawer.width = value; }
    }

    public Color PaddleColor
    {
        get => _paddleColor;
        set
        {
            _paddleColor = value;
            if (paddleDrawer != null) paddleDrawer.PaddleColor = value;
        }
    }

    protected override void Start()
    {
        if (controller == null) return;
        subscribed = controller.Connection;
        subscribed.PongControllerInputEventHandler += InputListener;
    }

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.PongControllerInputEventHandler -= InputListener;
        subscribed = null;
    }

    // Steering is -1 to 1; a phone may send anything (a huge value would fling the paddle round, NaN would hide it).
    private void InputListener(KtpConnection sender, PongControllerInput data) =>
        angularDirection = float.IsNaN(data.inputValue) ? 0 : Math.Clamp(data.inputValue, -1f, 1f);

    public void AddCollision(float force)
    {
        collisionVelocity += force;
        lockFrames = MAX_LOCK_FRAMES;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        collisionVelocity -= collisionVelocity * dampening * dt;
        lockFrames = Math.Max(0, lockFrames - 1);
        if (PauseMovement) return;
        if (MathF.Abs(collisionVelocity) < 0.01f) collisionVelocity = 0;
        Rotation += dt * TotalSpeed;
    }
}
