namespace Ktp.Objects;

/// <summary>Never sent: a connection raises its close event with one when its link ends.</summary>
public sealed class Close : IKtpObject
{
    public Close() { }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.Close;
}
