namespace Ktp.Objects;

/// <summary>Board to each non-driving phone: lanes about to be blocked.</summary>
public sealed class RacerObstacleWarning : IKtpObject
{
    /// <summary>Lane indices of the coming obstacles.</summary>
    public int[] lanes = [];

    /// <summary>An empty record, filled by the decoder.</summary>
    public RacerObstacleWarning() { }

    public RacerObstacleWarning(int[] lanes)
    {
        this.lanes = lanes;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)15;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
