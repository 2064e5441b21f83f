using System.Text.Json.Serialization;

namespace Ktp.Objects;

/// <summary>Board to phone, once per accepted link: the board's name.</summary>
public sealed class Connected : IKtpObject
{
    /// <summary>The board's name.</summary>
    public string name = "";

    /// <summary>
    /// The extension kinds (codes beyond the twenty) the sender understands, or null for none, and
    /// then left out of the JSON: a peer that knows only the twenty ignores the key, and the record
    /// stays <c>{"name":...}</c>.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int[]? kinds;

    /// <summary>An empty record, filled by the decoder.</summary>
    public Connected() { }

    public Connected(string name, int[]? kinds = null)
    {
        this.name = name;
        this.kinds = kinds;
    }

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.Connected;
}
