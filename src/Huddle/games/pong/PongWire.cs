using System.Text.Json.Serialization;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Pong;

/// <summary>Pong's message kinds, entered in the table of message kinds by its module, and their JSON contract.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PongControllerInput))]
internal sealed partial class PongWire : JsonSerializerContext
{
    private static readonly PongWire Json = new(KtpCodec.WireOptions());

    public static readonly KtpKind[] Kinds =
    [
        KtpKind.UdpInput(Ktp.Objects.PongControllerInput.Code, Json.PongControllerInput),
    ];
}
