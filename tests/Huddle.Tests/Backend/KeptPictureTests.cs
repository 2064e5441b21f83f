using Huddle.Board;
using Huddle.Controllers;
using Huddle.Tests.Board;
using Huddle.Tests.Controller;

namespace Huddle.Tests.Backend;

/// <summary>
/// Real screens, frame by frame, painted as the window paints them: after every frame the kept
/// picture, repainted only where the frame changed, equals the frame painted whole.
/// </summary>
[Collection("Ports")]
public sealed class KeptPictureTests
{
    private static void Agrees(KeptPictureBackend screen, int atLeast)
    {
        Assert.True(screen.Frames >= atLeast, $"only {screen.Frames} frames were painted");
        Assert.Empty(screen.Differences);
    }

    [Fact]
    public void A_lobby_that_players_join_and_leave()
    {
        var screen = new KeptPictureBackend(640, 360);
        using var rig = new BoardRig(Huddle.Tests.Games.TestGames.Catalog(), screen);
        rig.World.ScreenSize = screen.ScreenSize;
        rig.Load(SceneNames.BoardLobby);
        // Each who leaves is shown away for a moment, then the list closes up.
        rig.Server.AwayGrace = TimeSpan.FromSeconds(0.3);
        rig.Main.RunFrames(20);
        var ann = rig.Join("Ann");
        rig.Main.RunFrames(10);
        var bo = rig.Join("Bo");
        rig.Join("Cy");
        rig.Main.RunFrames(10);
        bo.Dispose();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 2));
        ann.Dispose();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 1));
        rig.Main.RunFrames(30);
        Agrees(screen, 60);
    }

    [Fact]
    public void The_browsers_spinner_turns_on_screen()
    {
        var screen = new KeptPictureBackend(270, 480);
        using var loop = new TestLoop(backend: screen);
        loop.World.ScreenSize = screen.ScreenSize;
        SceneCatalog.RegisterAll(loop.World, Huddle.Tests.Games.TestGames.Catalog(), Huddle.Tests.Link.Links.Loopback);
        loop.World.Scenes.LoadNow(SceneNames.JoinLobby);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            loop.Main.RunFrame(1f / 60);
            seen.Add(screen.PictureHash);
        }
        Agrees(screen, 40);
        Assert.True(seen.Count > 20, $"{seen.Count} different pictures in 40 frames: the spinner stands still");
    }

    [Fact]
    public void A_timer_running_down_then_standing_under_the_host_menu()
    {
        var screen = new KeptPictureBackend(640, 360);
        using var rig = new BoardRig(Huddle.Tests.Games.TestGames.Catalog(), screen);
        rig.World.ScreenSize = screen.ScreenSize;
        rig.Load(SceneNames.BoardLobby);
        rig.Join("Ann");
        rig.Join("Bo");
        rig.Load("Board - Paint");
        rig.Main.RunFrames(300); // the countdown, then a second and more of play
        var menu = rig.Find<HostMenu>();
        menu.Show(true);
        rig.Main.RunFrames(90);
        menu.Show(false);
        rig.Main.RunFrames(90);
        Agrees(screen, 480);
    }

    [Fact]
    public void A_controller_going_from_the_info_screen_to_its_game()
    {
        var screen = new KeptPictureBackend(270, 480);
        using var phone = new PhoneFixture(backend: screen);
        phone.World.ScreenSize = screen.ScreenSize;
        phone.GiveColor(Huddle.Kit.GlobalColors.blueColor);
        phone.Load("Controller - Achtung Info");
        phone.Loop.Main.RunFrames(30);
        phone.Load("Controller - Achtung");
        phone.Loop.Main.RunFrames(60);
        phone.Load("Controller - Paint Info");
        phone.Loop.Main.RunFrames(5);
        phone.Load("Controller - Paint");
        phone.Loop.Main.RunFrames(60);
        Agrees(screen, 150);
    }
}
