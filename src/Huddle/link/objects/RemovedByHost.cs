namespace Ktp.Objects;

/// <summary>Board to one phone, before the board ends its link: the host removed this player.</summary>
public sealed class RemovedByHost : IKtpObject
{
    public RemovedByHost() { }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)40;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
