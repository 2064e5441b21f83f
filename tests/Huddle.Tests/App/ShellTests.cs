/*
 * Runs small worlds on a headless MainLoop and checks what app-level components do to them after a
 * counted number of frames. NewLoop makes the world and loop for most tests; the window test
 * builds its own because it reads the size back from the backend. Components act only while frames
 * run, so each test places its objects, sets any state they depend on, runs the loop and then
 * asserts. Settings live in memory, except in the first-launch test, which needs a file to carry
 * them from one launch to the next.
 */
using Huddle.Controllers;

namespace Huddle.Tests.App;

/// <summary>The app-wide shell behaviours, frame by frame on a headless loop.</summary>
public sealed class ShellTests
{
    /// <summary>
    /// Makes the new loop the current one before handing it over, so a test that calls this twice
    /// works with the latest loop.
    /// </summary>
    private static MainLoop NewLoop(SettingsStore? settings = null)
    {
        var loop = new MainLoop(new World(settings), new HeadlessBackend());
        loop.MakeCurrent();
        return loop;
    }

    [Fact]
    public void The_first_launch_panel_shows_once_ever()
    {
        // A fresh temporary directory guarantees that no settings file exists yet, which is what
        // makes the first call below a first launch.
        var path = Path.Combine(Directory.CreateTempSubdirectory("huddle-shell-").FullName, "settings.json");
        // Plays one launch: a new store reads the same path and a new world gets a new panel, so
        // only the file links two calls.
        bool Shown()
        {
            var store = new SettingsStore(path);
            var loop = NewLoop(store);
            var panel = new GameObject(loop.World, "Panel");
            panel.Add(new FirstTimeOpenApp());
            loop.RunFrames(1);
            // The save has to reach the disk before the next store opens the file, or the second
            // launch could still look like the first.
            Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(10)));
            return panel.activeSelf;
        }
        Assert.True(Shown());
        Assert.Equal("false", new SettingsStore(path).GetString(FirstTimeOpenApp.SettingKey));
        Assert.False(Shown());

        // Only the key's presence counts, whatever its value.
        var changed = new SettingsStore(path);
        changed.SetString(FirstTimeOpenApp.SettingKey, "true");
        changed.Save();
        Assert.False(Shown());
    }

    [Theory]
    [InlineData(90f, 30f, 120f)]
    [InlineData(-90f, 30f, -60f)]
    [InlineData(360f, 0f, 360f)]
    public void A_spinner_turns_at_its_speed_from_where_it_was_placed(float speed, float placed, float afterOneSecond)
    {
        var loop = NewLoop();
        var spinner = new GameObject(loop.World, "Spinner");
        spinner.transform.localRotation = placed;
        var spin = spinner.Add(new SimpleSpinScript { spinSpeed = speed });
        // Sixty frames make up the one second of the expected angles: 30 placed + 90 turned = 120.
        // The 360 case shows that a full turn is not wrapped back to 0.
        loop.RunFrames(60);
        Assert.Equal(afterOneSecond, spin.CurrentAngle, 2);
        Assert.Equal(afterOneSecond, spinner.transform.localRotation, 2);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void Device_markers_follow_the_kind_of_device(bool standalone, bool standaloneOnlyShown, bool hideOnStandaloneShown)
    {
        var loop = NewLoop();
        // Set before the first frame, since the markers decide there whether their objects stay
        // active.
        loop.World.IsStandalone = standalone;
        var only = new GameObject(loop.World, "Desktop only");
        only.Add(new StandaloneOnly());
        var hide = new GameObject(loop.World, "Phones only");
        hide.Add(new HideOnStandalone());
        loop.RunFrames(1);
        Assert.Equal(standaloneOnlyShown, only.activeSelf);
        Assert.Equal(hideOnStandaloneShown, hide.activeSelf);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    [InlineData("https://huddle.example/play", true)]
    [InlineData("http://huddle.example", true)]
    public void The_link_button_opens_web_pages_only_and_hides_without_one(string? page, bool offered)
    {
        var settings = new SettingsStore(null);
        // With this key present the first-launch panel stays hidden when the menu is built.
        settings.SetString(FirstTimeOpenApp.SettingKey, "false");
        if (page != null) settings.SetString(OpenLink.SettingKey, page);
        Assert.Equal(offered, OpenLink.PageOf(settings) != null);

        var loop = NewLoop(settings);
        MainMenuScene.Build(loop.World);
        // The built menu must agree with PageOf: for a refused address the object is absent, not
        // merely inactive.
        Assert.Equal(offered, loop.World.Find("Web page") != null);
    }

    [Fact]
    public void The_window_turns_with_the_screen_shown()
    {
        // The backend starts at the controller's size, so the first step expects no change and the
        // second is the first real resize.
        var backend = new HeadlessBackend(HuddleApp.ControllerWindow);
        var loop = new MainLoop(new World(), backend);
        loop.MakeCurrent();
        var world = loop.World;
        // Empty builders are enough, because the window size is expected to follow the scene's
        // name and not its content.
        foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.JoinLobby, SceneNames.BoardLobby })
            world.Scenes.Register(scene, _ => { });
        // The object has to outlive each scene load below, or AppServices would be gone after the
        // first one.
        new GameObject(world, "App") { DontDestroyOnLoad = true }.Add(new AppServices(new AppOptions()));

        // Started as a controller, back to the first screen, then the board, then a controller again.
        foreach (var (scene, window) in new[]
        {
            (SceneNames.JoinLobby, HuddleApp.ControllerWindow),
            (SceneNames.MainMenu, HuddleApp.BoardWindow),
            (SceneNames.BoardLobby, HuddleApp.BoardWindow),
            (SceneNames.JoinLobby, HuddleApp.ControllerWindow),
        })
        {
            world.Scenes.LoadNow(scene);
            loop.RunFrames(1);
            Assert.Equal(window, backend.ScreenSize);
        }
    }
}
