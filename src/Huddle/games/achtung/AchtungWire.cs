using System.Text.Json.Serialization;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Achtung;

/// <summary>Achtung's message kinds, entered in the table of message kinds by its module, and their JSON contract.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AchtungControllerInput))]
internal sealed partial class AchtungWire : JsonSerializerContext
{
    private static readonly AchtungWire Json = new(KtpCodec.WireOptions());

    public static readonly KtpKind[] Kinds =
    [
        KtpKind.UdpInput(Ktp.Objects.AchtungControllerInput.Code, Json.AchtungControllerInput),
    ];
}
