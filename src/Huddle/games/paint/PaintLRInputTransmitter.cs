using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Paint;

/// <summary>The left and right controls of the Paint screen: −1, 1, and 0 on release. The board reads none of them.</summary>
public sealed class PaintLRInputTransmitter : Behaviour
{
    /// <summary>Where the values go; the client's connection when not set.</summary>
    public KtpConnection? connection;

    public void Left() => Send(-1);
    public void Right() => Send(1);
    public void Release() => Send(0);

    private void Send(float value)
    {
        var target = connection ?? KtpClient.Instance().Connection;
        target.WriteUdp(new PaintControllerLRInput(value));
    }
}
