/*
 * Checks what becomes of a seat when its player's link drops, when the player returns, when a bot
 * takes over and when the server removes the player. Tests build a ServerRig, seat raw phones over
 * loopback, then compare the server's Controllers and the frames the phones received. Queues are
 * usually drained before the event under test, so that frames read later were caused by it.
 * Waiting goes through the rig's loop, so the server's work goes on meanwhile. One test covers
 * distinct names, which matter because a seat is reclaimed by name.
 */
using System.Text;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>A joined player's seat when the link ends: kept, taken back by name, played by a stand-in, freed.</summary>
[Collection("Ports")]
public sealed class LinkSeatTests : IDisposable
{
    /// <summary>
    /// Null until the test method makes it, so loop and server cannot be read earlier. xUnit
    /// disposes the class after each test, which closes the rig even when an assertion failed.
    /// </summary>
    private ServerRig? rig;
    private TestLoop loop => rig!.Loop;
    private KtpServer server => rig!.Server;

    public void Dispose() => rig?.Dispose();

    /// <summary>
    /// Encodes through the same codec the server uses, so a comparison checks which palette entry
    /// was sent, not how a colour is spelled in JSON.
    /// </summary>
    private static string ColorOf(int index) => Encoding.UTF8.GetString(KtpCodec.Encode(new PlayerColor(GlobalColors.Colors[index])));

    /// <summary>
    /// Reaching the expected count only ends the wait; a shortfall is not asserted here but shows
    /// in the caller's comparison. The extra 0.05 seconds let surplus frames land, so one frame too
    /// many is noticed as well.
    /// </summary>
    private List<(int, string)> Drain(RawPeer phone, int expected = 0)
    {
        loop.Until(() => phone.Count >= expected);
        loop.For(0.05);
        var all = new List<(int, string)>();
        while (phone.Count > 0) { var f = phone.Take(); all.Add((f.Type, f.Text)); }
        return all;
    }

    /// <summary>
    /// Does not wait for admission. ServerRig.Joined waits for one more controller, which does not
    /// happen when a player takes back an existing seat, so callers here wait for their own
    /// condition.
    /// </summary>
    private RawPeer Join(string json)
    {
        var phone = rig!.Phone();
        phone.SendFrame(1, json);
        return phone;
    }

    [Fact]
    public void A_player_who_drops_and_joins_again_in_time_keeps_the_place_and_nobodys_colour_changes()
    {
        rig = new ServerRig();
        var a = rig.Joined("A");
        var b = rig.Joined("B");
        var c = rig.Joined("C");
        // A join brings the newcomer three frames (3, 4, 14) and those already seated two (4, 14).
        // With three joins A has 3 + 2 + 2 = 7, B has 3 + 2 = 5 and C has 3.
        Drain(a, 7); Drain(b, 5); Drain(c, 3);
        var seat = server.Controllers[1];
        Ktp.Controller? left = null;
        server.SeatLeft += s => left = s;
        b.Shutdown();
        Assert.True(loop.Until(() => seat.IsAway), "the seat was not kept");
        Assert.Same(seat, left);
        // Time for a wrongly freed seat or a stray list to show up before the checks that nothing
        // changed.
        loop.For(0.2);
        Assert.Equal(3, server.Controllers.Count);
        // The others hear nothing: their places and colours stand.
        Assert.Empty(Drain(a));
        Assert.Empty(Drain(c));

        var back = Join("""{"name":"B"}""");
        Assert.Equal([(3, "{}"), (4, """{"names":["A","B","C"]}"""), (14, ColorOf(1))], Drain(back, 3));
        Assert.Same(seat, server.Controllers[1]);
        Assert.False(seat.IsAway);
        Assert.Equal([(4, """{"names":["A","B","C"]}"""), (14, ColorOf(0))], Drain(a, 2));
        Assert.Equal([(4, """{"names":["A","B","C"]}"""), (14, ColorOf(2))], Drain(c, 2));
    }

    [Fact]
    public void After_the_wait_the_seat_is_freed_and_the_list_closes_up()
    {
        rig = new ServerRig();
        // Set before the drop, and long enough for the next wait to catch the seat while it is
        // still away.
        server.AwayGrace = TimeSpan.FromSeconds(0.4);
        var a = rig.Joined("A");
        var b = rig.Joined("B");
        var c = rig.Joined("C");
        Drain(a, 7); Drain(b, 5); Drain(c, 3);
        var third = server.Controllers[2];
        b.Shutdown();
        Assert.True(loop.Until(() => server.Controllers[1].IsAway));
        Assert.True(loop.Until(() => server.Controllers.Count == 2, 5), "the seat was never freed");
        // The same controller object moves from index 2 to 1, and its colour follows the index: C
        // now gets ColorOf(1).
        Assert.Same(third, server.Controllers[1]);
        Assert.Equal([(4, """{"names":["A","C"]}"""), (14, ColorOf(0))], Drain(a, 2));
        Assert.Equal([(4, """{"names":["A","C"]}"""), (14, ColorOf(1))], Drain(c, 2));

        // Back too late: a new seat at the end.
        var late = Join("""{"name":"B"}""");
        Assert.Contains((4, """{"names":["A","C","B"]}"""), Drain(late, 3));
    }

    [Fact]
    public void A_board_player_that_leaves_on_purpose_frees_the_seat_at_once()
    {
        rig = new ServerRig();
        var a = rig.Joined("A");
        var bot = rig.Joined("Bot Ada");
        Drain(a, 5);
        // Must come before the shutdown: it marks the name, so the drop frees the seat without the
        // away wait.
        server.FreeOnLeave("Bot Ada");
        bot.Shutdown();
        Assert.True(loop.Until(() => server.Controllers.Count == 1));
        Assert.Equal([(4, """{"names":["A"]}"""), (14, ColorOf(0))], Drain(a, 2));
    }

    /// <summary>
    /// Joins are made one after another, so seats follow the array's order. A suffix already in use
    /// is skipped: with "Ann 2" seated, the second "Ann" becomes "Ann 3". In the last case the
    /// 32-letter name gives up two letters for " 2", so the result is still 32 long.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ann", "Ann" }, new[] { "Ann", "Ann 2" })]
    [InlineData(new[] { "Ann", "Ann", "Ann" }, new[] { "Ann", "Ann 2", "Ann 3" })]
    [InlineData(new[] { "Ann 2", "Ann", "Ann" }, new[] { "Ann 2", "Ann", "Ann 3" })]
    [InlineData(new[] { "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef" }, new[] { "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcd 2" })]
    public void Two_players_never_hold_one_name(string[] joins, string[] seated)
    {
        rig = new ServerRig();
        foreach (var name in joins) rig.Joined(KtpNames.Cut(name));
        Assert.Equal(seated, server.Controllers.Select(c => c.Name));
    }

    [Fact]
    public void A_stand_in_plays_the_seat_with_its_listeners_until_the_player_takes_it_back()
    {
        rig = new ServerRig();
        var a = rig.Joined("A");
        var ann = rig.Joined("Ann");
        var seat = server.Controllers[1];
        var heard = new List<KtpConnection>();
        // A game's player listens on the seat's first link, and keeps that reference.
        var firstLink = seat.Connection;
        // Records the sender, so the test can later tell which connection raised the event.
        firstLink.ReadyToStartEventHandler += (sender, _) => heard.Add(sender);
        var taken = new List<bool>();
        server.SeatTaken += s => taken.Add(s.IsStandIn);
        ann.Shutdown();
        Assert.True(loop.Until(() => seat.IsAway));

        // A wrong pass is no pass: that peer is a new player of its own name.
        var stranger = Join("""{"name":"X","seat":"0123"}""");
        Assert.True(loop.Until(() => server.Controllers.Count == 3));
        Assert.True(seat.IsAway);

        // The pass from OfferSeat travels in the join's seat field and is what gives this peer
        // Ann's seat despite its different name.
        var bot = Join($$"""{"name":"Ann (bot)","seat":"{{server.OfferSeat(seat)}}"}""");
        Assert.True(loop.Until(() => seat.IsStandIn), "the stand-in did not get the seat");
        Assert.Equal("Ann (bot)", seat.ShownName);
        Assert.Equal("Ann", seat.Name);
        Drain(bot, 3);
        bot.SendFrame(7, "{}");
        Assert.True(loop.Until(() => heard.Count == 1), "the seat's listener did not hear the stand-in");

        var back = Join("""{"name":"Ann"}""");
        // Both conditions are needed: the seat must be the player's again, and the bot's link must
        // have been closed.
        Assert.True(loop.Until(() => !seat.IsStandIn && bot.Ended), "the player did not get the seat back from the bot");
        Assert.Equal([true, false], taken);
        Assert.Equal((3, "{}"), Drain(back, 3)[0]);
        back.SendFrame(7, "{}");
        Assert.True(loop.Until(() => heard.Count == 2));
        Assert.Same(seat.Connection, heard[1]);
        Assert.Equal(3, server.Controllers.Count);
        // Unsubscribing from the link it still holds reaches the seat's link now.
        firstLink.ReadyToStartEventHandler -= (sender, _) => heard.Add(sender);
        _ = stranger; _ = a;
    }

    [Fact]
    public void A_removed_player_is_sent_the_farewell_and_the_seat_is_freed_at_once()
    {
        rig = new ServerRig();
        var a = rig.Joined("A");
        var b = rig.Joined("B");
        Drain(a, 5); Drain(b, 3);
        Assert.False(server.Remove("nobody"));
        Assert.True(server.Remove("B", new ReturnToLobby()));
        Assert.True(loop.Until(() => b.Ended && server.Controllers.Count == 1), "the player was not removed");
        // Still readable after the link ended: RawPeer queues frames as it reads them and sets
        // Ended only after the last one.
        Assert.Equal((18, "{}"), Drain(b, 1)[0]);
        Assert.Equal([(4, """{"names":["A"]}"""), (14, ColorOf(0))], Drain(a, 2));
    }
}
