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
    public void A_lobby_that_players_join_one_after_another_leave_and_rejoin()
    {
        var screen = new KeptPictureBackend(640, 360);
        using var rig = new BoardRig(Huddle.Tests.Games.TestGames.Catalog(), screen);
        rig.World.ScreenSize = screen.ScreenSize;
        rig.Load(SceneNames.BoardLobby);
        // Each who leaves is shown away for a moment, then the list closes up.
        rig.Server.AwayGrace = TimeSpan.FromSeconds(0.5);
        // The first rows come where "Waiting for players…" stands, a few frames apart.
        rig.Main.RunFrames(3);
        var ann = rig.Join("Ann");
        rig.Main.RunFrames(2);
        var bo = rig.Join("Bo");
        var cy = rig.Join("Cy");
        rig.Main.RunFrames(10);

        // Bo's link ends; the seat waits, faded, and Bo takes it back by name.
        var seat = rig.Server.Controllers[1];
        bo.Dispose();
        Assert.True(rig.Loop.Until(() => seat.IsAway));
        rig.Main.RunFrames(5);
        var back = rig.Connect();
        back.SendFrame((int)Ktp.KtpObjectType.Join, """{"name":"Bo"}""");
        Assert.True(rig.Loop.Until(() => !seat.IsAway));
        rig.Main.RunFrames(5);

        // Everyone leaves for good: the list closes up, and the waiting text comes back.
        foreach (var (phone, left) in new[] { (ann, 2), (back, 1), (cy, 0) })
        {
            phone.Dispose();
            Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == left));
        }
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
    public void A_timer_running_down_past_a_tens_boundary_with_the_host_menu_opened_and_closed()
    {
        var screen = new KeptPictureBackend(640, 360);
        using var rig = new BoardRig(Huddle.Tests.Games.TestGames.Catalog(), screen);
        rig.World.ScreenSize = screen.ScreenSize;
        rig.Load(SceneNames.BoardLobby);
        rig.Join("Ann");
        rig.Join("Bo");
        rig.Load("Board - Paint");
        var timer = rig.Find<Huddle.Games.Paint.GameCountdown>();
        var menu = rig.Find<HostMenu>();
        void Until(string shown)
        {
            for (int i = 0; i < 15 * 60 && timer.Shown != shown; i++) rig.Main.RunFrame(1f / 60);
            Assert.Equal(shown, timer.Shown);
        }
        // Held on the frame a number comes, and just before the next: 44, 43, 40 and 39 stand under the menu.
        Until("44");
        menu.Show(true);
        rig.Main.RunFrames(60);
        menu.Show(false);
        Until("43");
        rig.Main.RunFrames(59);
        menu.Show(true);
        rig.Main.RunFrames(30);
        menu.Show(false);
        Until("40");
        menu.Show(true);
        rig.Main.RunFrames(90);
        menu.Show(false);
        Until("39");
        rig.Main.RunFrames(1);
        menu.Show(true);
        rig.Main.RunFrames(30);
        menu.Show(false);
        rig.Main.RunFrames(90);
        Assert.Equal("38", timer.Shown);
        Agrees(screen, 700);
    }

    [Theory]
    [InlineData("Achtung")]
    [InlineData("Pong")]
    [InlineData("Paint")]
    public void A_controller_readying_on_the_info_screen_then_going_to_its_game(string game)
    {
        var screen = new KeptPictureBackend(270, 480);
        using var phone = new PhoneFixture(backend: screen);
        phone.World.ScreenSize = screen.ScreenSize;
        phone.GiveColor(Huddle.Kit.GlobalColors.blueColor);
        phone.Load($"Controller - {game} Info");
        phone.Loop.Main.RunFrames(20);
        // Ready: the button recoils and flies off, and the start comes while it is on its way.
        phone.Find<ReadyToStartButtonScript>().gameObject.GetComponent<Huddle.Engine.Button>()!.Click();
        phone.Loop.Main.RunFrames(12);
        phone.Load($"Controller - {game}");
        // Every frame of the first second on the game's screen, and a little more.
        phone.Loop.Main.RunFrames(90);
        Agrees(screen, 120);
    }
}
