/*
 * Maps a colour to and from JSON token by token, passing each channel's number to one float
 * converter; KtpCodec registers it among its options' converters.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Huddle.Engine;

namespace Ktp;

/// <summary>
/// A colour as {"r":..,"g":..,"b":..,"a":..}: read and written by hand, since the library's nested
/// object path allocates its frame stack on every message.
/// </summary>
internal sealed class KtpColorConverter : JsonConverter<Color>
{
    private readonly KtpFloatConverter channel = new();

    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Colour object expected");
        // Channels start at zero, so one missing from the object stays zero; a repeated key keeps
        // its last value. {"g":1,"g":0.5} gives g 0.5 and the rest 0.
        var color = default(Color);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // All four comparisons must precede the next Read, which moves from the key to its
            // value. Matching is case-sensitive, and an unknown key's value is skipped whole,
            // nested or not.
            bool r = reader.ValueTextEquals("r"u8), g = reader.ValueTextEquals("g"u8);
            bool b = reader.ValueTextEquals("b"u8), a = reader.ValueTextEquals("a"u8);
            reader.Read();
            if (r) color.r = channel.Read(ref reader, typeof(float), options);
            else if (g) color.g = channel.Read(ref reader, typeof(float), options);
            else if (b) color.b = channel.Read(ref reader, typeof(float), options);
            else if (a) color.a = channel.Read(ref reader, typeof(float), options);
            else reader.Skip();
        }
        // The reader now rests on the closing brace, where the serializer requires a converter to
        // stop.
        return color;
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("r"u8); channel.Write(writer, value.r, options);
        writer.WritePropertyName("g"u8); channel.Write(writer, value.g, options);
        writer.WritePropertyName("b"u8); channel.Write(writer, value.b, options);
        writer.WritePropertyName("a"u8); channel.Write(writer, value.a, options);
        writer.WriteEndObject();
    }
}
