namespace Ktp.Objects;

/// <summary>Phone to board over UDP: the driver's lane change.</summary>
public sealed class RacerControllerInput : IKtpObject
{
    /// <summary>The sending device's system name (receivers ignore it).</summary>
    public string name = "";

    /// <summary>Lane change: -1 or 1.</summary>
    public int inputValue;

    /// <summary>An empty record, filled by the decoder.</summary>
    public RacerControllerInput() { }

    public RacerControllerInput(string name, int inputValue)
    {
        this.name = name;
        this.inputValue = inputValue;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)16;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
