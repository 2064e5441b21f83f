namespace Ktp.Objects;

/// <summary>Phone to board over UDP: Pong paddle direction.</summary>
public sealed class PongControllerInput : IKtpObject
{
    /// <summary>Paddle direction: -1, 1 or 0.</summary>
    public float inputValue;

    /// <summary>An empty record, filled by the decoder.</summary>
    public PongControllerInput() { }

    public PongControllerInput(float inputValue)
    {
        this.inputValue = inputValue;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)10;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
