namespace Ktp.Objects;

/// <summary>Board to every phone: who drives now.</summary>
public sealed class RacerSwapDriver : IKtpObject
{
    /// <summary>True for the controller that drives from now on.</summary>
    public bool isDriver;

    /// <summary>An empty record, filled by the decoder.</summary>
    public RacerSwapDriver() { }

    public RacerSwapDriver(bool isDriver)
    {
        this.isDriver = isDriver;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)17;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
