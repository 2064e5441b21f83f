namespace Ktp.Objects;

/// <summary>Board to all: the game that controllers are to get ready for.</summary>
public sealed class AskForReadying : IKtpObject
{
    /// <summary>The game that controllers are to get ready for.</summary>
    public StartGame.Game game;

    /// <summary>An empty record, filled by the decoder.</summary>
    public AskForReadying() { }

    public AskForReadying(StartGame.Game game)
    {
        this.game = game;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.AskForReadying;
}
