using Huddle.Engine;
using Ktp;

namespace Huddle.Board;

/// <summary>
/// The board's name at the top of the lobby, which the host edits in place: stored in "Name" and
/// given to every phone that connects from then on.
/// </summary>
public sealed class BoardNameField : Behaviour
{
    public const string NameKey = "Name";

    public TextField? field;
    /// <summary>The line that tells the phones' players which board to choose.</summary>
    public Label? howToJoin;
    /// <summary>Makes the join line for a name.</summary>
    public Func<string, string>? joinLine;

    protected override void Awake()
    {
        if (field == null) return;
        field.onEndEdit = Store;
    }

    /// <summary>Takes <paramref name="typed"/> as the board's name; an empty one keeps the name there was.</summary>
    public void Store(string typed)
    {
        var server = KtpServer.Instance();
        string name = KtpNames.Cut(typed.Trim());
        if (name.Length == 0)
        {
            if (field != null) field.text = server?.Name ?? World.Settings.GetString(NameKey) ?? Environment.MachineName;
            return;
        }
        if (field != null && field.text != name) field.text = name;
        World.Settings.SetString(NameKey, name);
        server?.Rename(name);
        if (howToJoin != null && joinLine != null) howToJoin.text = joinLine(name);
    }
}
