using Huddle.Engine;

namespace Ktp.Objects;

/// <summary>Board to phone: the phone's player colour.</summary>
public sealed class PlayerColor : IKtpObject
{
    /// <summary>The receiving controller's player colour.</summary>
    public Color color;

    /// <summary>An empty record, filled by the decoder.</summary>
    public PlayerColor() { }

    public PlayerColor(Color color)
    {
        this.color = color;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.PlayerColor;
}
