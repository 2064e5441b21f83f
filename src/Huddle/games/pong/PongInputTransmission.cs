using Huddle.Controllers;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Pong;

/// <summary>The phone's paddle buttons, each value as a <see cref="PongControllerInput"/>.</summary>
public sealed class PongInputTransmission : TwoButtonInput
{
    protected override IKtpObject Record(float value) => new PongControllerInput(value);
}
