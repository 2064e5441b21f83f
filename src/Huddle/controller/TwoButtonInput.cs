using Huddle.Engine;
using Ktp;

namespace Huddle.Controllers;

/// <summary>
/// A phone's two steering buttons: every press and release sends the resulting value (-1, 0 or 1)
/// over UDP. With both held the later press steers; letting one go hands steering back to the other.
/// Each game says what record carries the value.
/// </summary>
public abstract class TwoButtonInput : Behaviour
{
    public bool hasPressedLeft;
    public bool hasPressedRight;

    /// <summary>Where the values go; the client's connection when not set.</summary>
    public KtpConnection? connection;

    /// <summary>The value sent last.</summary>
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

    /// <summary>Wires the halves' presses and releases to this input.</summary>
    public void Attach(Button left, Button right)
    {
        left.onPress += Left;
        left.onRelease += () => Release(true);
        right.onPress += Right;
        right.onRelease += () => Release(false);
    }

    protected abstract IKtpObject Record(float value);

    private void Send(float value)
    {
        LastSent = value;
        (connection ?? KtpClient.Instance().Connection).WriteUdp(Record(value));
    }
}
