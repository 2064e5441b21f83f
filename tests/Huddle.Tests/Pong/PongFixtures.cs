using Huddle.Board;
using Huddle.Games.Pong;
using Huddle.Kit;
using Huddle.Tests.Games;
using Ktp;

namespace Huddle.Tests.Pong;

/// <summary>
/// The real "Board - Pong" on the game rig: a headless loop, with a server on a free port whose controllers are
/// real loopback links: each has a phone-side connection with its UDP channel open.
/// </summary>
internal sealed class PongMatch : IDisposable
{
    public const float Frame = GameRig.Frame;
    public readonly GameRig Rig;

    public PongMatch(params string[] names) : this(1, names) { }

    public PongMatch(int seed, params string[] names) { Rig = new GameRig(new PongModule(), seed, names); }

    public TestLoop Loop => Rig.Loop;
    public KtpServer Server => Rig.Server;
    public List<KtpConnection> Phones => Rig.Phones;

    public World World => Loop.Main.World;
    public MainLoop Main => Loop.Main;
    public PongGameManager Manager => World.FindObjectOfType<PongGameManager>()!;
    public IReadOnlyList<PaddleController> Paddles => Manager.AllPaddles;
    public List<PongZone> Zones => Manager.zonesDrawer!.drawers;
    public GameOverViewModel View => Manager.gameOverViewModel!;
    public string[] Placements => View.Shown.Select(p => p.Name).ToArray();
    public CountdownScript Countdown => World.FindObjectOfType<CountdownScript>()!;

    public void Run(int frames, float dt = Frame) => Main.RunFrames(frames, dt);

    /// <summary>Runs frames in real time until the condition holds (input travelling over sockets).</summary>
    public bool Until(Func<bool> condition, double seconds = 3) => Loop.Until(condition, seconds);

    /// <summary>Runs frames until the countdown has served the waiting ball.</summary>
    public void PlayUntilReleased()
    {
        Assert.True(Main.RunUntil(() => Countdown.IsTriggered, 400), "the countdown never ran out");
        Main.RunFrame(Frame);
        Assert.All(Manager.balls, b => Assert.True(b.Launched));
    }

    /// <summary>
    /// Takes the served ball away and puts one at <paramref name="at"/> flying with
    /// <paramref name="velocity"/>: its speed-up is off, its contacts are the game's.
    /// </summary>
    public PongFasterBallScript Shoot(Vector2 at, Vector2 velocity)
    {
        foreach (var b in Manager.balls) b.gameObject.Destroy();
        Manager.balls.Clear();
        var ball = Manager.ballTemplate!.Instantiate(World, new Vector3(at.X, at.Y, 0));
        ball.enabled = false;
        ball.rb2D!.velocity = velocity;
        ball.gameObject.GetComponent<PongBallCollider>()!.manager = Manager;
        Manager.balls.Add(ball);
        return ball;
    }

    /// <summary>A ball from the centre towards <paramref name="angle"/>.</summary>
    public PongFasterBallScript ShootTowards(float angle, float speed = 3) =>
        Shoot(Vector2.Zero, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed);

    /// <summary>Runs frames until a player is out or the ball has been turned.</summary>
    public void RunUntilOutOrTurned(PongFasterBallScript ball, int maxFrames = 600, float dt = Frame)
    {
        int outBefore = Manager.playerLoseOrder.Count;
        var v = ball.rb2D!.velocity;
        Assert.True(Main.RunUntil(() => ball.gameObject.IsDestroyed || Manager.playerLoseOrder.Count > outBefore || ball.rb2D.velocity != v, maxFrames, dt),
            "the ball neither scored nor turned");
    }

    public static float Mod2Pi(float angle)
    {
        float a = angle % PongAngles.PI2;
        return a < 0 ? a + PongAngles.PI2 : a;
    }

    public void Dispose() => Rig.Dispose();
}

/// <summary>Angles compared on the circle, within a tolerance.</summary>
internal static class AngleAssert
{
    public static void Same(float expected, float actual, float tolerance = 1e-3f)
    {
        float off = MathF.Abs(PongAngles.Shortest(expected, actual));
        Assert.True(off <= tolerance, $"expected {expected:0.0000} rad, got {actual:0.0000} ({off:0.0000} off)");
    }
}
