using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>
/// The player's name field: shows the stored "Name" (cut to the field's limit) and stores whatever
/// the field holds when editing ends.
/// </summary>
public sealed class InputTextHandler : Behaviour
{
    public const string NameKey = "Name";

    /// <summary>The field this handler works on; the one on the same object by default.</summary>
    public TextField? field;

    /// <summary>The stored name, or the device's name when none is stored.</summary>
    public static string StoredName(SettingsStore settings) => settings.GetString(NameKey) ?? Environment.MachineName;

    protected override void Awake()
    {
        field ??= gameObject.GetComponent<TextField>();
        if (field == null) return;
        var name = StoredName(World.Settings);
        int limit = field.characterLimit;
        if (limit > 0 && name.Length > limit)
        {
            // Exactly the limit's length, so the cut name fits the field as it is stored.
            name = name[..(limit - 3)] + "...";
            SubmitName(name);
        }
        field.text = name;
        field.onEndEdit = SubmitName;
    }

    /// <summary>Stores the name and writes the settings at once.</summary>
    public void SubmitName(string name)
    {
        World.Settings.SetString(NameKey, name);
        World.Settings.Save();
    }
}
