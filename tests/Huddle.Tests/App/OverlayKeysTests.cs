/*
 * Drives real screens on a headless loop by tapping keys and checks which layer reacts to them.
 * The outcome is read from the names collected in loads, the master volume and the open or closed
 * state of the panels.
 */
using Huddle.Board;
using Huddle.Controllers;
using Huddle.Kit;

namespace Huddle.Tests.App;

/// <summary>The game's panels and menus take the keys while they are open, frame by frame.</summary>
public sealed class OverlayKeysTests
{
    private readonly MainLoop loop = new(new World(), new HeadlessBackend());
    private readonly List<string> loads = new();

    public OverlayKeysTests()
    {
        loop.MakeCurrent();
        World.Scenes.SceneLoaded += loads.Add;
        // The lobbies get empty builders, so a key that leads there is recorded in loads without
        // building the real scene.
        foreach (var scene in new[] { SceneNames.BoardLobby, SceneNames.JoinLobby }) World.Scenes.Register(scene, _ => { });
    }

    private World World => loop.World;

    /// <summary>
    /// The key is down for one frame and up for the next, so a second tap of the same key counts as
    /// a new press.
    /// </summary>
    private void Tap(Key key)
    {
        World.Input.KeyDown(key);
        loop.RunFrames(1);
        World.Input.KeyUp(key);
        loop.RunFrames(1);
    }

    [Fact]
    public void The_first_screen_keys_wait_while_the_first_launch_panel_is_up()
    {
        World.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        World.Scenes.LoadNow(MainMenuScene.Name);
        loop.RunFrames(1);
        var panel = World.Find("First launch")!;
        Assert.True(panel.activeSelf);

        // M and B are tapped again below with the panel closed, which shows that they do nothing
        // here because of the panel.
        foreach (var key in new[] { Key.Q, Key.B, Key.C, Key.M }) Tap(key);
        Assert.False(World.QuitRequested);
        Assert.Equal([MainMenuScene.Name], loads);
        Assert.Equal(1, World.Audio.MasterVolume);

        Tap(Key.Enter); // "Got it"
        Assert.False(panel.activeSelf);
        Tap(Key.M);
        Assert.Equal(0, World.Audio.MasterVolume);
        Tap(Key.B);
        Assert.Equal(SceneNames.BoardLobby, loads[^1]);
    }

    [Fact]
    public void Over_the_game_over_panel_the_open_host_menu_takes_its_keys()
    {
        GameOverPanel.Parts? over = null;
        HostMenu? menu = null;
        World.Scenes.Register("Game", w =>
        {
            var canvas = UiKit.Canvas(w, UiKit.BoardReference);
            over = GameOverPanel.Build(canvas);
            menu = HostMenu.Build(w);
        });
        World.Scenes.LoadNow("Game");
        loop.RunFrames(1);
        over!.Root.SetActive(true);

        Tap(Key.Escape);
        Assert.True(menu!.IsOpen);
        // R starts the game again once the menu is closed, as the last tap shows; here neither R
        // nor L may add a load.
        Tap(Key.R);
        Tap(Key.L);
        Assert.Equal(["Game"], loads);

        Tap(Key.Escape);
        Assert.False(menu.IsOpen);
        Tap(Key.R); // the panel's keys work again once the menu is closed
        Assert.Equal(["Game", "Game"], loads);
    }
}
