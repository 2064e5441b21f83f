namespace Ktp.Objects;

/// <summary>Board to phone: the port pair of the UDP channel.</summary>
public sealed class ConnectUdp : IKtpObject
{
    /// <summary>The UDP port the board listens on.</summary>
    public int serverPort;

    /// <summary>The UDP port the controller is to listen on.</summary>
    public int clientPort;

    /// <summary>An empty record, filled by the decoder.</summary>
    public ConnectUdp() { }

    public ConnectUdp(int serverPort, int clientPort)
    {
        this.serverPort = serverPort;
        this.clientPort = clientPort;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.ConnectUdp;
}
