/*
 * Drives the lobby with simulated keys and its name field, then checks the server, the scene and
 * the settings. Tap runs the frames for a key press, so its effect can be asserted straight away
 * unless it depends on the network, in which case the tests poll with Loop.Until. The rig is built
 * on first use. Tests in the "Ports" collection do not run in parallel with one another.
 */
using Huddle.Board;
using Huddle.Engine;
using Ktp;

namespace Huddle.Tests.Board;

/// <summary>The host's hand on the lobby: removing a player, and closing the board only once asked.</summary>
[Collection("Ports")]
public sealed class LobbyHostControlsTests : IDisposable
{
    private BoardRig? made;
    private BoardRig rig => made ??= new BoardRig();

    public void Dispose() => made?.Dispose();

    private HeadlessBackend Keys => (HeadlessBackend)rig.Main.Backend;

    /// <summary>
    /// Runs one frame with the key down and one with it up, so that tapping the same key twice is
    /// read as two presses and not as one long hold.
    /// </summary>
    private void Tap(Key key)
    {
        Keys.Press(key);
        rig.Frame();
        Keys.Release(key);
        rig.Frame();
    }

    [Fact]
    public void Down_and_K_remove_the_chosen_player_for_good_and_the_list_closes_up()
    {
        rig.Load(SceneNames.BoardLobby);
        var phones = new[] { rig.Join("Ann"), rig.Join("Bo"), rig.Join("Cy") };
        rig.Settle();
        var host = rig.Find<LobbyHostControls>();
        // The three players have indexes 0 to 2. Three Downs end on the last one, and Up steps
        // back to index 1, which is Bo.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Up);
        Assert.Equal(1, host.Chosen);
        Tap(Key.K);
        // Both ends are checked, the phone's link and the server's list, and the removal has to
        // cross the link before the phone sees it.
        Assert.True(rig.Loop.Until(() => phones[1].Ended && rig.Server.Controllers.Count == 2), "Bo was not removed");
        Assert.Equal(["Ann", "Cy"], rig.Server.Controllers.Select(c => c.Name));
        // Removed, not dropped: the same name is a new player at the end.
        rig.Join("Bo");
        Assert.Equal(["Ann", "Cy", "Bo"], rig.Server.Controllers.Select(c => c.Name));

        // A waiting seat goes too, and a name nobody has is an error.
        phones[0].Shutdown();
        // A player who dropped keeps the seat and stays at index 0 while away. Kick must remove
        // that seat at once, without waiting for the grace time to run out.
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers[0].IsAway));
        Assert.True(host.Kick("Ann"));
        Assert.Equal(["Cy", "Bo"], rig.Server.Controllers.Select(c => c.Name));
        Assert.False(host.Kick("Zed"));
    }

    [Fact]
    public void Esc_asks_before_closing_on_joined_players_and_Esc_again_stays()
    {
        rig.Load(SceneNames.BoardLobby);
        rig.Frame();
        var host = rig.Find<LobbyHostControls>();
        rig.Join("Ann");
        rig.Join("Bo");
        rig.Settle();
        Tap(Key.Escape);
        Assert.True(host.IsAsking);
        Assert.Equal("Close the board?\n2 players will be sent back", host.question!.text);
        // The second Esc only withdraws the question, so the server and the lobby must both still
        // be there.
        Tap(Key.Escape);
        Assert.False(host.IsAsking);
        Assert.NotNull(KtpServer.Instance());
        Assert.Equal(SceneNames.BoardLobby, rig.World.Scenes.ActiveScene);

        // The question was withdrawn above, so Esc has to ask again before Enter can confirm.
        // Confirming stops the server and leads to the main menu.
        Tap(Key.Escape);
        Tap(Key.Enter);
        Assert.Null(KtpServer.Instance());
        Assert.Equal(SceneNames.MainMenu, rig.World.Scenes.ActiveScene);
    }

    [Fact]
    public void With_nobody_joined_Esc_closes_at_once()
    {
        rig.Load(SceneNames.BoardLobby);
        rig.Frame();
        Tap(Key.Escape);
        Assert.Null(KtpServer.Instance());
        Assert.Equal(SceneNames.MainMenu, rig.World.Scenes.ActiveScene);
    }

    [Fact]
    public void The_host_renames_the_board_in_the_lobby_for_every_phone_that_comes_next()
    {
        rig.Load(SceneNames.BoardLobby);
        rig.Frame();
        var field = rig.World.Find("Board name")!.GetComponent<TextField>()!;
        field.BeginEdit();
        field.SelectAll();
        field.Type("  Den  ");
        field.EndEdit(submitted: true);
        // The spaces around the typed name are trimmed, and the same trimmed text must reach the
        // field, the stored setting and the running server.
        Assert.Equal("Den", field.text);
        Assert.Equal("Den", rig.World.Settings.GetString("Name"));
        Assert.Equal("Den", rig.Server.Name);
        using var phone = Huddle.Tests.Link.RawPeer.ConnectTo(rig.Server.Port);
        // The name is in the second message the phone receives, so the test waits for two and
        // discards the first.
        Assert.True(rig.Loop.Until(() => phone.Count >= 2));
        phone.Take();
        Assert.Equal("Den", System.Text.Json.JsonDocument.Parse(phone.Take().Payload).RootElement.GetProperty("name").GetString());

        // Nothing typed: the name stays.
        field.BeginEdit();
        field.SelectAll();
        field.Backspace();
        field.EndEdit();
        // Emptying the field and ending the edit puts the old name back instead of storing an
        // empty one.
        Assert.Equal("Den", field.text);
        Assert.Equal("Den", rig.Server.Name);
    }
}
