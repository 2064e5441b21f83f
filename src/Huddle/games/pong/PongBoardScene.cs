/*
 * Builds the Pong board entirely in code. Build makes the scaffold, the goals object and the
 * manager, then passes the manager templates from which it spawns paddles, balls, launch arrows
 * and knock-out bursts during play. Each template function assembles one object with its
 * components already wired together, and returns the component its caller works with. The sizes
 * here also feed the bot's reckoning of where a ball meets a paddle, so drawing, collision and bot
 * play change together.
 */
using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Pong;

/// <summary>
/// "Board - Pong": the circle with its goal arcs, one paddle per player and the ball, on the
/// board-game scaffold.
/// </summary>
public static class PongBoardScene
{
    public const float PaddleLineWidth = 0.3f;
    /// <summary>
    /// The paddles' outer edge lies at 4 + 0.3 / 2 = 4.15 and the goals' inner edge at 4.32 − 0.14
    /// / 2 = 4.25, which leaves a gap of 0.1.
    /// </summary>
    public const float GoalRadius = 4.32f;
    public const float GoalLineWidth = 0.14f;
    public const float BallRadius = 0.17f;
    /// <summary>
    /// The bot subtracts this and half the paddle's line from the circle: 4 − 0.15 − 0.15 = 3.7 is
    /// where it expects the ball to be met.
    /// </summary>
    public const float BallHitRadius = 0.15f;
    public const float NameSize = 0.4f;
    public const float PaddleMarkRadius = 0.2f;

    public static void Build(World world)
    {
        var board = BoardGame.Create(world, PongModule.GameKey);
        board.Root.Add(new PongView());
        // Just outside the paddles' circle, so a ball meets a paddle before the goal behind it.
        var zones = new GameObject(world, "Goals").Add(new PongZoneDrawer { radius = GoalRadius, arcDrawerTemplate = ZoneTemplate() });
        // The references are set in the initializer because the manager's Awake already uses them
        // to spawn paddles, goals and the first ball, and then to restart the countdown.
        var manager = board.Root.Add(new PongGameManager
        {
            board = board,
            gameOverViewModel = board.GameOverView,
            zonesDrawer = zones,
            paddleTemplate = PaddleTemplate(),
            ballTemplate = BallTemplate(),
            indicatorTemplate = IndicatorTemplate(),
            countdown = board.Countdown,
            spawnParticleSystem = board.Fireworks,
            knockOutBurst = KnockOutTemplate(),
            outNotice = OutNotice(board),
        });
        // Unpause enables the waiting balls, and a ball's first enabling runs its Start, which
        // launches it.
        board.OnRelease(manager.Unpause);
        // Full ink: the waiting ball and its arrow are drawn over it, so it hides neither.
        if (board.Countdown.countdownText != null) board.Countdown.countdownText.color = UiKit.Ink;
        // Comes after the manager is added, since the goals and their paddles come from its Awake.
        foreach (var zone in zones.drawers) NameTag(world, zones, zone);
    }

    private static PongOutNotice OutNotice(BoardGame board)
    {
        // Starts empty and hidden; the manager calls Show on the notice when a player goes out and
        // at least two remain.
        var label = UiKit.Text(board.Hud, "", 72, UiKit.Ink, UiKit.Rect(UiKit.Center, new(0, 210), new(1000, 100)), name: "Out notice");
        label.gameObject.SetActive(false);
        return board.Hud.Add(new PongOutNotice { label = label });
    }

    private static void NameTag(World world, PongZoneDrawer zones, PongZone zone)
    {
        var paddle = zone.zonePaddle;
        // A goal with no paddle or no controller has no name to show, so it gets no tag.
        if (paddle?.controller == null) return;
        var go = new GameObject(world, "Name");
        var label = go.Add(new TextRenderer
        {
            text = PongNameTag.Shown(paddle.controller.Name),
            size = NameSize,
            color = paddle.PaddleColor.WithAlpha(PongNameTag.Opacity),
            SortingOrder = 5,
        });
        go.Add(new PongNameTag { zone = zone, zones = zones, label = label });
    }

    public static Template<PaddleController> PaddleTemplate() => new((world, go) =>
    {
        go.name = "Paddle";
        // The ball's contact handler checks this tag and then looks for the PaddleController on
        // the same object, so tag, controller and arc must stay together.
        go.tag = PaddleController.Tag;
        var line = go.Add(new LineRenderer { width = PaddleLineWidth, roundJoins = true, SortingOrder = 20 });
        // Added in this order, so each frame the paddle moves, then its arc follows, then it is drawn.
        var arc = new ArcDrawer { line = line, lineWidth = PaddleLineWidth };
        // The order of the ends matters: the first is placed at the arc's start angle, the second
        // at its end angle.
        var drawer = new PaddleDrawer { drawer = arc, ends = [PaddleEnd(world, go), PaddleEnd(world, go)] };
        var paddle = go.Add(new PaddleController { paddleDrawer = drawer });
        go.Add(drawer);
        go.Add(arc);
        return paddle;
    });

    private static ShapeRenderer PaddleEnd(World world, GameObject paddle) =>
        new GameObject(world, "End", paddle.transform).Add(new ShapeRenderer { asMark = true, size = new Vector2(PaddleMarkRadius), SortingOrder = 21 });

    public static Template<PongZone> ZoneTemplate() => new((world, go) =>
    {
        go.name = "Goal";
        // A ball touching an object with this tag knocks out the player of the goal's zonePaddle.
        go.tag = PongZone.Tag;
        var line = go.Add(new LineRenderer { width = GoalLineWidth, roundJoins = true, SortingOrder = 10 });
        return go.Add(new PongZone { line = line, lineWidth = GoalLineWidth });
    });

    public static Template<PongFasterBallScript> BallTemplate() => new((world, go) =>
    {
        go.name = "Ball";
        // One body is shared by the collider script, which turns its velocity at the same speed,
        // and the ball script, which raises that speed.
        var body = go.Add(new Rigidbody());
        go.Add(new CircleCollider { radius = BallHitRadius });
        var trail = go.Add(new TrailRenderer
        {
            time = PongFasterBallScript.startingSpeed * PongFasterBallScript.maxTrailDuration / PongFasterBallScript.maxSpeed,
            width = BallRadius * 1.7f,
            color = GlobalColors.whiteColor.WithAlpha(0.85f),
            minVertexDistance = 0.02f,
            SortingOrder = 28,
            DrawOverInterface = true,
        });
        var look = go.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(BallRadius), SortingOrder = 30, DrawOverInterface = true });
        var burst = new GameObject(world, "Speed burst", go.transform).Add(new ParticleBurst
        {
            destroyWhenDone = false, count = 36, startColor = GlobalColors.whiteColor, startSpeedMin = 1.5f, startSpeedMax = 4.5f,
            startSizeMin = 0.05f, startSizeMax = 0.12f, lifeMin = 0.35f, lifeMax = 0.8f, drag = 0.1f, SortingOrder = 32,
        });
        // The manager reference is filled in by SpawnBall after instantiation; without it a goal
        // hit knocks nobody out.
        go.Add(new PongBallCollider { rb2D = body });
        return go.Add(new PongFasterBallScript { rb2D = body, trail = trail, particle = burst, ourRenderer = look });
    });

    private static Template<PongPregameDirectionIndicator> IndicatorTemplate() => new((world, go) =>
    {
        go.name = "Launch arrow";
        var sprite = go.Add(new SpriteRenderer { picture = LaunchArrow, size = new Vector2(3.2f, 0.6f), SortingOrder = 26, DrawOverInterface = true });
        return go.Add(new PongPregameDirectionIndicator { myRenderer = sprite });
    });

    private static Template<ParticleBurst> KnockOutTemplate() => new((world, go) =>
    {
        go.name = "Knock-out burst";
        return go.Add(new ParticleBurst
        {
            count = 70, startSpeedMin = 1f, startSpeedMax = 5.5f, startSizeMin = 0.06f, startSizeMax = 0.16f,
            lifeMin = 0.6f, lifeMax = 1.3f, drag = 0.12f, colorVariation = 0.35f, SortingOrder = 40,
        });
    });

    /// <summary>An arrow whose tail sits at the picture's centre, so it points out of the ball.</summary>
    private static readonly RotatablePicture LaunchArrow = new OutwardArrow();

    private sealed class OutwardArrow : RotatablePicture
    {
        public override void Draw(DrawList list, ScreenRect r, Color tint, float rotation)
        {
            // Degrees become radians with the sign flipped: a rotation of 90 puts the tip at (0,
            // −Width / 2) from the centre, which is up where y grows downwards.
            float rad = -rotation * MathF.PI / 180;
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var c = r.Center;
            Vector2 T(float u, float v)
            {
                // Scaled to the rectangle before turning, so the arrow keeps its proportions at
                // every angle; u and v run from −1 to 1 with 0 at the centre.
                float x = u * r.Width / 2, y = v * r.Height / 2;
                return c + new Vector2(x * cos - y * sin, x * sin + y * cos);
            }
            // Fades in from clear near the ball to the full tint, and runs to 0.86, past the
            // head's base at 0.82, so no gap shows between them.
            var shaft = list.LineStrip(2, r.Height * 0.2f, tint.WithAlpha(0), tint, true);
            shaft[0] = T(0.16f, 0);
            shaft[1] = T(0.86f, 0);
            Span<Vector2> head = stackalloc Vector2[] { T(0.82f, -0.75f), T(1f, 0), T(0.82f, 0.75f) };
            list.Polygon(head, tint);
        }
    }
}
