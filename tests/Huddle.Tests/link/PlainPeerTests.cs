using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Huddle.Board;
using Huddle.Tests.Board;
using Huddle.Tests.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>Our board with a phone that knows only the twenty kinds, beside one of ours.</summary>
[Collection("Ports")]
public sealed class PlainPeerTests
{
    [Fact]
    public void A_phone_that_knows_only_the_twenty_plays_a_game_to_its_end_and_is_sent_no_other_kind()
    {
        using var rig = new BoardRig(Huddle.Games.Lineup.Create());
        var console = new ConsoleRecorder(rig.World);
        rig.Load(SceneNames.BoardLobby);
        using var plain = new PlainPhone(rig.Server.Port, "Plain");
        using var ours = new PlainPhone(rig.Server.Port, "Ours", (int)TestPing.Code);
        PlainPhone[] phones = [plain, ours];
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(0) == 1 && p.UdpOpen)), "the board never greeted both");
        plain.Join();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 1));
        ours.Join();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 2));
        int steered = 0;
        rig.Server.Controllers[0].Connection.AchtungControllerInputEventHandler += (_, _) => steered++;

        // The board tries an extension kind in the lobby, during the game and at its end.
        rig.Server.Broadcast(new TestPing(1));
        Assert.Null(console.Run("select achtung"));
        Assert.Null(console.Run("start"));
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(19) == 1)), "no AskForReadying");
        foreach (var p in phones) p.Send(7, "{}");
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(8) == 1) && rig.World.Scenes.ActiveScene == "Board - Achtung"), "the game did not start");
        rig.Server.Broadcast(new TestPing(2));
        plain.SendUdp(9, """{"name":"plain","inputValue":1}""");
        Assert.True(rig.Loop.Until(() => steered > 0), "the plain phone's steering never arrived");
        plain.SendUdp(9, """{"name":"plain","inputValue":0}""");
        Assert.True(rig.Loop.Until(() => console.Events("gameover").Count == 1, 60), "the game never ended");
        rig.Server.Broadcast(new TestPing(3));
        Assert.Null(console.Run("lobby"));
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(18) == 1)), "no ReturnToLobby");

        var placements = console.Events("gameover")[0].GetProperty("placements").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(["Ours", "Plain"], placements.Order());
        Assert.Null(plain.Unknown);
        Assert.False(plain.Ended, "the plain phone's link ended");
        Assert.All(plain.Frames, f => Assert.InRange(f.Type, 0, 19));
        Assert.False(ours.Ended);
        Assert.Equal(["""{"n":1}""", """{"n":2}""", """{"n":3}"""], ours.Frames.Where(f => f.Type == (int)TestPing.Code).Select(f => f.Text));
    }
}
