namespace Ktp;

/// <summary>
/// Every limit of the wire in one place. Integers on the wire are signed 32-bit little-endian.
/// </summary>
public static class KtpWire
{
    /// <summary>The board's TCP port.</summary>
    public const int TcpPort = 17708;

    /// <summary>The UDP port beacons are sent to and listened for on.</summary>
    public const int BeaconPort = 17707;

    /// <summary>The beacon datagram's text, in ASCII.</summary>
    public const string BeaconMessage = "krel";

    /// <summary>Byte widths of the frame and datagram header fields.</summary>
    public const int TypeLength = 4, LengthLength = 4, ChecksumLength = 4;

    /// <summary>TCP frame header: type, then payload length.</summary>
    public const int FrameHeaderLength = TypeLength + LengthLength;

    /// <summary>UDP datagram header: checksum, type, then payload length.</summary>
    public const int DatagramHeaderLength = ChecksumLength + TypeLength + LengthLength;

    /// <summary>
    /// The largest payload a frame may announce. The real records are well under a kilobyte; the cap
    /// keeps a peer from making us reserve memory it names.
    /// </summary>
    public const int MaxPayloadLength = 1 << 20;

    /// <summary>Largest UDP datagram we can receive whole.</summary>
    public const int MaxDatagramLength = 65536;

    /// <summary>Valid type codes are 0 to this, inclusive.</summary>
    public const int MaxTypeCode = 19;

    /// <summary>Tries to open a UDP port (the first and 10 retries) before giving up on the pair.</summary>
    public const int UdpOpenTries = 11;

    /// <summary>UDP port draws: the board's in [min, max), the phone's one higher, in [min + 1, max].</summary>
    public const int MinUdpPort = 2000, MaxUdpPort = 60000;

    /// <summary>Controllers one board admits.</summary>
    public const int MaxControllers = 8;
}
