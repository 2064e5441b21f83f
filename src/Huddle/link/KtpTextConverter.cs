using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ktp;

/// <summary>
/// Text fields and text array elements. JSON <c>null</c> is not text, so reading it is a decoding
/// failure like any other value of the wrong type: a received record never holds a null text.
/// Writing escapes only what JSON requires (quote, backslash, control characters); everything else,
/// emoji included, goes out as plain UTF-8, which the library's encoders do not offer.
/// </summary>
internal sealed class KtpTextConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("Text expected");
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > RecentTexts.LongestKept)
            return reader.GetString()!;
        return RecentTexts.Get(reader.ValueSpan);
    }

    // A null text set in code goes out as empty text, so encoding cannot fail and the peer never sees null.
    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
    {
        value ??= "";
        // Printable ASCII needs nothing the library's writer would get wrong, and it is faster.
        if (!value.AsSpan().ContainsAnyExceptInRange((char)0x20, (char)0x7E))
        {
            writer.WriteStringValue(value);
            return;
        }
        int utf8Length = Encoding.UTF8.GetByteCount(value);
        int worst = utf8Length * 6 + 2;
        byte[]? rented = worst > 512 ? ArrayPool<byte>.Shared.Rent(worst * 2) : null;
        Span<byte> buffer = rented ?? stackalloc byte[1024];
        var utf8 = buffer[..utf8Length];
        Encoding.UTF8.GetBytes(value, utf8);
        var output = buffer[utf8Length..];
        int n = 0;
        output[n++] = (byte)'"';
        foreach (byte b in utf8)
        {
            if (b >= 0x20 && b != '"' && b != '\\') { output[n++] = b; continue; }
            output[n++] = (byte)'\\';
            switch (b)
            {
                case (byte)'"': output[n++] = (byte)'"'; break;
                case (byte)'\\': output[n++] = (byte)'\\'; break;
                case (byte)'\n': output[n++] = (byte)'n'; break;
                case (byte)'\r': output[n++] = (byte)'r'; break;
                case (byte)'\t': output[n++] = (byte)'t'; break;
                default:
                    output[n++] = (byte)'u';
                    output[n++] = (byte)'0';
                    output[n++] = (byte)'0';
                    output[n++] = Hex(b >> 4);
                    output[n++] = Hex(b & 0xF);
                    break;
            }
        }
        output[n++] = (byte)'"';
        writer.WriteRawValue(output[..n], skipInputValidation: true);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
    }

    private static byte Hex(int digit) => (byte)(digit < 10 ? '0' + digit : 'A' + digit - 10);
}

/// <summary>
/// The texts decoded lately, by their UTF-8 bytes: the same names arrive again and again (every list,
/// every input carries them), and strings are immutable, so a repeat is handed the string it had.
/// One small table per thread, since the codec runs on whichever thread decodes.
/// </summary>
internal static class RecentTexts
{
    public const int LongestKept = 64;
    private const int Slots = 64;
    [ThreadStatic] private static (byte[] Bytes, string Text)[]? table;

    public static string Get(ReadOnlySpan<byte> utf8)
    {
        var t = table ??= new (byte[], string)[Slots];
        int slot = (int)(HashOf(utf8) % Slots);
        var entry = t[slot];
        if (entry.Bytes != null && utf8.SequenceEqual(entry.Bytes)) return entry.Text;
        var text = Encoding.UTF8.GetString(utf8);
        t[slot] = (utf8.ToArray(), text);
        return text;
    }

    // FNV-1a: the same slot for the same text in every run (a seeded hash made which names share a
    // slot change from run to run); a collision only costs a cache miss.
    private static uint HashOf(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes) h = (h ^ b) * 16777619;
        return h;
    }
}
