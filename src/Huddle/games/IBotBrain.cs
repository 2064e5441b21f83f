using Huddle.Engine;
using Ktp;

namespace Huddle.Games;

/// <summary>What a brain may see of the bot it plays for: its name, its own link and the board's record of it.</summary>
public interface IBot
{
    string Name { get; }
    KtpConnection Connection { get; }

    /// <summary>The board's record of this bot, once it has joined.</summary>
    Controller? BoardController { get; }
}

/// <summary>
/// How a bot plays one game: it may read the board's state and sends only the game's input messages.
/// A brain that also implements <see cref="IDisposable"/> is disposed when its game is over for the bot.
/// </summary>
public interface IBotBrain
{
    /// <summary>Called once as the game starts for the bot, before any later message of its link is handled.</summary>
    void Begin(IBot bot, World world) { }

    void Tick(IBot bot, World world);
}
