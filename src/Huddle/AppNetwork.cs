using Ktp;
using Huddle.Engine;

namespace Huddle;

/// <summary>The app's network set-up from the command line: console events, bots, the demo, the way out.</summary>
public static class AppNetwork
{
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
        app.Add(new Huddle.Web.PhonePageService { address = options.WebAddress, port = options.WebPort, catalog = games });
    }

    /// <summary>Ends every link on the way out, so peers see the board or controller leave at once.</summary>
    public static void Shutdown(World world)
    {
        Huddle.Web.PhonePageService.Of(world)?.Stop();
        KtpServer.Instance()?.Stop();
        KtpClient.Current?.Close();
    }
}
