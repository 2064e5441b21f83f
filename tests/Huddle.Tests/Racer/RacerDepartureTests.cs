/*
 * Plays Racer on a BoardRig whose phones are raw peers, so the messages sent to them can be read
 * as text. Run joins the phones in the lobby and then loads the game scene. The first test lets
 * the driver leave and checks the new driver, the notice and what the remaining phones are told;
 * the second checks that a single player keeps the wheel and gets no warnings.
 */
using Huddle.Games.Racer;
using Huddle.Tests.Board;
using Ktp;

namespace Huddle.Tests.Racer;

/// <summary>Players who leave during a run, and a run of one, with phones joined to the real server.</summary>
public sealed class RacerDepartureTests
{
    private const string Drives = """{"isDriver":true}""";

    /// <summary>
    /// Phones are returned in the order they joined, which the tests match with the server's
    /// Controllers by index. The rig is handed over open, and the caller has to dispose it.
    /// </summary>
    private static (BoardRig Rig, List<Link.RawPeer> Phones) Run(params string[] names)
    {
        var rig = new BoardRig();
        rig.World.Random.Reseed(3);
        rig.Load(SceneNames.BoardLobby);
        var phones = names.Select(rig.Join).ToList();
        rig.Settle();
        rig.Load("Board - Racer");
        rig.Frame();
        return (rig, phones);
    }

    /// <summary>
    /// The texts of the driver messages this phone has received since it was last cleared.
    /// </summary>
    private static List<string> SwapsOf(BoardRig rig, Link.RawPeer phone) =>
        rig.Of(phone, Ktp.Objects.RacerSwapDriver.Code).Select(f => f.Text).ToList();

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_driver_who_leaves_hands_the_wheel_on_at_once_with_a_notice(int players)
    {
        var (rig, phones) = Run(Enumerable.Range(0, players).Select(i => $"P{i}").ToArray());
        using var _ = rig;
        // No bot stands in here: the driver is gone at once, as when their seat's wait is over.
        rig.Server.AwayGrace = TimeSpan.Zero;
        var m = rig.Find<RacerGameManager>();
        var leaver = m.currentDriver!;
        var leaving = phones[rig.Server.Controllers.IndexOf(leaver)];
        // The first role message must have reached all phones before they are cleared, or a late
        // one would be counted as news of the change.
        Assert.True(rig.Loop.Until(() => phones.All(p => SwapsOf(rig, p).Count == 1)));
        foreach (var p in phones) rig.Clear(p);

        leaving.Dispose();
        Assert.True(rig.Loop.Until(() => !rig.Server.Controllers.Contains(leaver)), "the board kept the driver who left");
        rig.Frame();
        var next = m.currentDriver!;
        Assert.NotSame(leaver, next);
        Assert.Contains(next, rig.Server.Controllers);
        var notice = rig.Find<DriverChangeNotifier>().Shown[^1];
        Assert.Equal(next.Name, notice.playerNameText!.text);
        Assert.Contains(notice.flavorText!.text, DriverChangeNotifier.POSSIBLE_MESSAGES);

        var stayed = phones.Where(p => p != leaving).ToList();
        Assert.True(rig.Loop.Until(() => stayed.All(p => SwapsOf(rig, p).Count == 1)), "the players left were not told who drives");
        // With the leaver gone from both lists, their order matches again and the index finds the
        // new driver's phone.
        var nextPhone = stayed[rig.Server.Controllers.IndexOf(next)];
        Assert.All(stayed, p => Assert.Equal(p == nextPhone ? Drives : """{"isDriver":false}""", SwapsOf(rig, p)[0]));
    }

    [Fact]
    public void A_lone_player_is_told_it_drives_and_gets_no_warnings()
    {
        var (rig, phones) = Run("Solo");
        using var _ = rig;
        var solo = phones[0];
        Assert.True(rig.Loop.Until(() => SwapsOf(rig, solo).Count == 1));
        Assert.Equal(Drives, SwapsOf(rig, solo)[0]);
        var m = rig.Find<RacerGameManager>();
        var waves = 0;
        m.WaveCreated += _ => waves++;
        // With crashes off, the run cannot end on a hit before three waves have come; the limit is
        // 1800 frames, or 30 s.
        m.Crash().enabled = false;
        Assert.True(rig.Main.RunUntil(() => waves >= 3, 60 * 30));
        // An action point that would change the driver changes nothing.
        m.ChooseNewDriver();
        // Absence can be checked only after a wait: 0.2 s gives a message wrongly sent the time to
        // arrive.
        rig.Loop.For(0.2);
        Assert.Empty(rig.Of(solo, Ktp.Objects.RacerObstacleWarning.Code));
        Assert.Single(SwapsOf(rig, solo));
        Assert.Same(rig.Server.Controllers[0], m.currentDriver);
    }
}

internal static class RacerTestExtensions
{
    public static CharacterCollision Crash(this RacerGameManager m) => m.World.FindObjectOfType<CharacterCollision>()!;
}
