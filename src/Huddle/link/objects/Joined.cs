namespace Ktp.Objects;

/// <summary>Board to phone: the join was accepted.</summary>
public sealed class Joined : IKtpObject
{
    public Joined() { }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.Joined;
}
