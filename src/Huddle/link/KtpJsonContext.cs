using System.Text.Json.Serialization;
using Ktp.Objects;

namespace Ktp;

/// <summary>
/// The generated JSON contract of the link's own records: fields in declaration order, enums as
/// numbers, no whitespace. The runtime options (text escaping, float and text rules) come from
/// <see cref="KtpCodec.WireOptions"/>.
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
[JsonSerializable(typeof(Close))]
[JsonSerializable(typeof(PlayerColor))]
[JsonSerializable(typeof(ReturnToLobby))]
[JsonSerializable(typeof(AskForReadying))]
[JsonSerializable(typeof(PlayerOut))]
[JsonSerializable(typeof(GameResult))]
[JsonSerializable(typeof(GamePaused))]
[JsonSerializable(typeof(GameStarting))]
[JsonSerializable(typeof(RemovedByHost))]
[JsonSerializable(typeof(Leaving))]
internal sealed partial class KtpJsonContext : JsonSerializerContext
{
}
