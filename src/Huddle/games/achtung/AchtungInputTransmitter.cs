using Huddle.Controllers;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Achtung;

/// <summary>The phone's steering buttons, each value as an <see cref="AchtungControllerInput"/> from this machine.</summary>
public sealed class AchtungInputTransmitter : TwoButtonInput
{
    protected override IKtpObject Record(float value) => new AchtungControllerInput(Environment.MachineName, value);
}
