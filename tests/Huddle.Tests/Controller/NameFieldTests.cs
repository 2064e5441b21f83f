/*
 * Checks how the name field and the settings file follow each other: what is shown at the start,
 * what is saved when editing ends and when the cut notice appears. The helpers seed a file, open a
 * new SettingsStore on it and build a bare world with a TextField, a notice label and the
 * InputTextHandler beside the field. No scene or socket is involved, and saved values are read
 * back through a separate store.
 */
using Huddle.Controllers;

namespace Huddle.Tests.Controller;

/// <summary>The name field of the board browser against a settings file on disk.</summary>
public sealed class NameFieldTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance gives each case its own file, so cases cannot see each other's
    /// names.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), $"huddle-name-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete does not throw when the file was never written.
    /// </summary>
    public void Dispose() => File.Delete(path);

    private (World World, TextField Field, Label Notice) FieldWithNotice(string? stored)
    {
        var (world, field) = FieldWithStoredName(stored, out var notice);
        return (world, field, notice);
    }

    private (World World, TextField Field) FieldWithStoredName(string? stored) => FieldWithStoredName(stored, out _);

    /// <summary>
    /// A null name leaves no file at all, while an empty string is saved as a name.
    /// </summary>
    private (World World, TextField Field) FieldWithStoredName(string? stored, out Label notice)
    {
        if (stored != null)
        {
            var seed = new SettingsStore(path);
            seed.SetString("Name", stored);
            Assert.True(seed.Save());
        }
        // The store is kept for OnDisk, which therefore follows the field built last.
        var world = new World(store = new SettingsStore(path));
        var go = new GameObject(world, "Name field");
        var field = go.Add(new TextField { characterLimit = JoinLobbyScene.NameLimit });
        notice = new GameObject(world, "Notice").Add(new Label());
        // Added last, when the field and the notice exist. The tests read the shown text straight
        // afterwards, without running a frame.
        go.Add(new InputTextHandler { cutNotice = notice });
        return (world, field);
    }

    private SettingsStore? store;

    // Saves run on a worker: what is on disk is read once the field's store has saved.
    private string? OnDisk()
    {
        Assert.True(store!.WaitForSaves(TimeSpan.FromSeconds(10)));
        return new SettingsStore(path).GetString("Name");
    }

    [Theory]
    [InlineData("Abcdefghijklmnopqrstuvwxyz1234", "Abcdefghijklmnopq...")]
    [InlineData("Abcdefghijklmnopqrst", "Abcdefghijklmnopqrst")]
    [InlineData("Zoë", "Zoë")]
    public void The_stored_name_is_shown_cut_to_the_limit_and_a_cut_name_is_stored_at_once(string stored, string shown)
    {
        var (_, field) = FieldWithStoredName(stored);
        // A 30-character name becomes its first 17 characters plus three dots, 20 in all; one of
        // exactly 20 is left alone.
        Assert.Equal(shown, field.text);
        Assert.True(field.text.Length <= JoinLobbyScene.NameLimit);
        Assert.Equal(shown, OnDisk());
    }

    [Fact]
    public void Without_a_stored_name_the_device_name_is_shown_and_nothing_is_written()
    {
        var (_, field) = FieldWithStoredName(null);
        var device = Environment.MachineName;
        Assert.Equal(device.Length > 20 ? device[..17] + "..." : device, field.text);
        // A cut name is stored at once, so the missing file is checked only for a device name that
        // fits.
        if (device.Length <= 20) Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("Mia")]
    [InlineData("")]
    public void Whatever_the_field_holds_when_editing_ends_is_stored(string typed)
    {
        var (_, field) = FieldWithStoredName("Old name");
        field.BeginEdit();
        while (field.text.Length > 0) field.Backspace();
        // Typing an empty string leaves the field empty, and that must replace the old name on
        // disk too.
        field.Type(typed);
        field.EndEdit();
        Assert.Equal(typed, OnDisk());
    }

    [Fact]
    public void A_cut_name_says_so_at_start_and_while_typing_and_the_notice_goes_once_it_is_shorter()
    {
        var (world, field, notice) = FieldWithNotice("Abcdefghijklmnopqrstuvwxyz1234");
        Assert.True(notice.gameObject.activeSelf);
        Assert.Equal(InputTextHandler.CutText(JoinLobbyScene.NameLimit), notice.text);
        field.BeginEdit();
        field.Backspace();
        // The notice is expected to go after one frame, but to appear on typing without one.
        new MainLoop(world, new HeadlessBackend()).RunFrame(1f / 60);
        Assert.False(notice.gameObject.activeSelf);
        // Backspace left 19 characters, so "!" fills the last place and "?" is cut, which brings
        // the notice back.
        field.Type("!?");
        Assert.Equal("Abcdefghijklmnopq..!", field.text);
        Assert.True(notice.gameObject.activeSelf);

        var (_, fits, quiet) = FieldWithNotice("Abcdefghijklmnopqrst");
        Assert.False(quiet.gameObject.activeSelf);
        fits.BeginEdit();
        // The name already fills the limit, so this 21st character is the first to be cut.
        fits.Type("u");
        Assert.True(quiet.gameObject.activeSelf);
    }

    [Fact]
    public void The_device_name_shown_for_want_of_a_stored_one_is_selected_when_editing_begins()
    {
        var (_, device) = FieldWithStoredName(null);
        device.BeginEdit();
        device.Type("Bob");
        // The typed text replaces the whole device name, as it does with a selection.
        Assert.Equal("Bob", device.text);
        device.EndEdit();
        device.BeginEdit();
        Assert.False(device.AllSelected, "once stored, the name is the player's own");
    }

    [Fact]
    public void A_stored_name_is_not_selected_when_editing_begins()
    {
        var (_, stored) = FieldWithStoredName("Mia");
        stored.BeginEdit();
        stored.Type("s");
        // The letter is appended, so nothing was selected and the caret stood at the end.
        Assert.Equal("Mias", stored.text);
    }
}
