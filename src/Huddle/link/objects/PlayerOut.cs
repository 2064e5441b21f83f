namespace Ktp.Objects;

/// <summary>Board to one phone (an extension): its player is knocked out of the game.</summary>
public sealed class PlayerOut : IKtpObject
{
    /// <summary>The place the player ends on, 1 for the winner.</summary>
    public int place;

    /// <summary>How many played.</summary>
    public int of;

    /// <summary>An empty record, filled by the decoder.</summary>
    public PlayerOut() { }

    public PlayerOut(int place, int of)
    {
        this.place = place;
        this.of = of;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)32;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
