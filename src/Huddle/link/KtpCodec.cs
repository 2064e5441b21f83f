using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Ktp.Objects;

namespace Ktp;

/// <summary>
/// Payload encoding: a record as one JSON object in UTF-8, no whitespace, keys in declaration order,
/// enums as numbers, text as plain UTF-8 rather than \u escapes. Decoding fails (<see cref="JsonException"/>)
/// for anything that is not such an object, JSON null in place of a text or an array included.
/// </summary>
public static class KtpCodec
{
    private static readonly KtpJsonContext Context = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new KtpFloatConverter(), new KtpTextConverter(), new KtpTextArrayConverter(), new KtpIntArrayConverter(), new KtpColorConverter() },
    });

    [ThreadStatic] private static ArrayBufferWriter<byte>? scratch;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    /// <summary>Writes the payload of <paramref name="record"/> to <paramref name="output"/>; never fails for a record.</summary>
    public static void Encode(IKtpObject record, IBufferWriter<byte> output)
    {
        var w = writer ??= new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = Context.Options.Encoder, SkipValidation = true });
        w.Reset(output);
        try { Serialize(w, record); }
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
    public static IKtpObject Decode(KtpObjectType type, ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty) throw new JsonException("Empty payload");
        // Malformed UTF-8 becomes the replacement character instead of failing the parse.
        if (!Utf8.IsValid(payload)) payload = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(payload));
        // Other writers escape a name cut inside an emoji as a lone surrogate, which the parser
        // refuses, in a value or a key alike; such a half becomes the replacement character too.
        if (payload.IndexOf("\\u"u8) >= 0) payload = KtpEscapes.WithoutLoneSurrogates(payload);
        return type switch
        {
            KtpObjectType.Connected => Read(payload, Context.Connected),
            KtpObjectType.Join => Read(payload, Context.Join),
            KtpObjectType.JoinFailed => Read(payload, Context.JoinFailed),
            KtpObjectType.Joined => Read(payload, Context.Joined),
            KtpObjectType.ControllerList => Read(payload, Context.ControllerList),
            KtpObjectType.ConnectUdp => Read(payload, Context.ConnectUdp),
            KtpObjectType.ReconnectUdp => Read(payload, Context.ReconnectUdp),
            KtpObjectType.ReadyToStart => Read(payload, Context.ReadyToStart),
            KtpObjectType.StartGame => Read(payload, Context.StartGame),
            KtpObjectType.AchtungControllerInput => Read(payload, Context.AchtungControllerInput),
            KtpObjectType.PongControllerInput => Read(payload, Context.PongControllerInput),
            KtpObjectType.PaintControllerJumpInput => Read(payload, Context.PaintControllerJumpInput),
            KtpObjectType.PaintControllerLRInput => Read(payload, Context.PaintControllerLRInput),
            KtpObjectType.Close => Read(payload, Context.Close),
            KtpObjectType.PlayerColor => Read(payload, Context.PlayerColor),
            KtpObjectType.RacerObstacleWarning => Read(payload, Context.RacerObstacleWarning),
            KtpObjectType.RacerControllerInput => Read(payload, Context.RacerControllerInput),
            KtpObjectType.RacerSwapDriver => Read(payload, Context.RacerSwapDriver),
            KtpObjectType.ReturnToLobby => Read(payload, Context.ReturnToLobby),
            KtpObjectType.AskForReadying => Read(payload, Context.AskForReadying),
            _ => throw new KtpException("Unhandled KTP Object Type"),
        };
    }

    private static T Read<T>(ReadOnlySpan<byte> payload, JsonTypeInfo<T> info) where T : class, IKtpObject
    {
        try
        {
            return JsonSerializer.Deserialize(payload, info) ?? throw new JsonException("A record was expected, not null");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // Whatever the library throws for a malformed payload is one kind of failure to the link.
            throw new JsonException($"Payload does not decode: {e.Message}", e);
        }
    }

    private static void Serialize(Utf8JsonWriter w, IKtpObject record)
    {
        switch (record)
        {
            case Connected r: JsonSerializer.Serialize(w, r, Context.Connected); break;
            case Join r: JsonSerializer.Serialize(w, r, Context.Join); break;
            case JoinFailed r: JsonSerializer.Serialize(w, r, Context.JoinFailed); break;
            case Joined r: JsonSerializer.Serialize(w, r, Context.Joined); break;
            case ControllerList r: JsonSerializer.Serialize(w, r, Context.ControllerList); break;
            case ConnectUdp r: JsonSerializer.Serialize(w, r, Context.ConnectUdp); break;
            case ReconnectUdp r: JsonSerializer.Serialize(w, r, Context.ReconnectUdp); break;
            case ReadyToStart r: JsonSerializer.Serialize(w, r, Context.ReadyToStart); break;
            case StartGame r: JsonSerializer.Serialize(w, r, Context.StartGame); break;
            case AchtungControllerInput r: JsonSerializer.Serialize(w, r, Context.AchtungControllerInput); break;
            case PongControllerInput r: JsonSerializer.Serialize(w, r, Context.PongControllerInput); break;
            case PaintControllerJumpInput r: JsonSerializer.Serialize(w, r, Context.PaintControllerJumpInput); break;
            case PaintControllerLRInput r: JsonSerializer.Serialize(w, r, Context.PaintControllerLRInput); break;
            case Close r: JsonSerializer.Serialize(w, r, Context.Close); break;
            case PlayerColor r: JsonSerializer.Serialize(w, r, Context.PlayerColor); break;
            case RacerObstacleWarning r: JsonSerializer.Serialize(w, r, Context.RacerObstacleWarning); break;
            case RacerControllerInput r: JsonSerializer.Serialize(w, r, Context.RacerControllerInput); break;
            case RacerSwapDriver r: JsonSerializer.Serialize(w, r, Context.RacerSwapDriver); break;
            case ReturnToLobby r: JsonSerializer.Serialize(w, r, Context.ReturnToLobby); break;
            case AskForReadying r: JsonSerializer.Serialize(w, r, Context.AskForReadying); break;
            default: throw new ArgumentException($"{record.GetType()} is not a record of this protocol", nameof(record));
        }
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
