using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Huddle.Engine;

/// <summary>
/// The settings file's JSON form: one object of string values. Reading keeps every well-formed entry:
/// a value of another type is dropped on its own, and a lone surrogate escape (which other tools
/// write) reads as U+FFFD instead of failing the whole file.
/// </summary>
internal static class SettingsJson
{
    /// <summary>Reads the file's bytes; throws <see cref="JsonException"/> when they are not one JSON object.</summary>
    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> utf8, List<string> dropped)
    {
        // Invalid UTF-8 reads as U+FFFD, as a text reader would; the byte order mark is not JSON.
        var text = Encoding.UTF8.GetString(utf8);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var bytes = Encoding.UTF8.GetBytes(text);

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string key = TextOf(ref reader);
            reader.Read();
            if (reader.TokenType == JsonTokenType.String) values[key] = TextOf(ref reader);
            else
            {
                reader.Skip();
                dropped.Add(key);
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object is not closed");
        if (reader.Read()) throw new JsonException("text after the object");
        return values;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, string> map)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in map) w.WriteString(k, v);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static string TextOf(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped) return reader.GetString()!;
        try { return reader.GetString()!; }
        catch (InvalidOperationException) { return Unescape(reader.ValueSpan); }
    }

    // Only reached for escapes that decode to unpaired surrogates; the reader has already checked the syntax.
    private static string Unescape(ReadOnlySpan<byte> raw)
    {
        var chars = new StringBuilder(raw.Length);
        int run = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\') continue;
            chars.Append(Encoding.UTF8.GetString(raw[run..i]));
            char e = (char)raw[++i];
            if (e == 'u')
            {
                chars.Append((char)Convert.ToUInt16(Encoding.ASCII.GetString(raw.Slice(i + 1, 4)), 16));
                i += 4;
            }
            else chars.Append(e switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => e });
            run = i + 1;
        }
        chars.Append(Encoding.UTF8.GetString(raw[run..]));

        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return chars.ToString();
    }
}
