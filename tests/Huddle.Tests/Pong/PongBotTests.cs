using Huddle.Board.Bots;
using Huddle.Games;
using Huddle.Tests.Games;
using Huddle.Games.Pong;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Pong;

/// <summary>Pong bots joined over loopback, playing through their input messages.</summary>
/// <remarks>Their bad guesses are left out: the rest of their play is seeded, those would be left to chance.</remarks>
[Collection("Alone")]
public sealed class PongBotTests
{
    [Fact]
    public void A_bot_moves_its_paddle_to_where_the_ball_crosses_its_goal_and_sends_it_back()
    {
        using var loop = new TestLoop();
        var world = loop.World;
        world.Random.Reseed(3);
        AudioManager.ResetForTests();
        var server = KtpServer.Start("Board", 0, GlobalColors.Colors);
        try
        {
            server.AcceptClients();
            var catalog = TestGames.Catalog(new SteadyPong());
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
            var ball = manager.ballTemplate!.Instantiate(world, Vector3.Zero);
            ball.enabled = false;
            ball.rb2D!.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 3;
            ball.gameObject.GetComponent<PongBallCollider>()!.manager = manager;
            manager.balls.Add(ball);
            var sent = ball.rb2D.velocity;

            Assert.True(loop.Until(() => ball.gameObject.IsDestroyed || ball.rb2D.velocity != sent, 4), "the ball neither scored nor came back");
            Assert.Empty(manager.playerLoseOrder);
            Assert.Contains(1f, inputs); // counter-clockwise, towards the ball
            Assert.True(Vector2.Dot(ball.rb2D.velocity, sent) < 0, "sent back inwards");
        }
        finally
        {
            server.Stop();
            AudioManager.ResetForTests();
        }
    }

    private sealed class SteadyPong : GameModule
    {
        private readonly PongModule pong = new();
        public override Ktp.Objects.StartGame.Game Code => pong.Code;
        public override string Key => pong.Key;
        public override string Title => pong.Title;
        public override Picture TilePicture => pong.TilePicture;
        public override Key LobbyKey => pong.LobbyKey;
        public override string HowToPlay => pong.HowToPlay;
        public override IBotBrain CreateBotBrain() => new PongBotBrain(badGuessChance: 0);
        public override void BuildBoard(World world) => pong.BuildBoard(world);
        public override void BuildController(World world) => pong.BuildController(world);
    }
}
