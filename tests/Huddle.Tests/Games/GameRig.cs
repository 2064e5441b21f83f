using System.Net;
using System.Net.Sockets;
using Huddle.Games;
using Huddle.Tests.Link;
using Ktp;

namespace Huddle.Tests.Games;

/// <summary>
/// One game's board scene, built by its module, on a headless loop with a seeded generator and a
/// server on a free port. Its controllers are real loopback links, one per name, in the palette's
/// colours by position: each has a phone-side connection with its UDP channel open, so inputs travel
/// over real sockets. Frames are stepped by the test. Every game's fixture is built on it.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly TestLoop Loop;
    public readonly KtpServer Server;
    public readonly GameModule Module;
    /// <summary>The phone-side connection of each controller, in the server's order.</summary>
    public readonly List<KtpConnection> Phones = new();
    /// <summary>The board-side connection of each controller, where its input arrives.</summary>
    public readonly List<KtpConnection> BoardSides = new();

    /// <param name="window">the view's size in pixels, for a game laid out on it.</param>
    /// <param name="load">false to load the scene later, with <see cref="Load"/>.</param>
    public GameRig(GameModule module, int seed, IEnumerable<string> names, Vector2? window = null, bool load = true)
    {
        Module = module;
        Loop = new TestLoop();
        if (window is Vector2 size)
        {
            ((HeadlessBackend)Loop.Main.Backend).ScreenSize = size;
            Loop.World.ScreenSize = size;
        }
        World.Random.Reseed(seed);
        Huddle.Kit.AudioManager.ResetForTests();
        Server = KtpServer.Start("Board", 0, Huddle.Kit.GlobalColors.Colors);
        foreach (var name in names) AddController(name);
        World.Scenes.Register(module.BoardScene, module.BuildBoard);
        if (load) Load();
    }

    public World World => Loop.Main.World;
    public MainLoop Main => Loop.Main;

    /// <summary>The colour the controller at <paramref name="position"/> plays in.</summary>
    public static Color ColorOf(int position) => Huddle.Kit.GlobalColors.Colors[position];

    /// <summary>Joins one more controller at the end of the list; its phone-side connection.</summary>
    public KtpConnection AddController(string name)
    {
        var (board, phone) = LinkPair();
        BoardSides.Add(board);
        Phones.Add(phone);
        Server.Controllers.Add(new Ktp.Controller(name, board));
        return phone;
    }

    /// <summary>Loads the game's board scene.</summary>
    public void Load() => World.Scenes.LoadNow(Module.BoardScene);

    public void Run(int frames, float dt = Frame) => Main.RunFrames(frames, dt);

    /// <summary>Runs frames in real time until the condition holds (input travelling over sockets).</summary>
    public bool Until(Func<bool> condition, double seconds = 3) => Loop.Until(condition, seconds);

    /// <summary>Lands what is travelling over the sockets without running a frame, until the condition holds.</summary>
    public bool Deliver(Func<bool> condition, double seconds = 3) => Loop.Deliver(condition, seconds);

    /// <summary>A board-side and a phone-side connection on one loopback link, UDP channel open both ways.</summary>
    public static (KtpConnection Board, KtpConnection Phone) LinkPair()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var phoneSide = new TcpClient(AddressFamily.InterNetwork);
        phoneSide.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var board = new KtpConnection(listener.AcceptTcpClient());
        var phone = new KtpConnection(phoneSide);
        // A port free a moment ago can be taken before it is bound, by a test running beside this one.
        for (int tries = 1; ; tries++)
        {
            int boardPort = Links.FreeUdpPort(), phonePort = Links.FreeUdpPort();
            try
            {
                board.StartUdpConnection(boardPort, phonePort);
                phone.StartUdpConnection(phonePort, boardPort);
                return (board, phone);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && tries < 5) { }
        }
    }

    public void Dispose()
    {
        try
        {
            foreach (var c in Phones) c.Close();
            foreach (var c in BoardSides) c.Close();
            Server.Stop();
            Huddle.Kit.AudioManager.ResetForTests();
        }
        finally { Loop.Dispose(); }
    }
}
