using System.Text.Json.Serialization;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Paint;

/// <summary>Paint's message kinds, entered in the table of message kinds by its module, and their JSON contract.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PaintControllerJumpInput))]
[JsonSerializable(typeof(PaintControllerLRInput))]
internal sealed partial class PaintWire : JsonSerializerContext
{
    private static readonly PaintWire Json = new(KtpCodec.WireOptions());

    public static readonly KtpKind[] Kinds =
    [
        KtpKind.UdpInput(Ktp.Objects.PaintControllerJumpInput.Code, Json.PaintControllerJumpInput),
        KtpKind.UdpInput(Ktp.Objects.PaintControllerLRInput.Code, Json.PaintControllerLRInput),
    ];
}
