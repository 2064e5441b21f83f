namespace Ktp.Objects;

/// <summary>Phone to board: the phone could not open its UDP port; asks for a new pair.</summary>
public sealed class ReconnectUdp : IKtpObject
{
    public ReconnectUdp() { }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.ReconnectUdp;
}
