/*
 * Runs one round from spawn to placings. Awake measures the arena from the camera, raises the
 * walls, spawns a player for each seat and leaves the heads paused until Unpause is called. From
 * then on control comes from the heads: a fatal contact calls PlayerDies, which moves the player
 * from alivePlayers to deadPlayers and calls EndGame when one is left. The order of deadPlayers is
 * the order of death, and the final ranking is built from it.
 */
using System.Numerics;
using Ktp;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Achtung;

/// <summary>
/// The referee of one Achtung game: closes the arena, spawns one player per joined controller,
/// holds them during the countdown, and ends the game when one player is left.
/// </summary>
public sealed class AchtungGameManager : Behaviour
{
    public Template<PlayerScript>? playerTemplate;
    public Template<AchtungPregameDirectionIndicator>? indicatorTemplate;
    public List<Controller> connectedPlayers = new();
    public readonly List<PlayerScript> alivePlayers = new();
    public readonly List<PlayerScript> deadPlayers = new();
    /// <summary>
    /// Keeps spawn points off the edges: an arena from x = -8 to 8 spawns between -6.5 and 6.5.
    /// </summary>
    public float wallSafeDistance = 1.5f;
    public float playerSafespawnDistance = 0.5f;
    public float miny, minx, maxy, maxx;
    public Color[] colors = GlobalColors.Colors;
    public WallScript? wall;
    public GameOverViewModel? gameOverViewModel;
    public SpawnParticleSystem? spawnParticleSystem;

    /// <summary>The screen's scaffold: the players, and the shared end of the game.</summary>
    public BoardGame? board;

    /// <summary>Every player spawned, in spawn order.</summary>
    public List<PlayerScript> AllPlayers { get; } = new();

    public bool IsOver { get; private set; }

    protected override void Awake()
    {
        var cam = World.Camera;
        miny = cam.ViewportToWorldPoint(new Vector3(0, 0, 0)).Y;
        maxy = cam.ViewportToWorldPoint(new Vector3(0, 1, 0)).Y;
        minx = cam.ViewportToWorldPoint(new Vector3(0, 0, 0)).X;
        maxx = cam.ViewportToWorldPoint(new Vector3(1, 0, 0)).X;
        wall?.GenerateWalls(new Vector3(minx, miny, 0), new Vector3(minx, maxy, 0), new Vector3(maxx, maxy, 0), new Vector3(maxx, miny, 0));

        var server = KtpServer.Instance();
        if (server != null) connectedPlayers = server.Controllers;
        var rng = World.Random;
        // Without a scaffold the seats come from the server, so the scene can still spawn players.
        var seats = board?.Players ?? BoardPlayer.FromServer();
        foreach (var seat in seats)
        {
            if (playerTemplate == null) break;
            float x, y;
            do
            {
                x = rng.Range(minx + wallSafeDistance, maxx - wallSafeDistance);
                // Draws again until the point is far enough from the players already spawned, so
                // the arena must have room for them all.
                y = rng.Range(miny + wallSafeDistance, maxy - wallSafeDistance);
            } while (!SafeFromOtherPlayers(new Vector2(x, y)));
            // The angle in degrees from the spawn point to the world origin, give or take 45, so
            // nobody starts facing the nearest wall: from (-3, -3) it is 45, giving 0 to 90.
            float heading = MathF.Atan2(-y, -x) * 57.29578f + rng.Range(-45f, 45f);
            var p = playerTemplate.Instantiate(World, new Vector3(x, y, 0), heading);
            alivePlayers.Add(p);
            AllPlayers.Add(p);
            // Also recolours the trail segment the head laid when it was created. The seat's index
            // must lie within colors.
            p.SetColor(colors[seat.Index]);
            p.SetController(seat.Controller, this);
            if (p.head != null) p.nameFlag = NameFlag.Create(World, p.head.transform, seat.Name, colors[seat.Index]);
            if (indicatorTemplate != null && p.head != null)
            {
                var arrow = indicatorTemplate.Instantiate(World, p.head.transform);
                arrow.transform.localPosition = Vector3.Zero;
                arrow.transform.localRotation = 0;
                arrow.Configure(colors[seat.Index], 3, 1);
            }
        }
        if (spawnParticleSystem != null) spawnParticleSystem.enabled = false;
        // Must follow the loop, since it reaches only players already in alivePlayers. A paused
        // head still turns but neither advances nor lays trail.
        Pause();
    }

    private bool SafeFromOtherPlayers(Vector2 pos)
    {
        foreach (var p in alivePlayers)
        {
            var root = p.transform.position;
            if (Vector2.Distance(new Vector2(root.X, root.Y), pos) < playerSafespawnDistance) return false;
        }
        return true;
    }

    public void Pause()
    {
        foreach (var p in alivePlayers) p.head?.Pause();
    }

    public void Unpause()
    {
        foreach (var p in alivePlayers) p.head?.Unpause();
        foreach (var p in AllPlayers) p.nameFlag?.Release();
    }

    public void PlayerDies(PlayerScript playerScript)
    {
        // A head may report several killing contacts; each player dies once.
        if (!alivePlayers.Contains(playerScript)) return;
        playerScript.RemoveListener();
        playerScript.nameFlag?.Flash();
        alivePlayers.Remove(playerScript);
        deadPlayers.Add(playerScript);
        // The player is already removed, hence the + 1: the first of four to die leaves three and
        // places fourth.
        if (playerScript.player != null) board?.KnockedOut(playerScript.player, alivePlayers.Count + 1);
        if (alivePlayers.Count == 1) EndGame();
    }

    public void EndGame()
    {
        IsOver = true;
        // Reversed in place, so the last to die comes second: deaths A, B, C with D surviving rank
        // D, C, B, A.
        deadPlayers.Reverse();
        // Needs a survivor in alivePlayers.
        var ordered = new List<PlayerScript> { alivePlayers[0] };
        ordered.AddRange(deadPlayers);
        var placements = ordered.Select(p => new GameOverViewModel.Placement(p.player?.Name ?? "", p.GetColor(), p.player)).ToList();
        // The scaffold fills and shows the panel, switches the fireworks on and tells the console.
        board?.ShowGameOver(placements);
    }
}
