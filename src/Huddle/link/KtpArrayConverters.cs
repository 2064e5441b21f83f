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
        var items = new string[CountItems(reader)];
        for (int i = 0; i < items.Length; i++)
        {
            reader.Read();
            items[i] = Text.Read(ref reader, typeof(string), options);
        }
        reader.Read();
        return items;
    }

    /// <summary>Counts the elements ahead on a copy of the reader, so the array is allocated once, at its size.</summary>
    internal static int CountItems(Utf8JsonReader probe)
    {
        int count = 0;
        while (probe.Read() && probe.TokenType != JsonTokenType.EndArray)
        {
            count++;
            probe.Skip();
        }
        return count;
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
        var items = new int[KtpTextArrayConverter.CountItems(reader)];
        for (int i = 0; i < items.Length; i++)
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Integer expected");
            items[i] = reader.GetInt32();
        }
        reader.Read();
        return items;
    }

    public override void Write(Utf8JsonWriter writer, int[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value ?? []) writer.WriteNumberValue(item);
        writer.WriteEndArray();
    }
}
