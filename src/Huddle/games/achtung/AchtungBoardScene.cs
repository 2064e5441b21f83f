/*
 * Puts together the board's scene: Build creates the scaffold, then the wall, then the manager
 * that receives both, along with templates for the players and start arrows. Build itself makes no
 * player, trail or arrow: a template holds a builder that runs on instantiation, and the head
 * built by the player template carries further templates for its trail and death burst. Wall,
 * heads and trails all start with Head.KillTag.
 */
using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Achtung;

/// <summary>"Board - Achtung": the arena and its wall and the players, on the board-game scaffold.</summary>
public static class AchtungBoardScene
{
    public const float TrailWidth = 0.12f;
    /// <summary>
    /// Narrower than the drawn 0.12, so touching the very edge of a visible trail is not yet a hit.
    /// </summary>
    public const float TrailHitWidth = 0.1f;
    public const float HeadRadius = 0.11f;
    public const float HeadMarkRadius = 0.15f;
    public const float HeadHitRadius = 0.07f;

    public static void Build(World world)
    {
        var board = BoardGame.Create(world, AchtungModule.GameKey);

        // The collider and the outline get no points here; both go to WallScript, and bots later
        // read the wall from the collider.
        var wallObject = new GameObject(world, "Wall") { tag = Head.KillTag };
        var wallLine = wallObject.Add(new PolylineCollider());
        var outline = wallObject.Add(new LineRenderer { width = 0.07f, startColor = new Color(1, 1, 1, 0.45f), endColor = new Color(1, 1, 1, 0.45f), roundJoins = true, SortingOrder = 5 });
        var wall = wallObject.Add(new WallScript { col = wallLine, outline = outline });

        var manager = board.Root.Add(new AchtungGameManager
        {
            board = board,
            playerTemplate = PlayerTemplate(),
            indicatorTemplate = IndicatorTemplate(),
            wall = wall,
            gameOverViewModel = board.GameOverView,
            spawnParticleSystem = board.Fireworks,
        });
        // Building the scene does not start play: Unpause runs only when the scaffold releases the
        // game.
        board.OnRelease(manager.Unpause);
    }

    public static Template<PlayerScript> PlayerTemplate() => new((world, go) =>
    {
        go.name = "Player";
        var script = go.Add(new PlayerScript());
        var headObject = new GameObject(world, "Head", go.transform) { tag = Head.KillTag };
        // Drawn larger than it hits, so its seat's shape reads from the sofa.
        headObject.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(HeadMarkRadius), SortingOrder = 20 });
        headObject.Add(new CircleCollider { radius = HeadHitRadius });
        // Head and player refer to each other, so both links must be set before the script is
        // returned.
        script.head = headObject.Add(new Head
        {
            tailTemplate = TailTemplate(),
            deathParticles = DeathTemplate(),
            player = script,
        });
        return script;
    });

    public static Template<Tail> TailTemplate() => new((world, go) =>
    {
        go.name = "Tail";
        go.tag = Head.KillTag;
        var line = go.Add(new LineRenderer { width = TrailWidth, roundJoins = true, SortingOrder = 10 });
        var col = go.Add(new PolylineCollider { width = TrailHitWidth });
        // Tail holds the drawn line and the collider separately, since their widths differ.
        return go.Add(new Tail { line = line, col = col });
    });

    private static Template<ParticleBurst> DeathTemplate() => new((world, go) =>
    {
        go.name = "Death burst";
        return go.Add(new ParticleBurst
        {
            count = 46, startSpeedMin = 0.8f, startSpeedMax = 3.6f, startSizeMin = 0.04f, startSizeMax = 0.1f,
            lifeMin = 0.45f, lifeMax = 1.0f, drag = 0.15f, colorVariation = 0.35f, SortingOrder = 40,
        });
    });

    private static Template<AchtungPregameDirectionIndicator> IndicatorTemplate() => new((world, go) =>
    {
        go.name = "Start arrow";
        var sprite = go.Add(new SpriteRenderer { picture = StartArrow, size = new Vector2(1.3f, 0.42f), SortingOrder = 30 });
        return go.Add(new AchtungPregameDirectionIndicator { myRenderer = sprite });
    });

    /// <summary>An arrow whose tail sits at the picture's centre, so it points ahead of the head.</summary>
    private static readonly RotatablePicture StartArrow = new ForwardArrow();

    private sealed class ForwardArrow : RotatablePicture
    {
        public override void Draw(DrawList list, ScreenRect r, Color tint, float rotation)
        {
            // The angle is negated for a screen whose y grows downwards: at rotation 90 the tip
            // T(1, 0) lands at the centre plus (0, -Width / 2), which is up.
            float rad = -rotation * MathF.PI / 180;
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var c = r.Center;
            Vector2 T(float u, float v)
            {
                // Scaled to half the rectangle before turning, so the arrow keeps its proportions
                // at any angle.
                float x = u * r.Width / 2, y = v * r.Height / 2;
                return c + new Vector2(x * cos - y * sin, x * sin + y * cos);
            }
            // The shaft fades in from a fifth of the tint's alpha, and ends at 0.72, past the
            // head's base at 0.66, so no gap shows between them.
            var shaft = list.LineStrip(2, r.Height * 0.22f, tint.WithAlpha(tint.a * 0.2f), tint, true);
            shaft[0] = T(0.25f, 0); shaft[1] = T(0.72f, 0);
            Span<Vector2> head = stackalloc Vector2[] { T(0.66f, -0.8f), T(1f, 0), T(0.66f, 0.8f) };
            list.Polygon(head, tint);
        }
    }
}
