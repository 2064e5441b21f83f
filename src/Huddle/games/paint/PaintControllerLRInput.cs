namespace Ktp.Objects;

/// <summary>Phone to board over UDP: Paint left/right buttons.</summary>
public sealed class PaintControllerLRInput : IKtpObject
{
    /// <summary>-1 left, 1 right, 0 on release.</summary>
    public float inputValue;

    /// <summary>An empty record, filled by the decoder.</summary>
    public PaintControllerLRInput() { }

    public PaintControllerLRInput(float inputValue)
    {
        this.inputValue = inputValue;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)12;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
