namespace Ktp.Objects;

/// <summary>Phone to board: asks to join under a player name.</summary>
public sealed class Join : IKtpObject
{
    /// <summary>The joining player's name.</summary>
    public string name = "";

    /// <summary>An empty record, filled by the decoder.</summary>
    public Join() { }

    public Join(string name)
    {
        this.name = name;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.Join;
}
