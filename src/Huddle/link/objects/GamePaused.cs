namespace Ktp.Objects;

/// <summary>Board to every phone (an extension): the host's menu holds the game still, or lets it go on.</summary>
public sealed class GamePaused : IKtpObject
{
    public bool paused;

    /// <summary>An empty record, filled by the decoder.</summary>
    public GamePaused() { }

    public GamePaused(bool paused)
    {
        this.paused = paused;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)34;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
