using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using CsCheck;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>The codec and the frame reader over random records, random bytes and mutated frames.</summary>
public sealed class LinkPropertyTests
{
    // Text of whole code points (a lone surrogate set in code is not text), ASCII and beyond.
    private static readonly Gen<string> Text = Gen.OneOf(
            Gen.Int[0x20, 0x7E], Gen.Int[0, 0x1F], Gen.Int[0x80, 0xD7FF], Gen.Int[0xE000, 0x10FFFF])
        .Select(char.ConvertFromUtf32).Array[0, 12].Select(string.Concat);

    private static readonly Gen<float> Finite = Gen.Float.Where(float.IsFinite);

    private static readonly Gen<IKtpObject> Record = Gen.OneOf<IKtpObject>(
        Text.Select(t => (IKtpObject)new Connected(t)),
        Text.Select(t => (IKtpObject)new Join(t)),
        Gen.Int.Select(i => (IKtpObject)new JoinFailed((JoinFailed.FailReason)i)),
        Gen.Const<IKtpObject>(new Joined()),
        Text.Array[0, 9].Select(n => (IKtpObject)new ControllerList(n)),
        Gen.Select(Gen.Int, Gen.Int, (a, b) => (IKtpObject)new ConnectUdp(a, b)),
        Gen.Const<IKtpObject>(new ReconnectUdp()),
        Gen.Const<IKtpObject>(new ReadyToStart()),
        Gen.Int.Select(i => (IKtpObject)new StartGame((StartGame.Game)i)),
        Gen.Select(Text, Finite, (t, v) => (IKtpObject)new AchtungControllerInput(t, v)),
        Finite.Select(v => (IKtpObject)new PongControllerInput(v)),
        Gen.Select(Finite, Gen.Bool, (a, j) => (IKtpObject)new PaintControllerJumpInput(a, j)),
        Finite.Select(v => (IKtpObject)new PaintControllerLRInput(v)),
        Gen.Const<IKtpObject>(new Close()),
        Gen.Select(Finite, Finite, Finite, Finite, (r, g, b, a) => (IKtpObject)new PlayerColor(new Color(r, g, b, a))),
        Gen.Int.Array[0, 6].Select(l => (IKtpObject)new RacerObstacleWarning(l)),
        Gen.Select(Text, Gen.Int, (t, v) => (IKtpObject)new RacerControllerInput(t, v)),
        Gen.Bool.Select(d => (IKtpObject)new RacerSwapDriver(d)),
        Gen.Const<IKtpObject>(new ReturnToLobby()),
        Gen.Int.Select(i => (IKtpObject)new AskForReadying((StartGame.Game)i)));

    private static byte[] FrameOf(IKtpObject record)
    {
        var payload = KtpCodec.Encode(record);
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, (int)record.GetType());
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>Decoding may fail only as the link's own decoding failure.</summary>
    private static void DecodesOrFailsAsTheLinkDoes(int type, ReadOnlySpan<byte> payload)
    {
        try { KtpCodec.Decode((KtpObjectType)type, payload); }
        catch (Exception e) when (e is JsonException or KtpException) { }
    }

    [Fact]
    public void What_encodes_decodes_back_to_the_same_record()
    {
        Record.Sample(record =>
        {
            var payload = KtpCodec.Encode(record);
            var back = KtpCodec.Decode(record.GetType(), payload);
            Assert.Equal(record.GetType(), back.GetType());
            Assert.Equal(Encoding.UTF8.GetString(payload), Encoding.UTF8.GetString(KtpCodec.Encode(back)));
        }, iter: 20_000);
    }

    [Fact]
    public void Random_bytes_and_mutated_payloads_fail_only_as_decoding_failures()
    {
        Gen.Select(Gen.Int[-2, 21], Gen.Byte.Array[0, 64]).Sample((type, bytes) => DecodesOrFailsAsTheLinkDoes(type, bytes), iter: 20_000);

        // Valid payloads with bytes changed, cut or inserted: near misses reach deep into the parser.
        var mutated = Gen.Select(Record, Gen.Int[0, 3], Gen.UInt, Gen.Byte).Select((record, how, at, b) =>
        {
            var payload = KtpCodec.Encode(record).ToList();
            int i = (int)(at % (uint)(payload.Count + 1));
            switch (how)
            {
                case 0 when i < payload.Count: payload[i] = b; break;
                case 1 when i < payload.Count: payload.RemoveAt(i); break;
                case 2: payload.Insert(i, b); break;
                default: payload.InsertRange(i, "\\ud800"u8.ToArray()); break;
            }
            return ((int)record.GetType(), payload.ToArray());
        });
        mutated.Sample(m => DecodesOrFailsAsTheLinkDoes(m.Item1, m.Item2), iter: 20_000);
    }

    [Fact]
    public void Frames_come_out_whole_and_in_order_however_the_stream_is_sliced()
    {
        Gen.Select(Record.Array[1, 8], Gen.Int[1, 40].Array[1, 30]).Sample((records, cuts) =>
        {
            var stream = records.SelectMany(FrameOf).ToArray();
            var reader = new KtpFrameReader();
            var got = new List<string>();
            int at = 0, cut = 0;
            while (at < stream.Length)
            {
                var slice = stream.AsSpan(at, Math.Min(cuts[cut++ % cuts.Length], stream.Length - at));
                at += slice.Length;
                while (!slice.IsEmpty)
                {
                    slice = slice[reader.Take(slice, out int type, out var payload)..];
                    if (!payload.IsEmpty) got.Add($"{type} {Encoding.UTF8.GetString(payload)}");
                }
            }
            Assert.False(reader.InFrame);
            Assert.Equal(records.Select(r => $"{(int)r.GetType()} {Encoding.UTF8.GetString(KtpCodec.Encode(r))}"), got);
        }, iter: 5_000);
    }

    [Fact]
    public void No_input_makes_the_reader_fail_otherwise_or_hold_more_than_its_frames_declare()
    {
        // Headers with lengths of every size, payload bytes or not, and mutated valid frames.
        var header = Gen.Select(Gen.Int[-1, 20], Gen.OneOf(Gen.Int[-5, 300], Gen.Int[0, KtpWire.MaxPayloadLength + 5], Gen.Int))
            .Select((type, length) => RawPeer.Header(type, length));
        var chunk = Gen.OneOf(header, Gen.Byte.Array[0, 300], Record.Select(FrameOf));
        Gen.Select(chunk.Array[1, 6], Gen.Int[1, 64]).Sample((chunks, step) =>
        {
            var stream = chunks.SelectMany(c => c).ToArray();
            // The runtime allocates now and then on its own (tiering up the code, a collection under
            // load): the smallest of three runs is the reader's, and a few kilobytes are its noise.
            long allocated = Math.Min(Feed(stream, step), Math.Min(Feed(stream, step), Feed(stream, step)));
            // Each frame's buffer is its declared length (plus the array's own header), and only
            // for a frame split across reads.
            const long noise = 4096;
            Assert.True(allocated <= TotalDeclared(stream) + 64L * (stream.Length / 8 + 1) + noise, $"allocated {allocated} for {stream.Length} bytes");
        }, iter: 5_000);
    }

    /// <summary>Feeds the stream in slices of <paramref name="step"/> and returns the bytes the reader allocated.</summary>
    private static long Feed(byte[] stream, int step)
    {
        var reader = new KtpFrameReader();
        long allocated = 0;
        try
        {
            for (int at = 0; at < stream.Length;)
            {
                var slice = stream.AsSpan(at, Math.Min(step, stream.Length - at));
                long before = GC.GetAllocatedBytesForCurrentThread();
                int used = reader.Take(slice, out int type, out var payload);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (!payload.IsEmpty) DecodesOrFailsAsTheLinkDoes(type, payload);
                at += used;
            }
        }
        catch (KtpException) { }
        return allocated;
    }

    // The sum of the lengths the stream's frame headers declare, walking it as the reader does.
    private static long TotalDeclared(byte[] stream)
    {
        long total = 0;
        for (int at = 0; at + 8 <= stream.Length;)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(at + 4));
            if (length <= 0 || length > KtpWire.MaxPayloadLength) break;
            total += length;
            at += 8 + length;
        }
        return total;
    }
}
