using Huddle.Board.Bots;
using Huddle.Games.Paint;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Paint;

/// <summary>Paint bots: real link peers in the board's process, playing a whole game through their messages.</summary>
[Collection("Alone")]
public sealed class PaintBotTests
{
    [Fact]
    public void In_a_game_of_four_bots_every_bot_paints_something()
    {
        using var loop = new TestLoop();
        var world = loop.World;
        world.Random.Reseed(5);
        AudioManager.ResetForTests();
        var server = KtpServer.Start("Board", 0, GlobalColors.Colors);
        try
        {
            server.AcceptClients();
            SceneCatalog.RegisterAll(world, Huddle.Tests.Games.TestGames.Catalog(), Huddle.Tests.Link.Links.Loopback);
            var roster = BotRoster.Of(world);
            roster.Catalog = Huddle.Tests.Games.TestGames.Catalog();
            roster.BoardPort = server.Port;
            for (int i = 0; i < 4; i++) Assert.NotNull(roster.Add());
            Assert.True(loop.Until(() => server.Controllers.Count == 4 && roster.Bots.All(b => b.IsJoined), 10), "the bots never joined");

            server.Broadcast(new StartGame(Huddle.Games.Paint.PaintModule.GameCode));
            Assert.True(loop.Until(() => roster.Bots.All(b => b.Game == Huddle.Games.Paint.PaintModule.GameCode), 5), "the bots never heard the start");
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

/// <summary>How a Paint bot picks its jump, on the real board scene.</summary>
public sealed class PaintBotChoiceTests
{
    [Fact]
    public void A_bot_aims_where_the_landing_paints_most_that_is_not_its_own_and_across_a_rival_in_the_air_only_once_it_has_waited()
    {
        using var match = new PaintMatch("Bot", "Rival");
        match.PlayUntilReleased();
        var (me, rival) = (match.Painters[0], match.Painters[1]);
        var screen = match.Manager.screen!;
        float w = screen.worldEndWidth, h = screen.worldEndHeight;
        me.transform.position = new Vector3(0, -h, 0);
        me.movementEdge = new Vector2(0, -1);
        rival.transform.position = new Vector3(-w, h * 0.9f, 0);
        rival.movementEdge = new Vector2(-1, 0);
        // The bot's own paint covers the left half.
        (me.jump.fromWall, me.jump.from, me.jump.toWall, me.jump.to) = (new Vector2(0, 1), new Vector2(-0.001f * w, h), new Vector2(0, -1), new Vector2(-0.001f * w, -h));
        me.Paint();

        var random = match.World.Random;
        float? aim = PaintBotBrain.Choose(match.Manager, me, random);
        Assert.NotNull(aim);
        Assert.True(aim < 0, $"aimed {aim}: to the right, away from its own paint");

        // A rival flying up at x = 4 shuts every flight that would cross its path.
        rival.transform.position = new Vector3(4, -2, 0);
        rival.movementEdge = Vector2.Zero;
        rival.jump.from = new Vector2(4, -h);
        rival.rb2D!.velocity = new Vector2(0, 8);
        aim = PaintBotBrain.Choose(match.Manager, me, random);
        Assert.NotNull(aim);
        Assert.True(PaintBotBrain.Flight(match.Manager, me, aim!.Value, out var landing, out _));
        Assert.True(landing.X < 4 - 0.35f, $"the flight to {landing} crosses the rival's");

        // Across the whole arena: no flight from the bottom is safe, so the bot waits, but not for
        // ever: then it takes the flight that crosses the rival's path farthest from the rival.
        rival.transform.position = new Vector3(w * 0.8f, -3, 0);
        rival.jump.from = new Vector2(w, -3);
        rival.rb2D.velocity = new Vector2(-8, 0);
        Assert.Null(PaintBotBrain.Choose(match.Manager, me, random));
        aim = PaintBotBrain.Choose(match.Manager, me, random, daring: true);
        Assert.NotNull(aim);
        Assert.True(PaintBotBrain.Flight(match.Manager, me, aim!.Value, out _, out _), $"aim {aim} does not leave the wall");
    }
}
