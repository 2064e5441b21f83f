/*
 * Checks how the name field loads, shortens and saves the player's name, using a real settings
 * file in the temp folder. FieldWithStoredName seeds the file and builds a field with its handler
 * in a new world, and OnDisk reads the file back through a separate store, so the assertions see
 * what was saved and not what is held in memory.
 */
using Huddle.Controllers;

namespace Huddle.Tests.Controller;

/// <summary>The name field of the board browser against a settings file on disk.</summary>
public sealed class NameFieldTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each one gets its own file.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), $"huddle-name-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete does nothing when the file is missing, as it can be when no name was stored.
    /// </summary>
    public void Dispose() => File.Delete(path);

    private (World World, TextField Field) FieldWithStoredName(string? stored)
    {
        if (stored != null)
        {
            var seed = new SettingsStore(path);
            seed.SetString("Name", stored);
            Assert.True(seed.Save());
        }
        // A second store on the same path, so the name has to come from the file and not from the
        // seeding store.
        var world = new World(new SettingsStore(path));
        var go = new GameObject(world, "Name field");
        var field = go.Add(new TextField { characterLimit = JoinLobbyScene.NameLimit });
        go.Add(new InputTextHandler());
        return (world, field);
    }

    private string? OnDisk() => new SettingsStore(path).GetString("Name");

    [Theory]
    [InlineData("Abcdefghijklmnopqrstuvwxyz1234", "Abcdefghijklmnopq...")]
    [InlineData("Abcdefghijklmnopqrst", "Abcdefghijklmnopqrst")]
    [InlineData("Zoë", "Zoë")]
    public void The_stored_name_is_shown_cut_to_the_limit_and_a_cut_name_is_stored_at_once(string stored, string shown)
    {
        var (_, field) = FieldWithStoredName(stored);
        // The first row has 30 characters: 17 are kept and three dots bring it to 20. A name of
        // exactly 20 stays whole.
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
        // A longer device name is cut, and the test then makes no claim about the file.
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
        // In the empty case this adds nothing, so the test shows that an empty name replaces "Old
        // name" on disk.
        field.Type(typed);
        field.EndEdit();
        Assert.Equal(typed, OnDisk());
    }
}
