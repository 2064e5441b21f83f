/*
 * Checks that a game can join the app through its module alone, by adding a made-up Chess to the
 * catalog and following its code through lobby, board and phone. The first tests build worlds and
 * catalogs directly and expect a refusal when scenes, codes, keys, titles or message kinds clash.
 * The later ones start from WithChess: a board rig with a console recorder selects and starts the
 * game, and a phone fixture receives the same messages on the controller's side. Catalogs enter
 * message kinds in a table that outlives a single test, which is why the class sits in its own
 * collection.
 */
using Huddle.Board;
using Huddle.Games;
using Huddle.Tests.Board;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Games;

/// <summary>The seam games plug into: the catalog, scene registration, and a game known only by its module.</summary>
// A module enters its kinds into the process-wide table: with no other test reading it meanwhile.
[Collection("Alone")]
public sealed class GameSeamTests
{
    /// <summary>
    /// Has to differ from the codes of the other games in these catalogs, or a row meant to clash
    /// on key or title would share the code as well.
    /// </summary>
    private static readonly StartGame.Game Chess = Lineup.Create().FreeGameCode();
    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the outer single ones stay as
    /// literal JSON: a code of 7 would give {"game":7}. The board test compares this text exactly,
    /// spacing included.
    /// </summary>
    private static readonly string ChessJson = $$"""{"game":{{(int)Chess}}}""";

    /// <summary>Achtung, three games coming soon, and a fifth game that nothing but its module knows.</summary>
    private static GameCatalog WithChess() => new(
        new Huddle.Games.Achtung.AchtungModule(),
        new ComingSoonGame(Huddle.Games.Pong.PongModule.GameCode, "pong", "Pong", Huddle.Kit.Pictures.Tick),
        new ComingSoonGame(Huddle.Games.Paint.PaintModule.GameCode, "paint", "Paint", Huddle.Kit.Pictures.Tick),
        new ComingSoonGame(Huddle.Games.Racer.RacerModule.GameCode, "racer", "Racer", Huddle.Kit.Pictures.Tick),
        new StandInGame(Chess, "chess", "Chess"));

    [Fact]
    public void Registering_a_scene_twice_is_an_error_that_names_the_scene()
    {
        // The second name carries a "Scenes/" prefix and still clashes, so the prefix does not
        // make a different scene. The error quotes the name as the second caller wrote it.
        var world = new World();
        world.Scenes.Register("Board - Lobby", _ => { });
        var twice = Assert.Throws<InvalidOperationException>(() => world.Scenes.Register("Scenes/Board - Lobby", _ => { }));
        Assert.Contains("\"Scenes/Board - Lobby\"", twice.Message);

        // The app's own scenes, once more on the same world: the first one named is the clash.
        var app = new World();
        SceneCatalog.RegisterAll(app, Lineup.Create(), Huddle.Tests.Link.Links.Loopback);
        Assert.Contains("\"Main Menu\"", Assert.Throws<InvalidOperationException>(() => SceneCatalog.RegisterAll(app, Lineup.Create(), Huddle.Tests.Link.Links.Loopback)).Message);
    }

    /// <summary>
    /// Each row pairs a second listing with the text its refusal must contain. A row shares one
    /// thing with Achtung and differs in the rest, so a catalog that skipped one of the checks
    /// would accept exactly that row. The fourth row shows that a coming-soon game reserves its
    /// code just as a built one does.
    /// </summary>
    public static TheoryData<GameListing, string> Clashes => new()
    {
        { new StandInGame(Huddle.Games.Achtung.AchtungModule.GameCode, "snake", "Snake"), "game code \"0\"" },
        { new StandInGame(Chess, "achtung", "Chess"), "console key \"achtung\"" },
        { new StandInGame(Chess, "chess", "Achtung"), "title \"Achtung\"" },
        { new ComingSoonGame(Huddle.Games.Achtung.AchtungModule.GameCode, "soon", "Soon", Huddle.Kit.Pictures.Tick), "game code \"0\"" },
        // A message kind of Achtung's, claimed by another game's row, whatever its record.
        { new StandInGame(Chess, "chess", "Chess", kinds: [KtpKind.UdpInput(AchtungControllerInput.Code, TestKinds.NudgeJson)]), "message kind \"9\": Achtung and Chess" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_catalog_refuses_two_games_that_share_what_must_be_unique(GameListing second, string clash)
    {
        // Achtung goes first, which the message-kind row relies on: its expected text names the
        // games in catalog order, "Achtung and Chess".
        var e = Assert.Throws<ArgumentException>(() => new GameCatalog(new Huddle.Games.Achtung.AchtungModule(), second));
        Assert.Contains(clash, e.Message);
    }

    [Fact]
    public void A_catalog_enters_its_modules_kinds_in_the_table_and_refuses_one_taken_outside_it()
    {
        // Entered once; the same row again, from another catalog, changes nothing.
        for (int i = 0; i < 2; i++) _ = new GameCatalog(new StandInGame(Chess, "chess", "Chess", kinds: [TestKinds.Move, TestKinds.Nudge]));
        // Looking up by message code and by record type must both lead to the very instance the
        // module handed over, hence Same and not Equal.
        Assert.Same(TestKinds.Move, KtpKinds.Find((int)TestMove.Code));
        Assert.Same(TestKinds.Move, KtpKinds.Of<TestMove>());

        // Achtung is not in this catalog, but its input's code is the table's already.
        var stealer = new StandInGame(Chess, "chess", "Chess", kinds: [KtpKind.UdpInput(AchtungControllerInput.Code, TestKinds.NudgeJson)]);
        // Nothing inside this catalog clashes, so the refusal comes from the shared table. It is
        // therefore an InvalidOperationException, where two games clashing within one catalog give
        // an ArgumentException.
        Assert.Contains("taken by AchtungControllerInput", Assert.Throws<InvalidOperationException>(() => new GameCatalog(stealer)).Message);
    }

    [Fact]
    public void The_lobby_has_a_tile_per_listed_game_and_only_built_games_can_be_chosen()
    {
        using var rig = new BoardRig(WithChess());
        var console = new ConsoleRecorder(rig.World);
        rig.Load(SceneNames.BoardLobby);
        rig.Frame();

        // Five games are listed but there are two buttons: coming-soon games get a tile without a
        // button. The first built game is selected from the start, before any command runs.
        var manager = rig.Find<GameButtonManager>();
        Assert.Equal(["achtung", "chess"], manager.buttons.Select(b => b.module!.Key));
        Assert.Same(manager.buttons[0], manager.Selected);
        var titles = new[] { "Achtung", "Pong", "Paint", "Racer", "Chess" };
        var tiles = titles.Select(t => rig.World.Find(t)!).ToArray();
        // The range leaves out its end, so 1..4 covers indexes 1, 2 and 3: Pong, Paint and Racer.
        foreach (var soon in tiles[1..4])
        {
            Assert.Null(soon.GetComponent<Button>());
            Assert.Equal("coming soon", soon.transform.Children.Select(c => c.gameObject).First(c => c.name == "Key").GetComponent<Label>()!.text);
        }
        // Five tiles fit side by side, left of the players panel.
        var rects = tiles.Select(t => t.GetComponent<UiRect>()!.Rect).ToArray();
        // Compares each tile's left edge with the right edge of the one before it, so touching
        // tiles pass and overlapping ones fail. The last tile's right edge is then held against
        // the players panel.
        for (int i = 1; i < rects.Length; i++) Assert.True(rects[i].X >= rects[i - 1].X + rects[i - 1].Width, $"tile {titles[i]} overlaps {titles[i - 1]}");
        Assert.True(rects[^1].X + rects[^1].Width < rig.World.Find("Players panel")!.GetComponent<UiRect>()!.Rect.X);

        // Run returns the message of a newly written error event, or null when the command was
        // accepted. Both refused names must leave Achtung as the next game, so the scene name is
        // read after them and again after the accepted one.
        Assert.Equal("Pong is coming soon", console.Run("select pong"));
        Assert.Equal("no game 'chezz'", console.Run("select chezz"));
        Assert.Equal("Board - Achtung", StartGameButton.nextGameToStart);
        Assert.Null(console.Run("select chess"));
        Assert.Equal("Board - Chess", StartGameButton.nextGameToStart);
    }

    [Fact]
    public void A_game_known_only_by_its_module_is_asked_for_started_and_loaded_by_its_code()
    {
        using var rig = new BoardRig(WithChess());
        var console = new ConsoleRecorder(rig.World);
        rig.Load(SceneNames.BoardLobby);
        var phones = new[] { rig.Join("Ann"), rig.Join("Bo") };
        rig.Settle();
        Assert.Null(console.Run("select chess"));
        Assert.Null(console.Run("start"));
        foreach (var p in phones)
        {
            // The message has to arrive before its text can be read, and Single also fails if the
            // board asked twice. Each phone answers ready only after its own check, and the board
            // scene is awaited once both have answered.
            Assert.True(rig.WaitFor(p, KtpObjectType.AskForReadying));
            Assert.Equal(ChessJson, rig.Of(p, KtpObjectType.AskForReadying).Single().Text);
            rig.Ready(p);
        }
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Chess"));
        Assert.All(phones, p => Assert.True(rig.WaitFor(p, KtpObjectType.StartGame)));
        Assert.All(phones, p => Assert.Equal(ChessJson, rig.Of(p, KtpObjectType.StartGame).Single().Text));
    }

    [Fact]
    public void A_controller_follows_the_codes_of_its_catalog_and_ignores_the_others()
    {
        using var phone = new Huddle.Tests.Controller.PhoneFixture(WithChess());
        phone.Load(SceneNames.ChooseGame);
        phone.Send(KtpObjectType.AskForReadying, ChessJson);
        // The two messages carry the same JSON but open different screens: asking for readiness
        // leads to the game's info scene, starting leads to the game itself.
        Assert.True(phone.Loop.Until(() => phone.Scene == "Controller - Chess Info"), $"still on {phone.Scene}");
        phone.Send(KtpObjectType.StartGame, ChessJson);
        Assert.True(phone.Loop.Until(() => phone.Scene == "Controller - Chess"), $"still on {phone.Scene}");

        // Pong is coming soon in this catalog: the phone has no screen for it and stays.
        phone.Send(KtpObjectType.ReturnToLobby, "{}");
        // Back on the choosing screen first, so that staying there afterwards proves the message
        // was ignored. Nothing signals an ignored message, so the loop simply runs on for 0.3
        // before the scene is compared.
        Assert.True(phone.Loop.Until(() => phone.Scene == SceneNames.ChooseGame), $"still on {phone.Scene}");
        phone.Send(KtpObjectType.AskForReadying, """{"game":3}""");
        phone.Loop.For(0.3);
        Assert.Equal(SceneNames.ChooseGame, phone.Scene);
    }
}
