using Ktp.Objects;
using Huddle.Engine;

namespace Huddle.Board.Bots;

/// <summary>How a bot plays one game: it may read the board's state and sends only the game's input messages.</summary>
public interface IBotBrain
{
    void Tick(Bot bot, World world);
}

/// <summary>The brains of the games that have one.</summary>
public static class BotBrains
{
    // Several worlds (tests) register at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<StartGame.Game, Func<IBotBrain>> factories = new();

    public static void Register(StartGame.Game game, Func<IBotBrain> create) => factories[game] = create;

    public static IBotBrain? Create(StartGame.Game game) => factories.TryGetValue(game, out var f) ? f() : null;
}
