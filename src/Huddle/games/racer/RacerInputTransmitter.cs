using Ktp;
using Ktp.Objects;
using Huddle.Engine;

namespace Huddle.Games.Racer;

/// <summary>The driver's two buttons: each press sends one lane change over UDP, 1 up and -1 down.</summary>
public sealed class RacerInputTransmitter : Behaviour
{
    /// <summary>Where the changes go; the client's connection when not set.</summary>
    public KtpConnection? connection;

    /// <summary>One lane down.</summary>
    public void Left() => Send(-1);

    /// <summary>One lane up.</summary>
    public void Right() => Send(1);

    private void Send(int value)
    {
        var target = connection ?? KtpClient.Instance().Connection;
        target.WriteUdp(new RacerControllerInput(Environment.MachineName, value));
    }
}
