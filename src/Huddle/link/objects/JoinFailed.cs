namespace Ktp.Objects;

/// <summary>Board to phone: the join was refused.</summary>
public sealed class JoinFailed : IKtpObject
{
    /// <summary>Why a join was refused.</summary>
    public enum FailReason
    {
        LobbyFull = 0,
    }

    /// <summary>Why the join was refused.</summary>
    public FailReason reason;

    /// <summary>An empty record, filled by the decoder.</summary>
    public JoinFailed() { }

    public JoinFailed(FailReason reason)
    {
        this.reason = reason;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.JoinFailed;
}
