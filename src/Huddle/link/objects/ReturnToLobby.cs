namespace Ktp.Objects;

/// <summary>Board to all: everyone goes back to the game choice.</summary>
public sealed class ReturnToLobby : IKtpObject
{
    public ReturnToLobby() { }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.ReturnToLobby;
}
