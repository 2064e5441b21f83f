using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>
/// The player's name field: shows the stored "Name" (cut to the field's limit) and stores whatever
/// the field holds when editing ends. A cut, at start or while typing, is said in
/// <see cref="cutNotice"/>; the device's name, shown while none is stored, is selected when editing
/// begins, so typing replaces it.
/// </summary>
public sealed class InputTextHandler : Behaviour
{
    public const string NameKey = "Name";

    /// <summary>The field this handler works on; the one on the same object by default.</summary>
    public TextField? field;

    /// <summary>Says that a name was cut to the field's limit; hidden until one is.</summary>
    public Label? cutNotice;

    /// <summary>The stored name, or the device's name when none is stored.</summary>
    public static string StoredName(SettingsStore settings) => settings.GetString(NameKey) ?? Environment.MachineName;

    protected override void Awake()
    {
        field ??= gameObject.GetComponent<TextField>();
        if (field == null) return;
        var name = StoredName(World.Settings);
        field.selectAllOnEdit = World.Settings.GetString(NameKey) == null;
        int limit = field.characterLimit;
        ShowCut(false);
        if (limit > 0 && name.Length > limit)
        {
            // Exactly the limit's length, so the cut name fits the field as it is stored.
            name = name[..(limit - 3)] + "...";
            SubmitName(name);
            ShowCut(true);
        }
        field.text = name;
        field.onEndEdit = SubmitName;
        field.onCut = () => ShowCut(true);
    }

    /// <summary>What the notice says: the field's limit.</summary>
    public static string CutText(int limit) => $"Names are cut to {limit} characters";

    private void ShowCut(bool shown)
    {
        if (cutNotice == null || field == null) return;
        cutNotice.text = CutText(field.characterLimit);
        cutNotice.gameObject.SetActive(shown);
    }

    protected override void Update()
    {
        // The notice goes once the name is short of the limit again.
        if (field != null && cutNotice != null && cutNotice.gameObject.activeSelf && field.text.Length < field.characterLimit) ShowCut(false);
    }

    /// <summary>Stores the name and writes the settings at once.</summary>
    public void SubmitName(string name)
    {
        if (field != null) field.selectAllOnEdit = false;
        World.Settings.SetString(NameKey, name);
        World.Settings.SaveInBackground();
    }
}
