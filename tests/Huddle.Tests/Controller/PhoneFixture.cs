using System.Net;
using System.Net.Sockets;
using System.Text;
using Huddle.Tests.Link;
using Ktp;

namespace Huddle.Tests.Controller;

/// <summary>
/// A controller's world on a headless loop with every scene registered, joined to a raw board peer
/// over loopback: the client holds a real connection, the peer writes frames and reads what comes back.
/// </summary>
internal sealed class PhoneFixture : IDisposable
{
    public PhoneFixture(Huddle.Games.GameCatalog? games = null, IBackend? backend = null)
    {
        Loop = new TestLoop(backend: backend);
        SceneCatalog.RegisterAll(World, games ?? Huddle.Tests.Games.TestGames.Catalog(), Huddle.Tests.Link.Links.Loopback);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var phone = new TcpClient(AddressFamily.InterNetwork);
        phone.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        Board = new RawPeer(listener.AcceptSocket());
        Connection = new KtpConnection(phone);
        KtpClient.SetKtpConnection(Connection, () => World.Scenes.Load(SceneNames.JoinLobby));
    }

    public TestLoop Loop { get; }
    public World World => Loop.Main.World;
    public RawPeer Board { get; }
    public KtpConnection Connection { get; }
    public string Scene => World.Scenes.ActiveScene;

    /// <summary>The board writes a record, as its JSON on the wire.</summary>
    public void Send(KtpObjectType type, string json) => Board.SendFrame((int)type, json);

    public void SendColor(Color color) =>
        Board.SendFrame((int)KtpObjectType.PlayerColor, Encoding.UTF8.GetString(KtpCodec.Encode(new Ktp.Objects.PlayerColor(color))));

    /// <summary>Sends a colour and waits until the client has taken it.</summary>
    public void GiveColor(Color color)
    {
        SendColor(color);
        Assert.True(Loop.Until(() => KtpClient.Instance().color.Equals(color)), "the colour did not arrive");
    }

    public void Load(string scene)
    {
        World.Scenes.LoadNow(scene);
        Loop.Main.RunFrames(1);
    }

    public T Find<T>() where T : class => World.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {Scene}");

    public void Dispose()
    {
        try
        {
            try { KtpClient.Instance().Close(); }
            catch (InvalidOperationException) { }
            Board.Dispose();
        }
        finally { Loop.Dispose(); }
    }
}
