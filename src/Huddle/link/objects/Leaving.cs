namespace Ktp.Objects;

/// <summary>
/// Phone to board, before the phone ends its link: the player leaves on purpose, so the seat is
/// freed at once rather than kept for a return.
/// </summary>
public sealed class Leaving : IKtpObject
{
    public Leaving() { }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)41;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
