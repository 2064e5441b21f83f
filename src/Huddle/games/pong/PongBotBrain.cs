using System.Numerics;
using Huddle.Engine;
using Ktp.Objects;

namespace Huddle.Games.Pong;

/// <summary>
/// A Pong bot: works out where the ball will meet its goal and chases it there, as a player would.
/// It looks at the ball only every fifth of a second or so, so it reacts late to a bounce; its read
/// of the meeting point is off at first and better the nearer the ball comes, and now and then a
/// bounce is misread, worse the faster the ball: it misses by being too slow, never by waiting in
/// the wrong place. While the ball heads for someone else's goal it drifts back to the middle of its
/// own. Its chances come from the world's generator, so a seeded game plays the same.
/// </summary>
public sealed class PongBotBrain : IBotBrain
{
    private const float ReactionMin = 0.16f, ReactionMax = 0.32f;
    // How far short of the circle a ball meets a paddle.
    private const float MeetRadius = PaddleDrawer.CircleRadius - PongBoardScene.BallHitRadius - PongBoardScene.PaddleLineWidth / 2;
    public const float BadGuessChance = 0.66f;
    private readonly float badGuessChance;

    private PongGameManager? manager;
    private float lookIn;
    private float aim;
    private bool hasAim;
    private float sent;
    private Vector2 lastVelocity;
    private float guessError;

    /// <param name="badGuessChance">how often a flight of the ball is badly misjudged, at the slowest speed.</param>
    public PongBotBrain(float badGuessChance = BadGuessChance) { this.badGuessChance = badGuessChance; }

    public void Tick(IBot bot, World world)
    {
        if (manager == null || manager.gameObject.IsDestroyed)
        {
            manager = world.FindObjectOfType<PongGameManager>();
            hasAim = false;
            // A new game's paddle starts at rest: whatever we send first must go out.
            sent = float.NaN;
        }
        var controller = bot.BoardController;
        // Under the host menu the game stands still, and so does its bot.
        if (manager == null || controller == null || world.ScenePause.IsPaused) return;
        PaddleController? me = null;
        foreach (var p in manager.paddles)
            if (ReferenceEquals(p.controller, controller)) { me = p; break; }
        if (me == null || manager.IsOver)
        {
            Send(bot, 0);
            return;
        }

        lookIn -= world.Time.DeltaTime;
        if (lookIn <= 0 || !hasAim)
        {
            lookIn = world.Random.Range(ReactionMin, ReactionMax);
            aim = Plan(me, world.Random);
            hasAim = true;
        }
        float off = PongAngles.Shortest(me.Rotation, aim);
        // Small enough that each better read moves the paddle on.
        float deadBand = me.Width * 0.05f;
        Send(bot, off > deadBand ? 1 : off < -deadBand ? -1 : 0);
    }

    /// <summary>Where the paddle should be: the ball's crossing when it comes our way, else the middle of our goal.</summary>
    private float Plan(PaddleController me, GameRandom random)
    {
        float home = Home(me);
        var ball = manager!.balls.Count > 0 ? manager.balls[0] : null;
        if (ball?.rb2D == null) return home;
        var p = ball.transform.position2;
        var v = ball.rb2D.velocity;
        // A waiting ball heads where its arrow points.
        if (!ball.Launched) v = new Vector2(MathF.Cos(ball.startAngle), MathF.Sin(ball.startAngle)) * PongFasterBallScript.startingSpeed;
        if (v != lastVelocity)
        {
            lastVelocity = v;
            // A fresh read for each flight of the ball: mostly close, sometimes wide, worse as it speeds up.
            float speedShare = v.Length() / PongFasterBallScript.maxSpeed;
            // In radians round the circle, whatever the paddle's width: reading the ball is the same with 2 players or 8.
            float spread = 0.5f + speedShare;
            guessError = random.Range(-spread, spread);
            if (random.Range(0f, 1f) < badGuessChance * (0.5f + speedShare)) guessError += (random.Range(0, 2) == 0 ? -1 : 1) * (1.1f + 2.5f * speedShare);
        }
        if (!Crossing(p, v, out float angle, out float arrival) || !InMyGoal(me, angle)) return home;
        return angle + guessError * ReadError(arrival * v.Length());
    }

    /// <summary>
    /// How much of a flight's misread is left with the ball this far from the goal: less with every
    /// look as it comes, so the paddle keeps chasing, none close by. A fast ball is close for less
    /// time, so it is read right too late.
    /// </summary>
    private static float ReadError(float distance) => Math.Clamp((distance - ClearReadDistance) / FadeDistance, 0, 1);

    // Faded over the whole arena: a read that stopped improving far off would leave the paddle waiting.
    private const float ClearReadDistance = 0.1f, FadeDistance = 2 * MeetRadius;

    private static bool Crossing(Vector2 p, Vector2 v, out float angle, out float arrival)
    {
        angle = 0;
        arrival = 0;
        float vv = v.LengthSquared();
        if (vv < 1e-6f) return false;
        float pv = Vector2.Dot(p, v);
        float c = p.LengthSquared() - MeetRadius * MeetRadius;
        float disc = pv * pv - vv * c;
        if (disc < 0) return false;
        float t = (-pv + MathF.Sqrt(disc)) / vv;
        if (t < 0) return false;
        arrival = t;
        var at = p + v * t;
        angle = MathF.Atan2(at.Y, at.X);
        return true;
    }

    private bool InMyGoal(PaddleController me, float angle)
    {
        var zones = manager!.zonesDrawer?.drawers;
        if (zones == null) return false;
        foreach (var z in zones)
        {
            if (!ReferenceEquals(z.zonePaddle, me)) continue;
            float middle = (z.StartAngle + z.EndAngle) / 2, half = (z.EndAngle - z.StartAngle) / 2;
            return MathF.Abs(PongAngles.Shortest(middle, angle)) <= half;
        }
        return false;
    }

    private float Home(PaddleController me)
    {
        int k = manager!.paddles.IndexOf(me);
        return PongGameManager.GetPlayerRotation(k, manager.paddles.Count);
    }

    private void Send(IBot bot, float value)
    {
        if (value.Equals(sent)) return;
        sent = value;
        bot.Connection.WriteUdp(new PongControllerInput(value));
    }
}
