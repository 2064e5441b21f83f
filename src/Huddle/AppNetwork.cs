using System.Net;
using Ktp;
using Huddle.Engine;

namespace Huddle;

/// <summary>The app's network set-up from the command line: beacon address, direct board address, bots.</summary>
public static class AppNetwork
{
    /// <summary>The demo keeps its beacon on this machine unless told otherwise.</summary>
    public static readonly IPAddress DemoBeaconAddress = IPAddress.Parse("127.255.255.255");

    /// <summary>The board address a controller also tries directly (--board).</summary>
    public static string? DirectBoardAddress { get; private set; }

    public static void Configure(AppOptions options)
    {
        DirectBoardAddress = options.BoardAddress;
        if (options.BeaconAddress != null) Broadcaster.BeaconAddress = IPAddress.Parse(options.BeaconAddress);
        else if (options.Command == "demo" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Broadcaster.BeaconAddressVariable)))
            Broadcaster.BeaconAddress = DemoBeaconAddress;
    }

    public static void AddToApp(GameObject app, AppOptions options, Huddle.Games.GameCatalog games)
    {
        if (options.Console)
        {
            app.Add(new Huddle.Board.BoardConsoleEvents());
            Huddle.Controllers.ControllerConsoleEvents.Install(app);
        }
        var bots = Huddle.Board.Bots.BotRoster.Of(app.World);
        bots.Catalog = games;
        if (options.Bots > 0) bots.AddWhenReady(options.Bots);
        Huddle.Board.Seats.LocalSeats.Of(app.World).Catalog = games;
        if (options.Command == "demo") app.Add(new Huddle.Board.DemoDirector { catalog = games });
    }

    /// <summary>Ends every link on the way out, so peers see the board or controller leave at once.</summary>
    public static void Shutdown()
    {
        KtpServer.Instance()?.Stop();
        KtpClient.Current?.Close();
    }
}
