using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ktp;

/// <summary>
/// The two array fields (names, lanes): JSON <c>null</c> is not an array, so reading it is a decoding
/// failure; an array left null in code is written as <c>[]</c> so encoding never fails.
/// </summary>
internal sealed class KtpTextArrayConverter : JsonConverter<string[]>
{
    private static readonly KtpTextConverter Text = new();

    public override bool HandleNull => true;

    public override string[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Array of text expected");
        var items = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            items.Add(Text.Read(ref reader, typeof(string), options));
        return items.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, string[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value ?? []) Text.Write(writer, item, options);
        writer.WriteEndArray();
    }
}

/// <inheritdoc cref="KtpTextArrayConverter"/>
internal sealed class KtpIntArrayConverter : JsonConverter<int[]>
{
    public override bool HandleNull => true;

    public override int[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Array of integers expected");
        var items = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            items.Add(reader.GetInt32());
        return items.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, int[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value ?? []) writer.WriteNumberValue(item);
        writer.WriteEndArray();
    }
}
