using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Pong;

/// <summary>
/// The phone's paddle buttons: every press and release sends the resulting value over UDP. With
/// both held the later press steers; letting one go hands steering back to the other.
/// </summary>
public sealed class PongInputTransmission : Behaviour
{
    public bool hasPressedLeft;
    public bool hasPressedRight;

    /// <summary>Where the values go; the client's connection when not set.</summary>
    public KtpConnection? connection;

    public float LastSent { get; private set; }

    public void Left()
    {
        hasPressedLeft = true;
        Send(-1);
    }

    public void Right()
    {
        hasPressedRight = true;
        Send(1);
    }

    public void Release(bool left)
    {
        if (left)
        {
            hasPressedLeft = false;
            Send(hasPressedRight ? 1 : 0);
        }
        else
        {
            hasPressedRight = false;
            Send(hasPressedLeft ? -1 : 0);
        }
    }

    private void Send(float value)
    {
        LastSent = value;
        (connection ?? KtpClient.Instance().Connection).WriteUdp(new PongControllerInput(value));
    }
}
