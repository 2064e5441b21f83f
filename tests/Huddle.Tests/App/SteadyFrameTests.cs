using System.Runtime.ExceptionServices;
using Huddle.Board;
using Huddle.Board.Bots;
using Huddle.Controllers;
using Huddle.Games;
using Huddle.Tests.Board;
using Huddle.Tests.Controller;
using Huddle.Tests.Games;
using Ktp;

namespace Huddle.Tests.App;

/// <summary>
/// Every screen runs its frames without throwing: an exception caught on every frame costs far more
/// than the frame's own work, and hides real failures in the noise. The app's console is on, as
/// scripts and the demo run it.
/// </summary>
[Collection("Ports")]
public sealed class SteadyFrameTests
{
    private const int Frames = 300;

    /// <summary>Counts the exceptions thrown on the loop's thread, whether or not something catches them.</summary>
    private sealed class ThrownOnLoop : IDisposable
    {
        private readonly int thread = Environment.CurrentManagedThreadId;
        private readonly List<string> thrown = new();

        public ThrownOnLoop() => AppDomain.CurrentDomain.FirstChanceException += OnThrown;

        private void OnThrown(object? sender, FirstChanceExceptionEventArgs e)
        {
            if (Environment.CurrentManagedThreadId != thread) return;
            // The game's own frames are enough to find the thrower.
            var where = Environment.StackTrace.Split('\n').Where(l => l.Contains(" Huddle.") || l.Contains(" Ktp.")).Take(8);
            lock (thrown) thrown.Add($"{e.Exception.GetType().Name}: {e.Exception.Message}\n{string.Join('\n', where)}");
        }

        /// <summary>Runs the frames and fails with the first exception's stack if any frame threw.</summary>
        public void Frames(MainLoop loop, string screen, int frames = SteadyFrameTests.Frames)
        {
            lock (thrown) thrown.Clear();
            loop.RunFrames(frames);
            lock (thrown)
                Assert.True(thrown.Count == 0, $"{screen}: {thrown.Count} exceptions in {frames} frames, the first:\n{thrown.FirstOrDefault()}");
        }

        public void Dispose() => AppDomain.CurrentDomain.FirstChanceException -= OnThrown;
    }

    /// <summary>The app's persistent object as <c>--console</c> makes it, board and controller events both.</summary>
    private static void AddApp(World world, GameCatalog games, TextWriter? events = null)
    {
        var app = new GameObject(world, "App") { DontDestroyOnLoad = true };
        app.Add(new Huddle.Console.GameConsole(events ?? TextWriter.Null));
        app.Add(new AppServices(new AppOptions { Console = true, Headless = true }));
        // No phone page: its server would outlive the test's world and hold the page's fixed port.
        AppNetwork.AddToApp(app, new AppOptions { Console = true, Headless = true, WebPort = 0 }, games);
    }

    [Fact]
    public void The_boards_screens_throw_nothing_from_the_lobby_through_each_game_to_its_end()
    {
        var games = Lineup.Create();
        using var rig = new BoardRig(games);
        var events = new StringWriter();
        AddApp(rig.World, games, events);
        var console = Huddle.Console.GameConsole.Of(rig.World)!;
        var bots = BotRoster.Of(rig.World);
        bots.BoardPort = rig.Server.Port;
        for (int i = 0; i < 3; i++) bots.Add();
        using var thrown = new ThrownOnLoop();

        rig.Load(SceneNames.MainMenu);
        thrown.Frames(rig.Main, SceneNames.MainMenu);
        rig.Load(SceneNames.BoardLobby);
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 3), "the bots did not join");
        thrown.Frames(rig.Main, SceneNames.BoardLobby);

        foreach (var game in games.Modules)
        {
            console.Execute($"select {game.Key}");
            console.Execute("start");
            rig.Frame();
            Assert.True(SceneNames.BoardReady == rig.World.Scenes.ActiveScene, $"{game.Title} was not started: {events}");
            thrown.Frames(rig.Main, SceneNames.BoardReady, 30);
            Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == game.BoardScene, 10), $"{game.Title} did not start");
            thrown.Frames(rig.Main, game.BoardScene);

            var board = rig.Find<BoardGame>();
            if (!board.IsOver) board.ShowGameOver(board.Players.Select(p => new GameOverViewModel.Placement(p.Name, p.Color)).ToList());
            thrown.Frames(rig.Main, $"{game.BoardScene}, game over");
            console.Execute("lobby");
            Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == SceneNames.BoardLobby), "the board did not go back to its lobby");
            rig.Frame();
        }
    }

    [Fact]
    public void The_controllers_screens_throw_nothing_before_joining_and_after()
    {
        var games = Lineup.Create();
        using (var loop = new TestLoop())
        {
            SceneCatalog.RegisterAll(loop.World, games, Huddle.Tests.Link.Links.Loopback);
            AddApp(loop.World, games);
            using var thrown = new ThrownOnLoop();
            foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.JoinLobby })
            {
                loop.World.Scenes.LoadNow(scene);
                thrown.Frames(loop.Main, $"{scene}, not joined");
            }
        }

        using var phone = new PhoneFixture(games);
        AddApp(phone.World, games);
        phone.GiveColor(Huddle.Kit.GlobalColors.Colors[2]);
        using var joined = new ThrownOnLoop();
        var screens = new List<string> { SceneNames.ChooseGame };
        foreach (var game in games.Modules) screens.AddRange([game.InfoScene, game.ControllerScene]);
        foreach (var scene in screens)
        {
            phone.Load(scene);
            joined.Frames(phone.Loop.Main, scene);
        }
    }
}
