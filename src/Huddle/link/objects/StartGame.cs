namespace Ktp.Objects;

/// <summary>Board to all: the game that starts now.</summary>
public sealed class StartGame : IKtpObject
{
    /// <summary>The game codes, shared with <see cref="AskForReadying"/>.</summary>
    public enum Game
    {
        achtung = 0,
        racer = 1,
        paint = 2,
        pong = 3,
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
