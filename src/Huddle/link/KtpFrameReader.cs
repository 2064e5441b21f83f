using System.Buffers.Binary;

namespace Ktp;

/// <summary>
/// Cuts a TCP byte stream into frames of type, length and payload, whatever the slices it arrives in.
/// It owns no socket, so the fuzzer drives the same code as the connection. A frame that lies whole in
/// the bytes given is handed out as a slice of them; only a frame split across reads is copied, into
/// a buffer of exactly its declared length.
/// </summary>
public sealed class KtpFrameReader
{
    private readonly byte[] header = new byte[KtpWire.FrameHeaderLength];
    private int headerFill;
    private int type;
    private byte[]? payload;
    private int payloadFill;

    /// <summary>True while a frame has begun and not yet ended.</summary>
    public bool InFrame => headerFill > 0;

    /// <summary>
    /// Takes bytes from <paramref name="data"/> until one frame is complete or the data runs out, and
    /// returns how many it took. When a frame completed, <paramref name="frameType"/> and
    /// <paramref name="framePayload"/> hold it (the payload is never empty then), valid until the next call.
    /// Throws <see cref="KtpException"/> for a length outside 1 to <see cref="KtpWire.MaxPayloadLength"/>.
    /// </summary>
    public int Take(ReadOnlySpan<byte> data, out int frameType, out ReadOnlySpan<byte> framePayload)
    {
        frameType = 0;
        framePayload = default;
        int used = 0;
        if (headerFill < header.Length)
        {
            int n = Math.Min(header.Length - headerFill, data.Length);
            data[..n].CopyTo(header.AsSpan(headerFill));
            headerFill += n;
            used = n;
            if (headerFill < header.Length) return used;
            type = BinaryPrimitives.ReadInt32LittleEndian(header);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(KtpWire.TypeLength));
            // Checked before anything is reserved: a peer must not make us hold memory it names.
            if (length <= 0 || length > KtpWire.MaxPayloadLength)
                throw new KtpException($"KTP payload length {length} is outside 1 to {KtpWire.MaxPayloadLength}");
            data = data[n..];
            if (data.Length >= length)
            {
                frameType = type;
                framePayload = data[..length];
                headerFill = 0;
                return used + length;
            }
            payload = new byte[length];
            payloadFill = 0;
        }
        int take = Math.Min(payload!.Length - payloadFill, data.Length);
        data[..take].CopyTo(payload.AsSpan(payloadFill));
        payloadFill += take;
        used += take;
        if (payloadFill == payload.Length)
        {
            frameType = type;
            framePayload = payload;
            payload = null;
            headerFill = 0;
        }
        return used;
    }

    /// <summary>Why the stream may not end here: the failure text for an end in the middle of a frame.</summary>
    public string EndOfStreamFailure() => headerFill switch
    {
        < KtpWire.TypeLength => "Couldn't read four bytes for KTP packet type",
        < KtpWire.FrameHeaderLength => "Couldn't read four bytes for KTP payload length",
        _ => "Couldn't read payload. Some data was lost.",
    };
}
