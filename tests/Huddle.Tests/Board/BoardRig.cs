using System.Net;
using System.Text;
using Huddle.Board;
using Huddle.Kit;
using Huddle.Tests.Link;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Board;

/// <summary>
/// A headless board with every scene registered (the games not built yet by stand-ins), a server on a
/// free loopback port and raw phones that join it the way a controller does.
/// </summary>
internal sealed class BoardRig : IDisposable
{
    public readonly TestLoop Loop;
    public readonly KtpServer Server;
    private readonly List<RawPeer> phones = new();
    private readonly List<RawPeer> joined = new();
    private readonly Dictionary<RawPeer, List<Frame>> seen = new();

    /// <param name="games">modules that take the place of the test catalog's ones of the same code.</param>
    public BoardRig(params Huddle.Games.GameModule[] games) : this(Huddle.Tests.Games.TestGames.Catalog(games)) { }

    public BoardRig(Huddle.Games.GameCatalog catalog, IBackend? backend = null)
    {
        Loop = new TestLoop(backend: backend);
        AudioManager.ResetForTests();
        StartGameButton.nextGameToStart = null;
        Server = KtpServer.Start("Board", 0, Huddle.Kit.GlobalColors.Colors);
        // The lobby beacons every second or so; it stays on this machine.
        SceneCatalog.RegisterAll(World, catalog, Links.Loopback);
    }

    public World World => Loop.Main.World;
    public MainLoop Main => Loop.Main;

    public void Load(string scene) => World.Scenes.LoadNow(scene);

    public void Frame() => Main.RunFrame(1f / 60f);

    /// <summary>A phone that connected and has its ConnectUdp and Connected, not joined.</summary>
    public RawPeer Connect()
    {
        var phone = RawPeer.ConnectTo(Server.Port);
        phones.Add(phone);
        seen[phone] = new();
        Assert.True(Loop.Until(() => phone.Count >= 2), "the board never greeted the phone");
        Received(phone);
        Clear(phone);
        return phone;
    }

    /// <summary>
    /// A phone that has joined; its join traffic (Joined, list, colours) and the list and colour every
    /// other joined phone is sent have arrived.
    /// </summary>
    public RawPeer Join(string name)
    {
        var phone = Connect();
        int before = Server.Controllers.Count;
        phone.SendFrame((int)KtpObjectType.Join, $$"""{"name":"{{name}}"}""");
        Assert.True(Loop.Until(() => Server.Controllers.Count == before + 1), $"{name} was not admitted");
        joined.Add(phone);
        int count = Server.Controllers.Count;
        Assert.True(Loop.Until(() => joined.Where(p => !p.Ended).All(p => ToldOf(p, count))), $"the phones were not told of {name}");
        return phone;
    }

    // The phone's latest list names that many players, and its colour came after it.
    private bool ToldOf(RawPeer phone, int players)
    {
        var frames = Received(phone);
        int list = frames.FindLastIndex(f => f.Type == (int)KtpObjectType.ControllerList);
        if (list < 0 || frames.Skip(list + 1).All(f => f.Type != (int)KtpObjectType.PlayerColor)) return false;
        using var names = System.Text.Json.JsonDocument.Parse(frames[list].Text);
        return names.RootElement.GetProperty("names").GetArrayLength() == players;
    }

    /// <summary>
    /// Lets frames in flight land (until none has come for a while, at most 3 s: a loaded machine is
    /// slow to deliver them), then forgets everything the phones received so far.
    /// </summary>
    public void Settle(params RawPeer[] which)
    {
        var deadline = DateTime.UtcNow.AddSeconds(3);
        int seenSoFar;
        do
        {
            seenSoFar = phones.Sum(p => Received(p).Count);
            Loop.For(0.1);
        } while (phones.Sum(p => Received(p).Count) != seenSoFar && DateTime.UtcNow < deadline);
        foreach (var p in which.Length == 0 ? phones.ToArray() : which) Clear(p);
    }

    /// <summary>Phones joined under <paramref name="names"/>, and the board on the ready screen of the game with that key.</summary>
    public RawPeer[] ReadyScreenFor(string gameKey, params string[] names)
    {
        Load(SceneNames.BoardLobby);
        var joined = names.Select(Join).ToArray();
        Settle();
        Find<GameButtonManager>().ButtonFor(gameKey)!.button!.Click();
        Frame();
        Find<StartGameButton>().btnComponent!.Click();
        Frame();
        return joined;
    }

    public void Ready(RawPeer phone) => phone.SendFrame((int)KtpObjectType.ReadyToStart, "{}");

    /// <summary>Everything this phone received since it was last cleared, in arrival order.</summary>
    public List<Frame> Received(RawPeer phone)
    {
        while (phone.Count > 0) seen[phone].Add(phone.Take());
        return seen[phone];
    }

    public void Clear(RawPeer phone) { Received(phone); seen[phone].Clear(); }

    public List<Frame> Of(RawPeer phone, KtpObjectType type) => Received(phone).Where(f => f.Type == (int)type).ToList();

    /// <summary>Runs the loop until the phone has a frame of that type.</summary>
    public bool WaitFor(RawPeer phone, KtpObjectType type, int count = 1, double seconds = 3) =>
        Loop.Until(() => Of(phone, type).Count >= count, seconds);

    public static string ColorJson(int index) =>
        Encoding.UTF8.GetString(KtpCodec.Encode(new PlayerColor(GlobalColors.Colors[index])));

    public T Find<T>() where T : class => World.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    public void Dispose()
    {
        try
        {
            Server.Stop();
            foreach (var p in phones) p.Dispose();
            AudioManager.ResetForTests();
        }
        finally { Loop.Dispose(); }
    }
}
