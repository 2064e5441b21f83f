namespace Ktp;

/// <summary>A failure of the link's own rules: a short read, a bad length, an unknown type code.</summary>
public sealed class KtpException : Exception
{
    public KtpException(string message) : base(message) { }
}
