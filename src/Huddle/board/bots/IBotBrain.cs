using Huddle.Engine;

namespace Huddle.Board.Bots;

/// <summary>How a bot plays one game: it may read the board's state and sends only the game's input messages.</summary>
public interface IBotBrain
{
    void Tick(Bot bot, World world);
}
