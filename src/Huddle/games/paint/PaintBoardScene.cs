/*
 * Assembles the Paint game's objects and wires their components together, leaving play itself to
 * the attached scripts. Build creates the board, arena, timer and manager in the order their
 * references need, then registers two manager methods to run on release. It makes no painter: the
 * manager gets a template whose delegate builds one, and that painter carries a trail template,
 * which carries the one for cut pieces. The sorting orders set across these methods form one
 * stack, from the floor at -10 to the aiming arrow at 31, so a change to one must be checked
 * against the others.
 */
using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>"Board - Paint": the arena, the painters with their trails, and the game timer, on the board-game scaffold.</summary>
public static class PaintBoardScene
{
    public const float PainterRadius = 0.22f;
    /// <summary>
    /// Slightly under PainterRadius, 0.2 against 0.22, which keeps the collider just inside the
    /// drawn body.
    /// </summary>
    public const float PainterHitRadius = 0.2f;
    public const float TrailWidth = 0.09f;
    public static readonly Color FloorColor = Color.FromBytes(6, 47, 68);

    public static void Build(World world)
    {
        var board = BoardGame.Create(world, PaintModule.GameKey);

        var arena = new GameObject(world, "Arena");
        var floor = arena.Add(new ShapeRenderer { shape = ShapeKind.Box, color = FloorColor, SortingOrder = -10 });
        var border = arena.Add(new LineRenderer { width = 0.04f, startColor = new Color(1, 1, 1, 0.35f), endColor = new Color(1, 1, 1, 0.35f), SortingOrder = 5 });
        var screen = arena.Add(new PaintScreenManager { floor = floor, border = border });

        var timer = Timer(board);
        var manager = board.Root.Add(new PaintGameManager
        {
            board = board,
            gameOverViewModel = board.GameOverView,
            spawnParticleSystem = board.Fireworks,
            playerTemplate = PlayerTemplate(screen),
            gameCountdown = timer,
            screen = screen,
        });
        // Timer and manager refer to each other, so this half of the link waits until both exist.
        // StartCounter reads gameDuration through it; left null, the count would start at 0 and
        // end on the next update.
        timer.gameManager = manager;
        var shares = arena.Add(new PaintShareBar { manager = manager });
        arena.Add(new PaintShareBarDrawer { bar = shares, screen = screen, SortingOrder = 6 });
        board.OnRelease(manager.Unpause);
        board.OnRelease(manager.StartTimer);
    }

    private static GameCountdown Timer(BoardGame board)
    {
        // In the band the view keeps free above the arena.
        var plate = UiKit.Panel(board.Hud, UiKit.Rect(UiKit.Top, new(0, 6), new(210, 104), new(0.5f, 0)), new Color(0, 0.05f, 0.09f, 0.55f), 40, "Game timer");
        // The "45" is a placeholder: Awake hides the plate, and the first update after
        // StartCounter writes the real number.
        var label = UiKit.Text(plate.gameObject, "45", 92, UiKit.Ink, UiKit.Fill(), name: "Seconds");
        return plate.gameObject.Add(new GameCountdown
        {
            countdownText = label,
            panel = plate.gameObject,
            color = UiKit.Ink,
            finalColor = GlobalColors.yellowColor,
        });
    }

    public static Template<PaintPlayerScript> PlayerTemplate(PaintScreenManager screen) => new((world, go) =>
    {
        go.name = "Painter";
        go.tag = PaintPlayerScript.PlayerTag;
        var rim = new GameObject(world, "Rim", go.transform);
        // Rim and body share a centre, and the rim is 0.045 larger and one order lower, which
        // leaves a white ring around the body.
        rim.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(PainterRadius + 0.045f), color = GlobalColors.whiteColor, SortingOrder = 29 });
        var body = go.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(PainterRadius), SortingOrder = 30 });
        var arrowObject = new GameObject(world, "Arrow", go.transform);
        var arrow = arrowObject.Add(new SpriteRenderer { picture = Arrow, size = new Vector2(0.62f, 0.46f), SortingOrder = 31 });
        // The burst outlives its particles because the painter script keeps this one reference to
        // it.
        var splash = new GameObject(world, "Splash", go.transform).Add(new ParticleBurst
        {
            count = 28, startSpeedMin = 1.2f, startSpeedMax = 3.6f, startSizeMin = 0.05f, startSizeMax = 0.11f,
            lifeMin = 0.25f, lifeMax = 0.55f, drag = 0.05f, colorVariation = 0.3f, destroyWhenDone = false, SortingOrder = 25,
        });
        // Bots read this body's velocity through rb2D to predict a rival's flight, and ignore a
        // rival whose velocity is zero.
        var rb = go.Add(new Rigidbody());
        var hit = go.Add(new CircleCollider { radius = PainterHitRadius, enabled = false });
        return go.Add(new PaintPlayerScript
        {
            ourRenderer = body,
            jumpPointer = arrow,
            rb2D = rb,
            ourCollider = hit,
            lineTemplate = LineTemplate(),
            screen = screen,
            splash = splash,
        });
    });

    public static Template<PaintLineScript> LineTemplate() => new((world, go) =>
    {
        go.name = "Trail";
        // The shadow is 0.09 + 0.07 = 0.16 wide and lies one order below the line, so 0.035 of
        // dark shows on either side.
        var shadow = go.Add(TrailShadow());
        var line = go.Add(new LineRenderer { width = TrailWidth, roundJoins = true, SortingOrder = 20 });
        var edge = go.Add(new EdgeCollider());
        return go.Add(new PaintLineScript { ourRenderer = line, shadow = shadow, ourCollider = edge, cutLineTemplate = CutLineTemplate() });
    });

    public static Template<PaintCutLineScript> CutLineTemplate() => new((world, go) =>
    {
        go.name = "Cut line";
        var shadow = go.Add(TrailShadow());
        var line = go.Add(new LineRenderer { width = TrailWidth, roundJoins = true, SortingOrder = 20 });
        // Unlike the trail, a cut piece gets no EdgeCollider here; it is built from the two drawn
        // lines alone.
        return go.Add(new PaintCutLineScript { ourRenderer = line, shadow = shadow });
    });

    /// <summary>A dark edge under a trail, so it reads on paint of its own colour.</summary>
    private static LineRenderer TrailShadow() => new()
    {
        width = TrailWidth + 0.07f, roundJoins = true, SortingOrder = 19,
        startColor = ShadowColor, endColor = ShadowColor,
    };

    public static readonly Color ShadowColor = new(0, 0.06f, 0.1f, 0.55f);

    /// <summary>The aiming arrow: a chevron pointing along the rotation, centred on its place.</summary>
    private static readonly RotatablePicture Arrow = new AimArrow();

    /// <summary>
    /// One static instance serves all painters, so Draw must keep no state and take place, tint and
    /// rotation from its arguments.
    /// </summary>
    private sealed class AimArrow : RotatablePicture
    {
        public override void Draw(DrawList list, ScreenRect r, Color tint, float rotation)
        {
            var f = new TurnedFrame(r, rotation);
            // A dark edge first, so the arrow shows on paint of its own colour.
            Span<Vector2> edge = stackalloc Vector2[] { f.At(-0.86f, -1.16f), f.At(1.18f, 0), f.At(-0.86f, 1.16f), f.At(-0.34f, 0) };
            // Scaling by the tint's alpha fades the edge together with the arrow: a tint at 0.5
            // gives 0.4.
            list.Polygon(edge, ShadowColor.WithAlpha(0.8f * tint.a));
            // The points run tail, tip, tail, notch; keep that order, or the outline crosses
            // itself. The tip lies 0.18 inside the dark edge's tip.
            Span<Vector2> head = stackalloc Vector2[] { f.At(-0.7f, -1f), f.At(1f, 0), f.At(-0.7f, 1f), f.At(-0.25f, 0) };
            list.Polygon(head, tint);
        }
    }
}
