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
    /// The largest payload a frame may announce. The longest real record, a list of eight names at
    /// their longest, is a few kilobytes; the cap keeps a peer from making us reserve memory it names.
    /// </summary>
    public const int MaxPayloadLength = 64 * 1024;

    /// <summary>Bytes taken from the TCP stream per read; frames that fit are dispatched without a copy.</summary>
    public const int ReadChunkLength = 4096;

    /// <summary>
    /// Largest UDP datagram we receive; the inputs are under 200 bytes. A longer one arrives cut
    /// and fails its checksum.
    /// </summary>
    public const int MaxDatagramLength = 2048;

    /// <summary>
    /// Records a link may send per second, averaged over <see cref="RecordBurst"/> records: an honest
    /// phone sends a few a second over TCP and at most one input a frame over UDP. A TCP link above it
    /// is closed; UDP datagrams above it are dropped.
    /// </summary>
    public const int RecordsPerSecond = 1000;

    /// <summary>Records a link may send at once before <see cref="RecordsPerSecond"/> applies (three seconds' worth).</summary>
    public const int RecordBurst = 3 * RecordsPerSecond;

    /// <summary>A frame whose first byte arrived longer ago than this without its last ends its link.</summary>
    public static readonly TimeSpan FrameTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long a joined player's seat waits for them after their link ends, outside a game.</summary>
    public static readonly TimeSpan AwayGrace = TimeSpan.FromSeconds(30);

    /// <summary>A write the peer does not take within this long (it stopped reading) ends its link.</summary>
    public static readonly TimeSpan WriteStallTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A link whose peer answers nothing (gone without closing) ends within this: probes start after
    /// <see cref="KeepAliveIdle"/> of quiet, every <see cref="KeepAliveInterval"/>, and bytes left
    /// unacknowledged this long end the link whatever the probe count.
    /// </summary>
    public static readonly TimeSpan SilentLinkTimeout = TimeSpan.FromSeconds(10);

    /// <inheritdoc cref="SilentLinkTimeout"/>
    public static readonly TimeSpan KeepAliveIdle = TimeSpan.FromSeconds(4), KeepAliveInterval = TimeSpan.FromSeconds(2);

    /// <inheritdoc cref="SilentLinkTimeout"/>
    public const int KeepAliveProbes = 4;

    /// <summary>Bytes a link may have waiting to be written before it is closed as a peer that stopped reading.</summary>
    public const int MaxQueuedWriteBytes = 256 * 1024;

    /// <summary>Records waiting for the UDP channel beyond this push out the oldest: an old input is worth nothing.</summary>
    public const int MaxQueuedDatagrams = 64;

    /// <summary>
    /// Links set up but not joined that the board holds; a new one closes the oldest. Phones browse
    /// without joining and every browsing phone holds one link to each board it hears, so a busy room
    /// of players and onlookers stays well under it, while each link costs two descriptors and a few
    /// kilobytes: 64 bounds a flood to about 130 descriptors and under a megabyte.
    /// </summary>
    public const int MaxUnjoinedConnections = 64;

    /// <summary>Descriptors left to the runtime (its libraries, pipes, the listener) when the unjoined cap is sized to a low limit.</summary>
    public const int ReservedDescriptors = 128;

    /// <summary>
    /// A player's name is cut at admission to this many text elements (what a reader sees as one
    /// character, so none is split) and to <see cref="MaxNameBytes"/> bytes of UTF-8: the lobby shows
    /// it, and eight of them must fit in one list.
    /// </summary>
    public const int MaxNameLength = 32;

    /// <inheritdoc cref="MaxNameLength"/>
    public const int MaxNameBytes = 256;

    /// <summary>
    /// The twenty kinds every peer knows have the codes 0 to this. Any other code closes the link
    /// of a peer that does not know it; the table of message kinds (<see cref="KtpKinds"/>) says
    /// which codes this process knows.
    /// </summary>
    public const int LastCoreCode = 19;

    /// <summary>
    /// Our own kinds beyond the twenty (extensions) have fixed codes from this one up to
    /// <see cref="MaxExtensionCode"/>; the gap above the twenty is left unused.
    /// </summary>
    public const int FirstExtensionCode = 32;

    /// <inheritdoc cref="FirstExtensionCode"/>
    public const int MaxExtensionCode = 1023;

    /// <summary>Tries to open a UDP port (the first and 10 retries) before giving up on the pair.</summary>
    public const int UdpOpenTries = 11;

    /// <summary>
    /// The ports every instance binds by number: the beacon's, the link's and the board's phone page.
    /// A channel drawn onto one would hold it without sharing it, and the next board or controller on
    /// the machine could not open its own; the draws skip them.
    /// </summary>
    public static bool IsFixedPort(int port) => port is BeaconPort or TcpPort or PagePort;

    /// <summary>The TCP port of the board's phone page (its web server), unless the host picks another.</summary>
    public const int PagePort = 17709;

    /// <summary>UDP port draws: the board's in [min, max), the phone's one higher, in [min + 1, max].</summary>
    public const int MinUdpPort = 2000, MaxUdpPort = 60000;

    /// <summary>Controllers one board admits.</summary>
    public const int MaxControllers = 8;
}
