using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Paint;

/// <summary>
/// One painter: clings to a wall of the arena and aims by its controller's angle, jumps straight
/// across on command, and on landing paints the region the jump cut off, unless its trail was cut
/// on the way, which slows it to a crawl and spoils the paint.
/// </summary>
public sealed class PaintPlayerScript : Behaviour
{
    /// <summary>The tag trails test for.</summary>
    public const string PlayerTag = "paintPlayer";
    public const float maximumJumpAngle = 75;

    public ShapeRenderer? ourRenderer;

    /// <summary>The name beside the painter.</summary>
    public NameFlag? nameFlag;
    public SpriteRenderer? jumpPointer;
    public Rigidbody? rb2D;
    public CircleCollider? ourCollider;
    public Template<PaintLineScript>? lineTemplate;
    public PaintScreenManager? screen;

    /// <summary>A splash of paint where a landing paints.</summary>
    public ParticleBurst? splash;
    public int playerIndex = -1;
    public PaintFlightSpeeds speeds = new();
    public bool hasMovedToStartPosition;
    public Vector2 movementEdge;
    public float lastAngleCommand;
    /// <summary>The last jump, or the one under way: its landing is filled in as it lands.</summary>
    public PaintJump jump;
    public bool isIncapacitated;
    public bool isPaused;
    public float timeSpentInJump;

    /// <summary>How far ahead of the painter the arrow sits, world units.</summary>
    public float arrowDistance = 0.5f;

    /// <summary>Cut lines made ready before play, so a cut or a landing creates nothing.</summary>
    public int preparedCutLines = 6;

    private Color bodyColor = Color.White;
    private KtpConnection? subscribed;

    /// <summary>The player this painter belongs to for the whole game.</summary>
    public BoardPlayer? Seat { get; private set; }

    /// <summary>This painter's trail and cut lines.</summary>
    public PaintLinePool? Lines { get; private set; }

    /// <summary>The trail of the flight under way, if any.</summary>
    public PaintLineScript? Trail { get; private set; }

    /// <summary>Polygons this painter has laid.</summary>
    public int PolygonsLaid { get; private set; }

    public bool IsFlying => hasMovedToStartPosition && movementEdge == Vector2.Zero;

    public Vector2 Position => transform.position2;

    public Color BodyColor => bodyColor;

    protected override void Awake()
    {
        if (screen != null) screen.currentPaintHeight = -1000;
        Lines = new PaintLinePool(World, lineTemplate, preparedCutLines);
    }

    /// <summary>Ties the painter to its player: jump input comes from that player's connection only.</summary>
    public void SetController(BoardPlayer seat)
    {
        Unsubscribe();
        Seat = seat;
        subscribed = seat.Connection;
        subscribed.PaintControllerJumpInputInputEventHandler += HandleJumpInput;
    }

    private void Unsubscribe()
    {
        if (subscribed != null) subscribed.PaintControllerJumpInputInputEventHandler -= HandleJumpInput;
        subscribed = null;
    }

    protected override void OnDestroy() => Unsubscribe();

    public void ChangeColor(Color color)
    {
        bodyColor = color;
        if (ourRenderer != null) SeatShapes.Style(ourRenderer, color);
        if (jumpPointer != null) jumpPointer.color = color;
        if (splash != null) splash.startColor = color;
    }

    public void Pause() => isPaused = true;

    /// <summary>The game is over: the painter stops where it is, in the air or on a wall, and paints no more.</summary>
    public void Freeze()
    {
        isPaused = true;
        jumpAsked = false;
        if (rb2D != null) rb2D.velocity = Vector2.Zero;
        if (ourCollider != null) ourCollider.enabled = false;
        enabled = false;
    }
    public void Unpause() => isPaused = false;

    /// <summary>The jump direction in degrees from +x: straight into the arena from the wall, plus the command.</summary>
    public float CalcJumpAngle()
    {
        var e = movementEdge;
        return lastAngleCommand - e.Y * 90 + MathF.Abs(e.X) * (e.X * 90 + 90);
    }

    /// <summary>A jump asked for on a wall, made in the game's next step or frame.</summary>
    public bool JumpAsked => jumpAsked;

    private bool jumpAsked;

    public void HandleJumpInput(KtpConnection? sender, PaintControllerJumpInput input)
    {
        if (isPaused) return;
        // A phone may send anything: the aim stays within what a phone can aim.
        lastAngleCommand = float.IsNaN(input.angle) ? 0 : Math.Clamp(input.angle, -maximumJumpAngle, maximumJumpAngle);
        // The take-off itself waits for the game's next step, so a jump that arrives while the host
        // menu holds the game moves nothing until the game goes on.
        if (input.jumpNow && movementEdge != Vector2.Zero) jumpAsked = true;
    }

    private void TakeOffIfAsked()
    {
        if (!jumpAsked) return;
        jumpAsked = false;
        if (movementEdge != Vector2.Zero) StartJump();
    }

    // The contact shape is set at the start of every step: on while flying unhurt, so the first step of
    // a flight already cuts, and off from the step after a landing or a cut (contacts of the same step
    // still count, so two painters crossing at once both cut).
    protected override void FixedUpdate()
    {
        TakeOffIfAsked();
        if (ourCollider != null) ourCollider.enabled = IsFlying && !isIncapacitated;
    }

    protected override void Update()
    {
        // A frame without a physics step still takes off in that frame.
        TakeOffIfAsked();
        if (!hasMovedToStartPosition)
        {
            if (screen is { IsMeasured: true })
            {
                StickToClosestWall();
                hasMovedToStartPosition = true;
            }
        }
        else if (movementEdge != Vector2.Zero) UpdateOnGround();
        else UpdateMidair();
    }

    public void StartJump()
    {
        jump.from = Position;
        jump.fromWall = movementEdge;
        float a = CalcJumpAngle() * MathF.PI / 180;
        if (rb2D != null) rb2D.velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speeds.start;
        movementEdge = Vector2.Zero;
        lastAngleCommand = 0;
        timeSpentInJump = 0;
        var trail = Lines?.TakeTrail();
        if (trail == null) return;
        Trail = trail;
        trail.Launch(this, new Vector3(jump.from.X, jump.from.Y, 0), bodyColor);
    }

    public void UpdateOnGround()
    {
        if (ourCollider != null) ourCollider.enabled = false;
        PlaceArrow();
    }

    private void PlaceArrow()
    {
        if (jumpPointer == null) return;
        float angle = CalcJumpAngle();
        float rad = angle * MathF.PI / 180;
        var p = transform.position;
        var arrow = jumpPointer.transform;
        arrow.rotation = angle;
        arrow.position = new Vector3(p.X + MathF.Cos(rad) * arrowDistance, p.Y + MathF.Sin(rad) * arrowDistance, p.Z);
    }

    public void UpdateMidair()
    {
        timeSpentInJump += Time.DeltaTime;
        jumpPointer?.gameObject.SetActive(false);
        float speed = speeds.At(timeSpentInJump, isIncapacitated);
        if (rb2D != null)
        {
            var v = rb2D.velocity;
            float length = v.Length();
            if (length > 0) rb2D.velocity = v / length * speed;
        }
        var p = transform.position;
        if (MathF.Abs(p.X) > W || MathF.Abs(p.Y) > H)
        {
            StickToClosestWall();
            if (rb2D != null) rb2D.velocity = Vector2.Zero;
        }
    }

    private float W => screen?.worldEndWidth ?? 0;
    private float H => screen?.worldEndHeight ?? 0;

    /// <summary>Lands on the nearest wall (the first placement too), then paints unless the trail was cut.</summary>
    public void StickToClosestWall()
    {
        timeSpentInJump = 0;
        var p = transform.position;
        // Past a corner the other coordinate is brought back to the wall's end, not left off the arena.
        var on = PaintRegion.NearestWall(new Vector2(p.X, p.Y), W, H, out var wall);
        movementEdge = wall;
        p = new Vector3(on, p.Z);
        transform.position = p;
        jumpPointer?.gameObject.SetActive(true);
        PlaceArrow();
        Log.Debug("Sticking");
        jump.to = new Vector2(p.X, p.Y);
        jump.toWall = movementEdge;
        if (ourCollider != null) ourCollider.enabled = false;
        if (isIncapacitated)
        {
            isIncapacitated = false;
            if (ourRenderer != null) ourRenderer.color = bodyColor;
        }
        else Paint();
    }

    /// <summary>Paints the region the last jump cut off; the first placement paints nothing.</summary>
    public void Paint()
    {
        if (jump.fromWall == Vector2.Zero) return;
        PaintLayers.Lay(World, screen, jump, bodyColor, playerIndex);
        PolygonsLaid++;
        splash?.Play();
        AudioManager.Instance?.Play(PaintSounds.Paint);
    }

    /// <summary>Called by the trail when another painter cuts it.</summary>
    internal void Incapacitate()
    {
        isIncapacitated = true;
        nameFlag?.Flash();
        if (ourRenderer != null) ourRenderer.color = bodyColor.Shade(-0.45f);
    }

    /// <summary>The trail is done (landed or cut): it waits hidden for the next jump.</summary>
    internal void TrailEnded(PaintLineScript trail)
    {
        if (Trail == trail) Trail = null;
        if (Lines != null) Lines.ReturnTrail(trail);
        else trail.gameObject.SetActive(false);
    }
}
