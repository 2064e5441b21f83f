using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>"Board - Paint": the arena, the painters with their trails, and the game timer, on the board-game scaffold.</summary>
public static class PaintBoardScene
{
    public const float PainterRadius = 0.22f;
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
        timer.gameManager = manager;
        board.OnRelease(manager.Unpause);
        board.OnRelease(manager.StartTimer);
    }

    private static GameCountdown Timer(BoardGame board)
    {
        var plate = UiKit.Panel(board.Hud, UiKit.Rect(UiKit.Top, new(0, 22), new(230, 140), new(0.5f, 0)), new Color(0, 0.05f, 0.09f, 0.6f), 44, "Game timer");
        var label = UiKit.Text(plate.gameObject, "45", 112, UiKit.Ink, UiKit.Fill(), name: "Seconds");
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
        rim.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(PainterRadius + 0.045f), color = GlobalColors.whiteColor, SortingOrder = 29 });
        var body = go.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(PainterRadius), SortingOrder = 30 });
        var arrowObject = new GameObject(world, "Arrow", go.transform);
        var arrow = arrowObject.Add(new SpriteRenderer { picture = Arrow, size = new Vector2(0.46f, 0.34f), SortingOrder = 31 });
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
        });
    });

    public static Template<PaintLineScript> LineTemplate() => new((world, go) =>
    {
        go.name = "Trail";
        var line = go.Add(new LineRenderer { width = TrailWidth, roundJoins = true, SortingOrder = 20 });
        var edge = go.Add(new EdgeCollider());
        return go.Add(new PaintLineScript { ourRenderer = line, ourCollider = edge, cutLineTemplate = CutLineTemplate() });
    });

    public static Template<PaintCutLineScript> CutLineTemplate() => new((world, go) =>
    {
        go.name = "Cut line";
        var line = go.Add(new LineRenderer { width = TrailWidth, roundJoins = true, SortingOrder = 20 });
        return go.Add(new PaintCutLineScript { ourRenderer = line });
    });

    /// <summary>The aiming arrow: a chevron pointing along the rotation, centred on its place.</summary>
    private static readonly RotatablePicture Arrow = new AimArrow();

    private sealed class AimArrow : RotatablePicture
    {
        public override void Draw(DrawList list, ScreenRect r, Color tint, float rotation)
        {
            float rad = -rotation * MathF.PI / 180;
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var c = r.Center;
            Vector2 T(float u, float v)
            {
                float x = u * r.Width / 2, y = v * r.Height / 2;
                return c + new Vector2(x * cos - y * sin, x * sin + y * cos);
            }
            Span<Vector2> head = stackalloc Vector2[] { T(-0.7f, -1f), T(1f, 0), T(-0.7f, 1f), T(-0.25f, 0) };
            list.Polygon(head, tint);
        }
    }
}
