using System.Net;
using System.Net.NetworkInformation;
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
    private string? url;
    // Set from the system's thread that reports address changes; the loop works the address out again.
    private volatile bool addressesChanged;
    private bool followingAddresses;

    /// <summary>The running page, if any.</summary>
    public PhonePage? Page => page;

    /// <summary>The address a phone opens, "http://ADDR:PORT/", or null while no page is served.</summary>
    /// <remarks>
    /// Read every frame by the lobby: asking the system for its interfaces costs about half a
    /// millisecond, so the address is worked out when the page starts and when the machine's
    /// addresses change (a laptop that joins another network), not on each read.
    /// </remarks>
    public string? Url => page == null ? null : url;

    /// <summary>The lobby's and the console's idea of this board's address: a LAN address when listening on all of them.</summary>
    private static string ShownAddress(IPAddress bound) =>
        !bound.Equals(IPAddress.Any) ? bound.ToString() : (Huddle.Board.LanAddresses.Find().FirstOrDefault() ?? IPAddress.Loopback).ToString();

    private static string UrlOf(PhonePage served) => $"http://{ShownAddress(served.Address)}:{served.Port}/";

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
        if (addressesChanged && page != null)
        {
            addressesChanged = false;
            url = UrlOf(page);
        }
        if (starting || port == 0 || catalog == null || World.Time.FrameCount < 1 || KtpServer.Instance() == null) return;
        starting = true;
        Routines.Observe(Start(SynchronizationContext.Current ?? throw new InvalidOperationException("The page needs the main loop")));
    }

    private async Task Start(SynchronizationContext loop)
    {
        var games = catalog!;
        try
        {
            var started = await Task.Run(() => PhonePage.StartAsync(address, port, loop, () => KtpServer.Instance()?.Port, new PageAssets(games)));
            if (started.Address.Equals(IPAddress.Any)) FollowAddresses();
            url = UrlOf(started);
            page = started;
            Log.Info($"Phones join at {Url}");
        }
        catch (IOException e)
        {
            Log.Warning($"The phone page could not listen on {address}:{port} ({e.Message}); phones join with the app only");
        }
    }

    private void FollowAddresses()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += OnAddressesChanged;
            // A link that goes up or down with its address kept changes which addresses count.
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
            followingAddresses = true;
        }
        catch (NetworkInformationException e)
        {
            Log.Debug($"Address changes are not reported here ({e.Message}); the page's address stays as it was found at start");
        }
    }

    private void OnAddressesChanged(object? sender, EventArgs e) => addressesChanged = true;

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => addressesChanged = true;

    /// <summary>Closes the pages' sockets and stops the server; the app calls it on its way out.</summary>
    public void Stop()
    {
        if (followingAddresses)
        {
            NetworkChange.NetworkAddressChanged -= OnAddressesChanged;
            NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
        }
        followingAddresses = false;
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
