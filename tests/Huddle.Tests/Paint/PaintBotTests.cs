using Huddle.Board.Bots;
using Huddle.Games.Paint;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Paint;

/// <summary>Paint bots: real link peers in the board's process, playing a whole game through their messages.</summary>
[Collection("Ports")]
public sealed class PaintBotTests
{
    [Fact]
    public void In_a_game_of_four_bots_every_bot_paints_something()
    {
        using var loop = new TestLoop();
        var world = loop.World;
        world.Random.Reseed(5);
        AudioManager.ResetForTests();
        Broadcaster.BeaconAddress = System.Net.IPAddress.Loopback;
        var server = KtpServer.Start("Board", GlobalColors.Colors);
        try
        {
            server.AcceptClients();
            SceneCatalog.RegisterAll(world, Huddle.Tests.Games.TestGames.Catalog());
            var roster = BotRoster.Of(world);
            roster.Catalog = Huddle.Tests.Games.TestGames.Catalog();
            for (int i = 0; i < 4; i++) Assert.NotNull(roster.Add());
            Assert.True(loop.Until(() => server.Controllers.Count == 4 && roster.Bots.All(b => b.IsJoined), 10), "the bots never joined");

            server.Broadcast(new StartGame(StartGame.Game.paint));
            Assert.True(loop.Until(() => roster.Bots.All(b => b.Game == StartGame.Game.paint), 5), "the bots never heard the start");
            world.Scenes.LoadNow("Board - Paint");
            var manager = world.FindObjectOfType<PaintGameManager>()!;

            // The whole game, faster than real time: each frame lets the bots' datagrams land.
            var context = loop.Main.Context;
            for (int frame = 0; frame < 50 * 60 && !manager.hasEnded; frame++)
            {
                loop.Main.RunFrame(1f / 60f);
                if (context.WaitForWork(TimeSpan.FromMilliseconds(1))) context.Drain();
            }
            Assert.True(manager.hasEnded, "the game never ended");
            Assert.Equal(4, manager.players.Count);
            Assert.All(manager.players, p => Assert.True(p.PolygonsLaid > 0, $"{p.Seat!.Name} painted nothing"));
            var scores = manager.CalculateScores();
            // Four painters jumping for 45 seconds leave little of the arena bare.
            Assert.True(scores.Sum() > 0.6f, $"scores {string.Join(", ", scores)}");
        }
        finally
        {
            BotRoster.Of(world).RemoveAll();
            server.Stop();
            AudioManager.ResetForTests();
        }
    }
}
