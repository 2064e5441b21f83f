namespace Ktp.Objects;

/// <summary>Board to all: the names of the joined controllers.</summary>
public sealed class ControllerList : IKtpObject
{
    /// <summary>Names of all joined controllers, in the board's list order.</summary>
    public string[] names = [];

    /// <summary>An empty record, filled by the decoder.</summary>
    public ControllerList() { }

    public ControllerList(string[] names)
    {
        this.names = names;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.ControllerList;
}
