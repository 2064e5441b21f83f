using System.Net;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Games;
using Ktp;

namespace Huddle.Web;

/// <summary>
/// Serves the phone page while this process is a board: started on a worker once the board's server
/// runs and the first frame is on screen (the server's start costs about a sixth of a second), and
/// stopped by the app on its way out. A port in use costs one warning; the board runs on without it.
/// </summary>
public sealed class PhonePageService : Behaviour
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(2);

    public IPAddress address = IPAddress.Any;

    /// <summary>0 turns the page off.</summary>
    public int port = PhonePage.DefaultPort;

    public GameCatalog? catalog;

    private bool starting;
    private PhonePage? page;

    /// <summary>The running page, if any.</summary>
    public PhonePage? Page => page;

    /// <summary>The address a phone opens, "http://ADDR:PORT/", or null while no page is served.</summary>
    public string? Url => page == null ? null : $"http://{ShownAddress(page.Address)}:{page.Port}/";

    /// <summary>The lobby's and the console's idea of this board's address: a LAN address when listening on all of them.</summary>
    private static string ShownAddress(IPAddress bound) =>
        !bound.Equals(IPAddress.Any) ? bound.ToString() : (Huddle.Board.LanAddresses.Find().FirstOrDefault() ?? IPAddress.Loopback).ToString();

    /// <summary>The service on the app's object, if this app has one.</summary>
    public static PhonePageService? Of(World world) => world.FindObjectOfType<PhonePageService>();

    protected override void Awake()
    {
        gameObject.DontDestroyOnLoad = true;
        GameConsole.Of(World)?.RegisterStatus(this, s =>
        {
            if (Url is string url) s["web"] = url;
        });
    }

    protected override void Update()
    {
        if (starting || port == 0 || catalog == null || World.Time.FrameCount < 1 || KtpServer.Instance() == null) return;
        starting = true;
        Routines.Observe(Start(SynchronizationContext.Current ?? throw new InvalidOperationException("The page needs the main loop")));
    }

    private async Task Start(SynchronizationContext loop)
    {
        var games = catalog!;
        try
        {
            page = await Task.Run(() => PhonePage.StartAsync(address, port, loop, () => KtpServer.Instance()?.Port, new PageAssets(games)));
            Log.Info($"Phones join at {Url}");
        }
        catch (IOException e)
        {
            Log.Warning($"The phone page could not listen on {address}:{port} ({e.Message}); phones join with the app only");
        }
    }

    /// <summary>Closes the pages' sockets and stops the server; the app calls it on its way out.</summary>
    public void Stop()
    {
        var running = page;
        page = null;
        if (running == null) return;
        try
        {
            if (!Task.Run(() => running.StopAsync(StopLimit)).Wait(StopLimit + TimeSpan.FromSeconds(1)))
                Log.Warning("The phone page's server did not stop in time");
        }
        catch (AggregateException e) { Log.Warning($"Stopping the phone page's server: {e.GetBaseException().Message}"); }
    }

    protected override void OnDestroy()
    {
        GameConsole.Of(World)?.Unregister(this);
        Stop();
    }
}
