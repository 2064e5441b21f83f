using System.Text.Json.Serialization;
using Ktp.Objects;

namespace Ktp;

/// <summary>
/// The generated JSON contract of the twenty records: fields in declaration order, enums as numbers,
/// no whitespace. The runtime options (text escaping, float and text rules) are set in <see cref="KtpCodec"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Connected))]
[JsonSerializable(typeof(Join))]
[JsonSerializable(typeof(JoinFailed))]
[JsonSerializable(typeof(Joined))]
[JsonSerializable(typeof(ControllerList))]
[JsonSerializable(typeof(ConnectUdp))]
[JsonSerializable(typeof(ReconnectUdp))]
[JsonSerializable(typeof(ReadyToStart))]
[JsonSerializable(typeof(StartGame))]
[JsonSerializable(typeof(AchtungControllerInput))]
[JsonSerializable(typeof(PongControllerInput))]
[JsonSerializable(typeof(PaintControllerJumpInput))]
[JsonSerializable(typeof(PaintControllerLRInput))]
[JsonSerializable(typeof(Close))]
[JsonSerializable(typeof(PlayerColor))]
[JsonSerializable(typeof(RacerObstacleWarning))]
[JsonSerializable(typeof(RacerControllerInput))]
[JsonSerializable(typeof(RacerSwapDriver))]
[JsonSerializable(typeof(ReturnToLobby))]
[JsonSerializable(typeof(AskForReadying))]
internal sealed partial class KtpJsonContext : JsonSerializerContext
{
}
