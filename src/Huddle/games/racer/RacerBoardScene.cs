/*
 * Builds the board's side of Racer in one pass and also holds the templates for its lanes, blocks,
 * crash and driver notices. Build lays the scaffold first, then the road and notices, and last the
 * runner and the manager, because each later part is handed references to the earlier ones. The
 * manager then drives play: it instantiates the block template for each wave and passes new
 * drivers to the notifier. Nothing here runs per frame; the components do that once they are
 * added. The phones' scene reuses LaneTemplate, so a change to it shows there too.
 */
using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>"Board - Racer": the road of lanes, the runner, the swaying view, the notices and the manager, on the board-game scaffold.</summary>
public static class RacerBoardScene
{
    /// <summary>
    /// Blocks start at -65 * 3 = -195 with the manager's defaults, so their centres pass x = 0
    /// after 3 s and this point about 0.05 s later.
    /// </summary>
    public const float RunnerX = 3;
    /// <summary>The blocks' contact box: most of a lane's height, so neighbouring lanes never touch.</summary>
    public static readonly Vector2 ObstacleSize = new(2.4f, 0.8f);
    /// <summary>
    /// Smaller than the drawn body of 0.92 by 0.62, so a block may graze the rim without contact.
    /// Against a block 0.8 high, the boxes meet once the centres are less than (0.8 + 0.5) / 2 =
    /// 0.65 apart in height.
    /// </summary>
    public static readonly Vector2 RunnerHitSize = new(0.7f, 0.5f);

    public static void Build(World world)
    {
        var board = BoardGame.Create(world, RacerModule.GameKey);
        // Dark numbers read on the bright lanes; light ones would vanish on the yellow.
        if (board.Countdown.countdownText != null) board.Countdown.countdownText.color = UiKit.DarkInk;
        new GameObject(world, "View").Add(new RacerCameraManager());

        var road = new GameObject(world, "Road");
        var generator = road.Add(new TrackGenerator { track = LaneTemplate() });
        road.Add(new LaneLabels { generator = generator });

        var notices = UiKit.Node(board.Hud, "Driver notices", UiKit.Fill());
        var notifier = notices.Add(new DriverChangeNotifier { messageTemplate = NoticeTemplate() });
        var scoreBoard = board.Root.Add(new ScoreBoard { board = board, textObject = board.GameOver.Score });

        var runner = new GameObject(world, "Runner");
        runner.Add(new BoxCollider { size = RunnerHitSize });
        // The body is a child of the runner, so it follows it, while the contact box sits on the
        // runner itself.
        var body = RunnerBody(world, runner.transform);
        // It starts paused, with its default difficulty. As the score board has a board set, the
        // manager leaves the fireworks off at game over and only switches them off at the start.
        var manager = board.Root.Add(new RacerGameManager
        {
            generator = generator,
            blockTemplate = ObstacleTemplate(),
            driverChangeNotifier = notifier,
            scoreBoard = scoreBoard,
            spawnParticleSystemRacer = board.Fireworks,
        });
        var movement = runner.Add(new CharacterMovement { visualObject = body, generator = generator, gameManager = manager, runnerX = RunnerX });
        runner.Add(new CharacterCollision { characterMovement = movement, gameManager = manager, onDeathParticlesTemplate = CrashTemplate() });
        var collision = runner.GetComponent<CharacterCollision>();
        // Manager and movement need each other, so this link is closed after both exist. Without
        // it no wave would aim at the runner's lane and a bot driver would never steer.
        manager.playerCharacterMovementScript = movement;
        // Until the release the manager picks a driver but makes no waves; Unpause loads the
        // difficulty timeline and lets time run.
        board.OnRelease(manager.Unpause);
        Hud(board.Hud, manager, collision!);
        RacerShouts.Build(board.Hud, generator);
    }

    private static void Hud(GameObject hud, RacerGameManager manager, CharacterCollision runner)
    {
        // On a card of its own: the swaying road passes under it.
        var card = UiKit.Panel(hud, UiKit.Rect(UiKit.TopLeft, new(36, 28), new(250, 190), new(0, 0)), UiKit.Card, 32, "Clock card").gameObject;
        var clock = UiKit.Text(card, "0", 100, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 10), new(230, 115), new(0.5f, 0)), name: "Clock");
        var caption = UiKit.Text(card, "seconds", 40, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 124), new(230, 50), new(0.5f, 0)), name: "Clock caption");
        var driver = UiKit.Text(hud, "", 56, UiKit.Ink, UiKit.Rect(UiKit.Bottom, new(0, -46), new(1400, 80), new(0.5f, 1)), name: "Driver");
        // The pivot is the bottom edge, so the mark's middle is 54 + 32 = 86 above the screen's
        // bottom, level with the name's at 46 + 40.
        var mark = UiKit.Picture(hud, UiKit.Rect(UiKit.Bottom, new(0, -54), new(64, 64), new(0.5f, 1)), SeatShapes.Mark, UiKit.Ink, "Driver shape");
        hud.Add(new RacerHud { clock = clock, caption = caption, driver = driver, driverMark = mark, manager = manager, runner = runner });
    }

    /// <summary>
    /// One lane is a box 1 high at sorting order 0, below the blocks and the runner. The phone
    /// passes a width of 12 for its narrower road.
    /// </summary>
    public static Template<ShapeRenderer> LaneTemplate(float width = 44) => new((world, go) =>
    {
        go.name = "Lane";
        return go.Add(new ShapeRenderer { shape = ShapeKind.Box, size = new Vector2(width, 1), SortingOrder = 0 });
    });

    /// <summary>
    /// Colour and velocity are left out here: ObstacleScript sets both in Start, after the manager
    /// has given the block its speed.
    /// </summary>
    public static Template<ObstacleScript> ObstacleTemplate() => new((world, go) =>
    {
        go.name = "Obstacle";
        go.tag = CharacterCollision.ObstacleTag;
        var shape = go.Add(new ShapeRenderer { shape = ShapeKind.RoundedBox, size = ObstacleSize, detail = 0.12f, SortingOrder = 10 });
        // A streak behind it, so a block that crosses the screen in a quarter second reads as speed.
        var streak = go.Add(new LineRenderer
        {
            width = ObstacleSize.Y * 0.7f, useWorldSpace = false, roundJoins = false, SortingOrder = 9,
            startColor = GlobalColors.backgroundColor.WithAlpha(0), endColor = GlobalColors.backgroundColor.WithAlpha(0.75f),
        });
        streak.SetPositionCount(2);
        // Blocks move towards positive X, so the streak lies on the negative side. It runs from
        // -5.28, fully clear, to -1.08, which is inside the block's rear edge at -1.2, so no gap
        // shows between them.
        streak.SetPosition(0, new Vector2(-ObstacleSize.X * 2.2f, 0));
        streak.SetPosition(1, new Vector2(-ObstacleSize.X * 0.45f, 0));
        go.Add(new BoxCollider { size = ObstacleSize });
        // ObstacleScript puts its speed on this body; without the reference the block would stay
        // where it was made.
        var body = go.Add(new Rigidbody());
        return go.Add(new ObstacleScript { rb2D = body, meshRenderer = shape });
    });

    /// <summary>The runner's visible body: a light puck with a dark rim, readable on every lane colour.</summary>
    private static GameObject RunnerBody(World world, Transform runner)
    {
        var body = new GameObject(world, "Runner body", runner);
        body.Add(new ShapeRenderer { shape = ShapeKind.RoundedBox, size = new Vector2(0.92f, 0.62f), detail = 0.22f, color = GlobalColors.backgroundColor, SortingOrder = 20 });
        var top = new GameObject(world, "Runner top", body.transform);
        // Leaves 0.07 of the dark shape visible on each side, which makes the rim.
        top.Add(new ShapeRenderer { shape = ShapeKind.RoundedBox, size = new Vector2(0.78f, 0.48f), detail = 0.16f, color = GlobalColors.whiteColor, SortingOrder = 21 });
        var nose = new GameObject(world, "Runner nose", body.transform);
        // Negative X is the side the blocks come from, so the nose faces them.
        nose.transform.localPosition = new Vector3(-0.22f, 0, 0);
        nose.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(0.1f, 0.1f), color = GlobalColors.backgroundColor, SortingOrder = 22 });
        return body;
    }

    private static Template<ParticleBurst> CrashTemplate() => new((world, go) =>
    {
        go.name = "Crash";
        // Order 40 draws the burst over the runner, whose parts use 20 to 22.
        return go.Add(new ParticleBurst
        {
            count = 70, startSpeedMin = 1.5f, startSpeedMax = 6f, startSizeMin = 0.06f, startSizeMax = 0.16f,
            lifeMin = 0.5f, lifeMax = 1.2f, drag = 0.12f, colorVariation = 0.3f, startColor = GlobalColors.whiteColor, SortingOrder = 40,
        });
    });

    /// <summary>A notice card at the top of the screen: the driver's name in their colour, the line under it.</summary>
    public static Template<DriverChangeMessage> NoticeTemplate() => new((world, go) =>
    {
        go.name = "Driver notice";
        go.Add(UiKit.Rect(UiKit.Top, new(0, 28), new(1180, 200), new(0.5f, 0)));
        var card = go.Add(new UiImage { color = UiKit.Card, cornerRadius = 40, outline = 8 });
        var name = UiKit.Text(go, "", 84, Color.White, UiKit.Rect(UiKit.Top, new(0, 18), new(1100, 100), new(0.5f, 0)), name: "Name");
        var flavor = UiKit.Text(go, "", 50, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 118), new(1100, 66), new(0.5f, 0)), name: "Flavour");
        // Each end serves as both anchor and pivot, and the offset points inwards, so the marks
        // sit 44 inside the left and right edges. ToArray makes the two pictures now; a lazy
        // Select would make them again on each pass over it.
        var marks = new[] { (new Vector2(0, 0.5f), 44f), (new Vector2(1, 0.5f), -44f) }.Select(end =>
            UiKit.Picture(go, UiKit.Rect(end.Item1, new(end.Item2, 0), new(96, 96), end.Item1), SeatShapes.Mark, Color.White, "Driver shape")).ToArray();
        return go.Add(new DriverChangeMessage { outline = card, playerNameText = name, flavorText = flavor, marks = marks });
    });
}
