using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>
/// The referee of one Paint game: spawns a painter per player, holds them until the countdown lets
/// go, ends the game when its time is up, scores the arena on a grid and hands out the placements.
/// </summary>
public sealed class PaintGameManager : Behaviour
{
    /// <summary>Sample points per world unit along each axis when scoring.</summary>
    public const int RAYTRACE_ACCURACY = 6;

    public BoardGame? board;
    public GameOverViewModel? gameOverViewModel;
    public Template<PaintPlayerScript>? playerTemplate;
    public readonly List<PaintPlayerScript> players = new();
    public int startTime;
    public float gameDuration = 45;
    public bool hasEnded;
    public bool isPaused;
    public GameCountdown? gameCountdown;
    public SpawnParticleSystem? spawnParticleSystem;
    public PaintScreenManager? screen;

    /// <summary>Least distance between two painters' first places on the walls, world units.</summary>
    public float spawnSeparation = 1.2f;
    private const int SpawnTries = 20;

    private IReadOnlyList<BoardPlayer> seats = Array.Empty<BoardPlayer>();
    private bool spawned;

    /// <summary>The clock the game's time runs on, seconds.</summary>
    public float GameClock => Time.Time;

    protected override void Awake()
    {
        seats = board?.Players ?? BoardPlayer.FromServer();
        // Painters are placed in the arena, so they wait for it to be measured.
        if (screen is { IsMeasured: true }) Spawn();
        if (spawnParticleSystem != null) spawnParticleSystem.enabled = false;
        Pause();
    }

    private void Spawn()
    {
        spawned = true;
        if (playerTemplate == null || screen == null) return;
        float w = screen.worldEndWidth, h = screen.worldEndHeight;
        var rng = World.Random;
        var taken = new List<Vector2>();
        for (int i = 0; i < seats.Count; i++)
        {
            float x, y;
            int tries = 0;
            // Drawn again while it would land on top of a painter placed before (two painters in one
            // spot cannot be told apart); after a few tries it stays where it fell.
            do
            {
                x = rng.Range(-w, w);
                y = rng.Range(-h, h);
            } while (++tries < SpawnTries && taken.Exists(t => Vector2.Distance(t, PaintRegion.NearestWall(new Vector2(x, y), w, h, out _)) < spawnSeparation));
            taken.Add(PaintRegion.NearestWall(new Vector2(x, y), w, h, out _));
            var painter = playerTemplate.Instantiate(World, new Vector3(x, y, 0));
            players.Add(painter);
            painter.playerIndex = i;
            painter.ChangeColor(GlobalColors.Colors[i]);
            painter.SetController(seats[i]);
            painter.nameFlag = NameFlag.Create(World, painter.transform, seats[i].Name, GlobalColors.Colors[i]);
            painter.isPaused = isPaused;
        }
    }

    public void Pause()
    {
        isPaused = true;
        foreach (var p in players) p.isPaused = true;
    }

    public void Unpause()
    {
        startTime = (int)GameClock;
        isPaused = false;
        foreach (var p in players)
        {
            p.isPaused = false;
            p.nameFlag?.Release();
        }
    }

    public void StartTimer() => gameCountdown?.StartCounter();

    protected override void Update()
    {
        if (!spawned && screen is { IsMeasured: true }) Spawn();
        if (isPaused) return;
        int now = (int)GameClock;
        if (gameDuration <= now - startTime && !hasEnded)
        {
            EndGame();
            hasEnded = true;
        }
    }

    /// <summary>
    /// Each player's share of the grid points (step 1/6, from −W and −H up to W and H, summed in
    /// single precision) on which that player's paint lies on top; 8 entries, one per possible player.
    /// </summary>
    public float[] CalculateScores() => CalculateScores(RAYTRACE_ACCURACY);

    /// <summary>The shares sampled on a grid of <paramref name="perUnit"/> points a world unit.</summary>
    public float[] CalculateScores(int perUnit)
    {
        LastSampleCount = 0;
        var scores = new float[8];
        if (screen == null) return scores;
        float w = screen.worldEndWidth, h = screen.worldEndHeight;
        float step = 1f / perUnit;
        int samples = 0;
        var physics = World.Physics;
        for (float x = -w; x <= w; x += step)
        {
            for (float y = -h; y <= h; y += step)
            {
                samples++;
                var hit = physics.Topmost(new Vector2(x, y), 1 << PolygonRenderer.polygonCollisionLayer);
                var mark = hit?.GetComponent<PaintPolygonOwnershipScript>();
                if (mark != null && mark.owner >= 0 && mark.owner <= 7) scores[mark.owner]++;
            }
        }
        LastSampleCount = samples;
        if (samples > 0)
            for (int i = 0; i < scores.Length; i++) scores[i] /= samples;
        return scores;
    }

    /// <summary>Grid points the last scoring sampled.</summary>
    public int LastSampleCount { get; private set; }

    /// <summary>
    /// The placements, best first, of every player who began the game: one who left meanwhile keeps
    /// the painter, the paint, the place and the name, though of equal scores those still here come first.
    /// </summary>
    public IReadOnlyList<GameOverViewModel.Placement> Placements()
    {
        var scores = CalculateScores();
        int n = Math.Min(players.Count, scores.Length);
        var server = Ktp.KtpServer.Instance();
        var present = new bool[n];
        for (int i = 0; i < n; i++) present[i] = server == null || server.Controllers.Contains(seats[i].Controller);
        var order = PaintPlacementSort.Placements(scores.AsSpan(0, n).ToArray(), present);
        return order.Select(i => new GameOverViewModel.Placement(seats[i].Name, GlobalColors.Colors[i], seats[i].Controller)
        {
            Detail = Percent(scores[i]),
        }).ToList();
    }

    /// <summary>A share as the room reads it: whole per cent, with the sign the culture leaves out.</summary>
    public static string Percent(float share) => $"{MathF.Round(share * 100, MidpointRounding.AwayFromZero):0} %";

    public void EndGame()
    {
        // Play stops here: a painter in the air would otherwise land and paint behind the result.
        foreach (var p in players) p.Freeze();
        // The game stands still before its panel: a stale last second must not stand with it.
        gameCountdown?.End();
        var placements = Placements();
        if (board != null) board.ShowGameOver(placements);
        else
        {
            gameOverViewModel?.SetPlayers(placements);
            gameOverViewModel?.gameObject.SetActive(true);
            if (spawnParticleSystem != null) spawnParticleSystem.enabled = true;
        }
    }
}
