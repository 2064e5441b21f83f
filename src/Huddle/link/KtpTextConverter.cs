using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ktp;

/// <summary>
/// Text fields and text array elements: JSON <c>null</c> is not text, so it is a decoding failure,
/// like any other value of the wrong type. A received record therefore never holds a null text.
/// </summary>
internal sealed class KtpTextConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("Text expected");
        return reader.GetString()!;
    }

    // A null text set in code is written as empty text, so encoding cannot fail and the peer never sees null.
    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}
