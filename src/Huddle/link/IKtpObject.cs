namespace Ktp;

/// <summary>A message record. Records are immutable once sent or received: receivers share them.</summary>
public interface IKtpObject
{
    /// <summary>The record's type code (the protocol names it so; on a record it hides <see cref="object.GetType"/>).</summary>
    KtpObjectType GetType();
}
