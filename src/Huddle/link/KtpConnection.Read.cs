using System.Buffers.Binary;

namespace Ktp;

// The TCP side: one frame at a time, dispatched before the next is read.
public sealed partial class KtpConnection
{
    private readonly byte[] header = new byte[KtpWire.FrameHeaderLength];

    private async Task ReadLoop()
    {
        // Never dispatch inside the constructor: the creator subscribes right after it.
        await Task.Yield();
        if (!IsConnected) { RaiseClose(); ReleaseUdp(); return; }
        while (IsConnected)
        {
            try
            {
                await Read();
            }
            catch (Exception)
            {
                // Every end of the link, clean or not, is reported only as the close event.
                RaiseClose();
                Close();
            }
        }
        ReleaseUdp();
    }

    private async Task Read()
    {
        int type = await ReadInt32(0, "Couldn't read four bytes for KTP packet type");
        int length = await ReadInt32(TYPE_LENGTH, "Couldn't read four bytes for KTP payload length");
        var payload = await ReadPayload(length);
        RaiseEvent(type, payload);
    }

    private async ValueTask<int> ReadInt32(int offset, string failure)
    {
        var field = header.AsMemory(offset, 4);
        int readSoFar = 0;
        while (readSoFar < 4)
        {
            int n = await stream!.ReadAsync(field[readSoFar..]);
            if (n == 0) throw new KtpException(failure);
            readSoFar += n;
        }
        return BinaryPrimitives.ReadInt32LittleEndian(field.Span);
    }

    private async ValueTask<byte[]> ReadPayload(int length)
    {
        // Checked before allocating: a peer must not make us reserve memory it names.
        if (length <= 0 || length > KtpWire.MaxPayloadLength)
            throw new KtpException($"KTP payload length {length} is outside 1 to {KtpWire.MaxPayloadLength}");
        var buffer = new byte[length];
        int readSoFar = 0;
        while (readSoFar < length)
        {
            int n = await stream!.ReadAsync(buffer.AsMemory(readSoFar, length - readSoFar));
            if (n == 0) break;
            readSoFar += n;
        }
        if (readSoFar != length) throw new KtpException("Couldn't read payload. Some data was lost.");
        return buffer;
    }
}
