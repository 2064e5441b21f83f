using Huddle.Board;
using Huddle.Games.Pong;
using Huddle.Kit;
using Huddle.Tests.Link;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Board;

/// <summary>Play again: who is in the replayed game, and a replay with nobody left to play.</summary>
[Collection("Ports")]
public sealed class ReplayTests : IDisposable
{
    private BoardRig? made;
    private BoardRig rig => made ??= new BoardRig();

    public void Dispose() => made?.Dispose();

    private RawPeer[] PongWith(params string[] names)
    {
        var phones = rig.ReadyScreenFor("pong", names);
        foreach (var p in phones) rig.Ready(p);
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Pong"));
        return phones;
    }

    private string[] Paddles() => rig.Find<PongGameManager>().AllPaddles.Select(p => p.controller!.Name).ToArray();

    [Fact]
    public void A_player_who_rejoined_during_the_game_sits_out_its_replay_and_the_others_keep_their_colours()
    {
        // Gone for good: no wait for a return.
        rig.Server.AwayGrace = TimeSpan.Zero;
        var phones = PongWith("Ann", "Bo", "Cy");
        rig.Server.AcceptClients();
        phones[1].Shutdown();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 2));
        // Back on the phone's game choice: it never hears this game start.
        var again = rig.Join("Bo");
        rig.Settle();

        Assert.Null(rig.Find<ReplayButton>().TryReplay());
        rig.Frame();
        rig.Frame();
        Assert.Equal(["Ann", "Cy"], Paddles());
        var manager = rig.Find<PongGameManager>();
        Assert.Equal([GlobalColors.Colors[0], GlobalColors.Colors[1]], manager.AllPaddles.Select(p => p.PaddleColor));
        Assert.Empty(rig.Of(again, KtpObjectType.StartGame));

        // Through the lobby the next game is everyone's again.
        rig.Find<BoardReturnToLobby>().ReturnEveryone();
        rig.Frame();
        rig.Load("Board - Pong");
        rig.Frame();
        Assert.Equal(["Ann", "Cy", "Bo"], Paddles());
    }

    [Fact]
    public void A_replay_with_every_player_gone_is_refused_with_the_reason()
    {
        // Gone for good: no wait for a return.
        rig.Server.AwayGrace = TimeSpan.Zero;
        var phones = PongWith("Ann", "Bo");
        foreach (var p in phones) p.Shutdown();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 0));
        var replay = rig.Find<ReplayButton>();
        string? why = replay.TryReplay();
        Assert.NotNull(why);
        Assert.Equal(why, replay.reason!.text);
        rig.Frame();
        Assert.Equal(["Ann", "Bo"], Paddles());
    }
}
