namespace Ktp.Objects;

/// <summary>Phone to board over UDP: Paint aim and jump.</summary>
public sealed class PaintControllerJumpInput : IKtpObject
{
    /// <summary>Aiming angle in degrees (-75 to 75).</summary>
    public float angle;

    /// <summary>False while aiming, true when the jump is to happen now.</summary>
    public bool jumpNow;

    /// <summary>An empty record, filled by the decoder.</summary>
    public PaintControllerJumpInput() { }

    public PaintControllerJumpInput(float angle, bool jumpNow)
    {
        this.angle = angle;
        this.jumpNow = jumpNow;
    }

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)11;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
