using System.Text.Json.Serialization;

namespace Ktp.Objects;

/// <summary>Phone to board: asks to join under a player name.</summary>
public sealed class Join : IKtpObject
{
    /// <summary>The joining player's name.</summary>
    public string name = "";

    /// <summary>
    /// The extension kinds (codes beyond the twenty) the sender understands, or null for none, and
    /// then left out of the JSON: a peer that knows only the twenty ignores the key, and the record
    /// stays <c>{"name":...}</c>.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int[]? kinds;

    /// <summary>
    /// The pass a board's own bot shows to take the seat it was asked to play for a player who
    /// dropped, or null (then left out of the JSON).
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? seat;

    /// <summary>An empty record, filled by the decoder.</summary>
    public Join() { }

    public Join(string name, int[]? kinds = null)
    {
        this.name = name;
        this.kinds = kinds;
    }

    /// <summary>The Join of a peer of ours: the name and every extension kind this process reads from a board.</summary>
    public static Join Announcing(string name) => new(name, KtpKinds.Extensions(KtpSender.Board));

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => KtpObjectType.Join;
}
