using System.Text.Json.Serialization;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>Racer's message kinds, entered in the table of message kinds by its module, and their JSON contract.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RacerObstacleWarning))]
[JsonSerializable(typeof(RacerControllerInput))]
[JsonSerializable(typeof(RacerSwapDriver))]
internal sealed partial class RacerWire : JsonSerializerContext
{
    private static readonly RacerWire Json = new(KtpCodec.WireOptions());

    public static readonly KtpKind[] Kinds =
    [
        KtpKind.Tcp(Ktp.Objects.RacerObstacleWarning.Code, Json.RacerObstacleWarning, KtpSender.Board),
        KtpKind.UdpInput(Ktp.Objects.RacerControllerInput.Code, Json.RacerControllerInput),
        KtpKind.Tcp(Ktp.Objects.RacerSwapDriver.Code, Json.RacerSwapDriver, KtpSender.Board),
    ];
}
