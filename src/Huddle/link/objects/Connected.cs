namespace Ktp.Objects;

/// <summary>Board to phone, once per accepted link: the board's name.</summary>
public sealed class Connected : IKtpObject
{
    /// <summary>The board's name.</summary>
    public string name = "";

    /// <summary>An empty record, filled by the decoder.</summary>
    public Connected() { }

    public Connected(string name)
    {
        this.name = name;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.Connected;
}
