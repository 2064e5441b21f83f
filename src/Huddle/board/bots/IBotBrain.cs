using Huddle.Engine;

namespace Huddle.Board.Bots;

/// <summary>
/// How a bot plays one game: it may read the board's state and sends only the game's input messages.
/// A brain that also implements <see cref="IDisposable"/> is disposed when its game is over for the bot.
/// </summary>
public interface IBotBrain
{
    /// <summary>Called once as the game starts for the bot, before any later message of its link is handled.</summary>
    void Begin(Bot bot, World world) { }

    void Tick(Bot bot, World world);
}
