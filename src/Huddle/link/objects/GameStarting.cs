namespace Ktp.Objects;

/// <summary>
/// Board to every player of a game (an extension): a round of the game begins, the first or a
/// replay, which reloads the board's screen without telling a phone anything else; the phone drops
/// what it showed of the last round's end.
/// </summary>
public sealed class GameStarting : IKtpObject
{
    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)35;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
