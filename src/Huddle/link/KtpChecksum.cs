using System.Buffers.Binary;

namespace Ktp;

/// <summary>The UDP datagram checksum.</summary>
public static class KtpChecksum
{
    /// <summary>
    /// type XOR length XOR every 4-byte word of the payload that starts before its last 4 bytes. The
    /// uncovered tail is part of the protocol: a peer that covered it would reject every datagram.
    /// </summary>
    public static int GetChecksum(int type, int length, ReadOnlySpan<byte> payload)
    {
        int c = type ^ length;
        for (int i = 0; i < payload.Length - 4; i += 4)
            c ^= BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(i, 4));
        return c;
    }
}
