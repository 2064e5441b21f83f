using Huddle.Board.Bots;
using Huddle.Games;
using Huddle.Tests.Games;
using Huddle.Games.Pong;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Pong;

/// <summary>Pong bots joined over loopback, playing through their input messages.</summary>
/// <remarks>Their bad guesses are either left out or made every flight: the rest of their play is seeded, those would be left to chance.</remarks>
[Collection("Alone")]
public sealed class PongBotTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)] // every flight misread
    public void A_bot_chases_the_ball_to_where_it_crosses_its_goal_and_sends_it_back_even_after_misreading_it(float badGuessChance)
    {
        using var loop = new TestLoop();
        var world = loop.World;
        world.Random.Reseed(3);
        AudioManager.ResetForTests();
        var server = KtpServer.Start("Board", 0, GlobalColors.Colors);
        try
        {
            server.AcceptClients();
            var catalog = TestGames.Catalog(new SteadyPong(badGuessChance));
            SceneCatalog.RegisterAll(world, catalog, Huddle.Tests.Link.Links.Loopback);
            var roster = BotRoster.Of(world);
            roster.Catalog = catalog;
            roster.BoardPort = server.Port;
            roster.Add();
            roster.Add();
            Assert.True(loop.Until(() => server.Controllers.Count == 2, 5), "the bots never joined");
            server.Broadcast(new StartGame(Huddle.Games.Pong.PongModule.GameCode));
            loop.For(0.3);
            world.Scenes.LoadNow("Board - Pong");
            var manager = world.FindObjectOfType<PongGameManager>()!;
            var countdown = world.FindObjectOfType<CountdownScript>()!;
            Assert.True(loop.Until(() => countdown.IsTriggered, 6));

            var paddle = manager.paddles[0];
            var inputs = new List<float>();
            paddle.controller!.Connection.PongControllerInputEventHandler += (_, r) => inputs.Add(r.inputValue);
            // Well clear of the paddle, counter-clockwise of it, into its goal.
            foreach (var b in manager.balls) b.gameObject.Destroy();
            manager.balls.Clear();
            float angle = paddle.Rotation + paddle.Width / 2 + 0.6f;
            // From across the arena: a long flight, as when a person has time to get there.
            var ball = manager.ballTemplate!.Instantiate(world, new Vector3(-3 * MathF.Cos(angle), -3 * MathF.Sin(angle), 0));
            // Launched as the game launches its balls: the bot sees a ball in flight.
            ball.startAngle = angle;
            ball.gameObject.GetComponent<PongBallCollider>()!.manager = manager;
            manager.balls.Add(ball);
            var sent = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * PongFasterBallScript.startingSpeed;

            // A person chases: the paddle never waits while the ball comes to a point outside it.
            float last = paddle.Rotation, still = 0, longestStill = 0;
            long frame = world.Time.FrameCount;
            Assert.True(loop.Until(() =>
            {
                if (ball.gameObject.IsDestroyed || ball.Launched && ball.rb2D!.velocity != sent) return true;
                // Asked between frames too: only a new frame counts.
                if (!ball.Launched || world.Time.FrameCount == frame) return false;
                frame = world.Time.FrameCount;
                float outside = MathF.Abs(PongAngles.Shortest(paddle.Rotation, angle)) - paddle.Width / 2;
                still = paddle.Rotation == last && outside > 0 ? still + world.Time.DeltaTime : 0;
                longestStill = MathF.Max(longestStill, still);
                last = paddle.Rotation;
                return false;
            }, 6), "the ball neither scored nor came back");
            Assert.True(longestStill <= 0.4f, $"the paddle stood still {longestStill:0.00} s off the ball's way");
            Assert.Empty(manager.playerLoseOrder);
            if (badGuessChance == 0) Assert.Contains(1f, inputs); // counter-clockwise, towards the ball
            else Assert.NotEmpty(inputs);
            Assert.True(Vector2.Dot(ball.rb2D!.velocity, sent) < 0, "sent back inwards");
        }
        finally
        {
            server.Stop();
            AudioManager.ResetForTests();
        }
    }

    private sealed class SteadyPong(float badGuessChance) : GameModule
    {
        private readonly PongModule pong = new();
        public override Ktp.Objects.StartGame.Game Code => pong.Code;
        public override string Key => pong.Key;
        public override string Title => pong.Title;
        public override Picture TilePicture => pong.TilePicture;
        public override Key LobbyKey => pong.LobbyKey;
        public override string HowToPlay => pong.HowToPlay;
        public override IBotBrain CreateBotBrain() => new PongBotBrain(badGuessChance);
        public override void BuildBoard(World world) => pong.BuildBoard(world);
        public override void BuildController(World world) => pong.BuildController(world);
    }
}
