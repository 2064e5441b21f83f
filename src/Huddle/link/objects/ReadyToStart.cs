namespace Ktp.Objects;

/// <summary>Phone to board: the player is ready.</summary>
public sealed class ReadyToStart : IKtpObject
{
    public ReadyToStart() { }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.ReadyToStart;
}
