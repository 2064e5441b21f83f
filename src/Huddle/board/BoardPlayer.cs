using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Board;

/// <summary>
/// One player of a board game: the controller at <see cref="Index"/> of the server's list when the
/// game began, and that position's colour. Its input arrives on <see cref="Connection"/>, and only
/// there: the game's player object subscribes to the message it reads on this connection.
/// </summary>
public sealed class BoardPlayer
{
    public BoardPlayer(int index, Controller controller)
    {
        Index = index;
        Controller = controller;
        Color = GlobalColors.Colors[index];
    }

    /// <summary>The player's position in the controller list when the game began.</summary>
    public int Index { get; }

    public Controller Controller { get; }

    /// <summary>The palette colour of the player's position.</summary>
    public Color Color { get; }

    public string Name => Controller.Name;

    /// <summary>The link to the player's phone, where the player's input arrives.</summary>
    public KtpConnection Connection => Controller.Connection;

    /// <summary>One player per joined controller that is on the game's screen, in list order (none without a server).</summary>
    public static List<BoardPlayer> FromServer()
    {
        var players = new List<BoardPlayer>();
        var controllers = KtpServer.Instance()?.Controllers;
        if (controllers == null) return players;
        // A player keeps the position, and so the colour, that the phone was told.
        for (int i = 0; i < controllers.Count; i++)
            if (GameLineup.Plays(controllers[i])) players.Add(new BoardPlayer(i, controllers[i]));
        return players;
    }
}
