using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Ktp;

/// <summary>
/// Payload encoding: a record as one JSON object in UTF-8, no whitespace, keys in declaration order,
/// enums as numbers, text as plain UTF-8 rather than \u escapes. Decoding fails (<see cref="JsonException"/>)
/// for anything that is not such an object, JSON null in place of a text or an array included.
/// </summary>
public static class KtpCodec
{
    private static readonly JavaScriptEncoder TextEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>
    /// The runtime options of the wire's JSON (text as plain UTF-8, the float, text, array and colour
    /// rules). A source-generated context of records takes a new instance, since options belong to
    /// one context: <c>new MyJsonContext(KtpCodec.WireOptions())</c>.
    /// </summary>
    public static JsonSerializerOptions WireOptions() => new()
    {
        IncludeFields = true,
        Encoder = TextEncoder,
        Converters = { new KtpFloatConverter(), new KtpTextConverter(), new KtpTextArrayConverter(), new KtpIntArrayConverter(), new KtpColorConverter() },
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? scratch;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    /// <summary>Writes the payload of <paramref name="record"/> to <paramref name="output"/>; never fails for a record.</summary>
    public static void Encode(IKtpObject record, IBufferWriter<byte> output)
    {
        var w = writer ??= new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = TextEncoder, SkipValidation = true });
        w.Reset(output);
        try { KindOf(record).Write(w, record); }
        finally { w.Reset(Stream.Null); }
    }

    /// <summary>The payload of <paramref name="record"/> as a new array.</summary>
    public static byte[] Encode(IKtpObject record)
    {
        var buffer = Scratch();
        Encode(record, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Encodes into the thread's scratch buffer after <paramref name="headerLength"/> reserved bytes and
    /// returns the written span (header space included). Valid until the next call on this thread.
    /// </summary>
    internal static Span<byte> EncodeAfterHeader(IKtpObject record, int headerLength)
    {
        var buffer = Scratch();
        buffer.GetSpan(headerLength)[..headerLength].Clear();
        buffer.Advance(headerLength);
        Encode(record, buffer);
        return MemoryMarshalWritten(buffer);
    }

    /// <summary>
    /// Decodes a payload into a new record of the kind <paramref name="type"/> names. Throws
    /// <see cref="JsonException"/> when the text is not a JSON object of that record.
    /// </summary>
    public static IKtpObject Decode(KtpObjectType type, ReadOnlySpan<byte> payload) =>
        Decode(KtpKinds.Find((int)type) ?? throw new KtpException("Unhandled KTP Object Type"), payload);

    internal static IKtpObject Decode(KtpKind kind, ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty) throw new JsonException("Empty payload");
        // Malformed UTF-8 becomes the replacement character instead of failing the parse.
        if (!Utf8.IsValid(payload)) payload = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(payload));
        // Other writers escape a name cut inside an emoji as a lone surrogate, which the parser
        // refuses, in a value or a key alike; such a half becomes the replacement character too.
        if (payload.IndexOf("\\u"u8) >= 0) payload = KtpEscapes.WithoutLoneSurrogates(payload);
        return kind.Read(payload);
    }

    private static KtpKind KindOf(IKtpObject record)
    {
        var kind = KtpKinds.Find((int)record.GetType());
        if (kind == null || kind.RecordType != ((object)record).GetType())
            throw new ArgumentException($"{((object)record).GetType().Name} with code {(int)record.GetType()} is not a kind in the table", nameof(record));
        return kind;
    }

    private static ArrayBufferWriter<byte> Scratch()
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        return buffer;
    }

    private static Span<byte> MemoryMarshalWritten(ArrayBufferWriter<byte> buffer) =>
        System.Runtime.InteropServices.MemoryMarshal.AsMemory(buffer.WrittenMemory).Span;
}
