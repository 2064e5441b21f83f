namespace Ktp.Objects;

/// <summary>Board to all: the game that starts now.</summary>
public sealed class StartGame : IKtpObject
{
    /// <summary>
    /// A game's code, shared with <see cref="AskForReadying"/>. Each game's module declares its own;
    /// the catalog refuses one claimed twice.
    /// </summary>
    public enum Game
    {
    }

    /// <summary>The game that starts now.</summary>
    public Game game;

    /// <summary>An empty record, filled by the decoder.</summary>
    public StartGame() { }

    public StartGame(Game game)
    {
        this.game = game;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.StartGame;
}
