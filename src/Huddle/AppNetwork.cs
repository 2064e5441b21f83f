using Huddle.Engine;

namespace Huddle;

/// <summary>The app's network set-up from the command line: beacon address, direct board address, bots.</summary>
public static class AppNetwork
{
    /// <summary>The board address a controller also tries directly (--board).</summary>
    public static string? DirectBoardAddress { get; private set; }

    public static void Configure(AppOptions options)
    {
        DirectBoardAddress = options.BoardAddress;
    }

    public static void AddToApp(GameObject app, AppOptions options) { }

    public static void Shutdown() { }
}
