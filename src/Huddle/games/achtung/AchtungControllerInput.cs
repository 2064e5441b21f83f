namespace Ktp.Objects;

/// <summary>Phone to board over UDP: Achtung steering.</summary>
public sealed class AchtungControllerInput : IKtpObject
{
    /// <summary>The sending device's system name (receivers ignore it).</summary>
    public string name = "";

    /// <summary>Steering: -1 left, 1 right, 0 straight.</summary>
    public float inputValue;

    /// <summary>An empty record, filled by the decoder.</summary>
    public AchtungControllerInput() { }

    public AchtungControllerInput(string name, float inputValue)
    {
        this.name = name;
        this.inputValue = inputValue;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)9;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
