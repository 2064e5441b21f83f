using System.Numerics;
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Pong;

/// <summary>
/// The referee of one Pong game: lays out one paddle and one goal arc per player on the circle,
/// serves a ball from the centre after each countdown, keeps paddles from passing through each
/// other, knocks out the player whose goal a ball reaches and shares the circle out again, and
/// ends the game when one player is left.
/// </summary>
public sealed class PongGameManager : Behaviour
{
    public const float PI2 = PongAngles.PI2;

    public GameOverViewModel? gameOverViewModel;
    public int numberOfPlayers;
    public PongZoneDrawer? zonesDrawer;
    public Template<PaddleController>? paddleTemplate;
    public Template<PongFasterBallScript>? ballTemplate;
    public Template<PongPregameDirectionIndicator>? indicatorTemplate;
    public float paddleWidthPercentage = 0.3f;
    public Color[] colors = GlobalColors.Colors;
    public readonly List<PongFasterBallScript> balls = new();
    public readonly List<PaddleController> paddles = new();
    public readonly List<PaddleController> playerLoseOrder = new();
    public CountdownScript? countdown;
    public SpawnParticleSystem? spawnParticleSystem;

    /// <summary>The screen's scaffold: the players, the countdown and the shared end of the game.</summary>
    public BoardGame? board;

    /// <summary>A burst in the loser's colour where the ball went in.</summary>
    public Template<ParticleBurst>? knockOutBurst;
    public PongOutNotice? outNotice;

    /// <summary>Every paddle spawned, in controller order, also those of players who are out.</summary>
    public List<PaddleController> AllPaddles { get; } = new();

    public bool IsOver { get; private set; }

    protected override void Awake()
    {
        var seats = board?.Players ?? BoardPlayer.FromServer();
        numberOfPlayers = seats.Count;
        SpawnPaddles(seats);
        CreateZones();
        SpawnBall();
        if (spawnParticleSystem != null) spawnParticleSystem.enabled = false;
        Pause();
    }

    private void SpawnPaddles(IReadOnlyList<BoardPlayer> seats)
    {
        if (paddleTemplate == null) return;
        for (int i = 0; i < seats.Count; i++)
        {
            var paddle = paddleTemplate.Instantiate(World, Vector3.Zero);
            paddles.Add(paddle);
            AllPaddles.Add(paddle);
            paddle.Rotation = GetPlayerRotation(i, numberOfPlayers);
            paddle.PaddleColor = colors[seats[i].Index];
            paddle.controller = seats[i].Controller;
        }
        UpdatePaddleWidths();
    }

    private void CreateZones() => zonesDrawer?.CreateCircle(paddles, colors);

    /// <summary>Restarts the countdown and holds every ball at the centre until it ends.</summary>
    public void Pause()
    {
        (countdown ?? board?.Countdown)?.RestartCounter();
        foreach (var ball in balls) ball.enabled = false;
    }

    /// <summary>The countdown's end: the waiting ball launches.</summary>
    public void Unpause()
    {
        foreach (var ball in balls) ball.enabled = true;
    }

    /// <summary>A ball reached the goal arc of <paramref name="paddle"/>'s player.</summary>
    public void PlayerOut(PaddleController paddle)
    {
        // A player goes out once, whatever else a ball may still touch.
        if (!paddles.Remove(paddle)) return;
        if (balls.Count > 0) Burst(balls[0].transform.position2, paddle.PaddleColor);
        paddle.gameObject.Destroy();
        playerLoseOrder.Add(paddle);
        if (paddle.controller != null) board?.KnockedOut(paddle.controller, paddles.Count + 1);
        if (paddles.Count > 1) outNotice?.Show(paddle.controller?.Name ?? "", paddle.PaddleColor);
        zonesDrawer?.RemoveArc(paddle);
        UpdatePaddleWidths();
        AudioManager.Instance?.Play("Death");
        // The last goal's ball stays where it went in while the game stands still, and goes with the panel.
        if (paddles.Count == 1) playerLoseOrder.Add(paddles[0]);
        // A game begun alone ends when its one player lets the ball in.
        if (paddles.Count <= 1)
        {
            if (board != null) board.Shown += KillBalls;
            else KillBalls();
            ShowGameOver();
            return;
        }
        KillBalls();
        SpawnBall();
        Pause();
    }

    public void ShowGameOver()
    {
        IsOver = true;
        var placements = new List<GameOverViewModel.Placement>(playerLoseOrder.Count);
        for (int i = playerLoseOrder.Count - 1; i >= 0; i--)
        {
            var p = playerLoseOrder[i];
            placements.Add(new GameOverViewModel.Placement(p.controller?.Name ?? "", p.PaddleColor, p.controller));
        }
        // The scaffold fills and shows the panel, switches the fireworks on and tells the console.
        board?.ShowGameOver(placements);
    }

    protected override void Update() => CheckCollisions();

    /// <summary>Pushes overlapping paddles apart with their relative speed and locks their steering.</summary>
    private void CheckCollisions()
    {
        for (int i = 0; i < paddles.Count; i++)
        {
            for (int j = i + 1; j < paddles.Count; j++)
            {
                var a = paddles[i];
                var b = paddles[j];
                float gap = PongAngles.Shortest(a.Rotation, b.Rotation);
                if (MathF.Abs(gap) >= (a.Width + b.Width) * 0.5f) continue;
                float d = MathF.Abs(a.TotalSpeed - b.TotalSpeed) * 0.5f;
                float sign = gap >= 0 ? 1 : -1;
                // Only a pair that closes in is pushed: pushed again while it already parts, it would
                // part twice as fast each frame it still overlaps, until the paddles fly off for good.
                if ((b.TotalSpeed - a.TotalSpeed) * sign < 0)
                {
                    a.collisionVelocity += d * sign * -2;
                    b.collisionVelocity += d * sign * 2;
                }
                a.lockFrames = a.MAX_LOCK_FRAMES;
                b.lockFrames = b.MAX_LOCK_FRAMES;
            }
        }
    }

    private void SpawnBall()
    {
        if (ballTemplate == null) return;
        var ball = ballTemplate.Instantiate(World, Vector3.Zero);
        ball.RandomiseAngle();
        var collider = ball.gameObject.GetComponent<PongBallCollider>();
        if (collider != null) collider.manager = this;
        balls.Add(ball);
        if (indicatorTemplate == null) return;
        var arrow = indicatorTemplate.Instantiate(World, Vector3.Zero, ball.startAngle * PongAngles.RadToDeg, ball.transform);
        arrow.Configure(GlobalColors.whiteColor, 3, 1);
    }

    private void KillBalls()
    {
        foreach (var ball in balls) ball.gameObject.Destroy();
        balls.Clear();
    }

    private void UpdatePaddleWidths()
    {
        float w = GetWidth();
        for (int k = 0; k < paddles.Count; k++)
        {
            var paddle = paddles[k];
            float rotation = GetPlayerRotation(k, paddles.Count);
            StartRoutine(() => AnimatePaddleTo(paddle, rotation, w));
        }
    }

    private float GetWidth() => paddleWidthPercentage * PI2 / Math.Max(1, paddles.Count);

    public static float GetPlayerRotation(int index, int nPlayers) => PI2 / nPlayers * index;

    /// <summary>Glides a paddle to its new place and width over about a second; it ignores its steering meanwhile.</summary>
    private async Task AnimatePaddleTo(PaddleController paddle, float rotation, float width)
    {
        int glide = ++paddle.glides;
        paddle.PauseMovement = true;
        float fromRotation = paddle.Rotation, fromWidth = paddle.Width;
        // The short way round: a rotation wound past a full turn must not unwind on the way.
        float toRotation = fromRotation + PongAngles.Shortest(fromRotation, rotation);
        float t = 0;
        while (true)
        {
            float s = t * t * (3 - 2 * t);
            paddle.Rotation = fromRotation + (toRotation - fromRotation) * s;
            paddle.Width = fromWidth + (width - fromWidth) * s;
            if (t >= 1) break;
            await NextFrame();
            if (paddle.gameObject.IsDestroyed || paddle.glides != glide) return;
            // Timed by the clock, so the glide takes a second at any frame rate.
            t = MathF.Min(1, t + Time.DeltaTime);
        }
        paddle.PauseMovement = false;
    }

    private void Burst(Vector2 at, Color color)
    {
        if (knockOutBurst == null) return;
        var burst = knockOutBurst.Instantiate(World, new Vector3(at.X, at.Y, 0));
        burst.startColor = color;
        burst.Play();
    }
}
