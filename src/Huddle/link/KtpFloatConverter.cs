using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ktp;

/// <summary>
/// Floats as JSON numbers that read back bit for bit. JSON has no number for NaN or infinity, and a
/// record must never fail to encode, so those are written as the nearest number every peer can read:
/// NaN as 0, +/-infinity as +/-<see cref="float.MaxValue"/>. Reading never yields a non-finite float:
/// a number beyond the float range is a decoding failure, so no NaN or infinity reaches the games.
/// </summary>
internal sealed class KtpFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        float value = reader.GetSingle();
        if (!float.IsFinite(value)) throw new JsonException("Number out of the 32-bit float range");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (float.IsNaN(value)) value = 0f;
        else if (float.IsPositiveInfinity(value)) value = float.MaxValue;
        else if (float.IsNegativeInfinity(value)) value = -float.MaxValue;
        writer.WriteNumberValue(value);
    }
}
