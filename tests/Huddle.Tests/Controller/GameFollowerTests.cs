/*
 * Drives a phone-side world over a loopback link, writing encoded records as a board would, then
 * checks what GameFollower shows, what the console reports and how the screen is coloured. A
 * controller scene is loaded before a game record is sent, because the follower is looked up in
 * that scene. Frames arrive while the loop is pumped, so the tests wait for a condition before
 * they assert. The link and its world live in a lazily built fixture, and xunit makes a new class
 * instance, so a new fixture, for each case.
 */
using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Kit;
using Huddle.Tests.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Controller;

/// <summary>The phone's view of the game on the board: out, result, paused, and its colour as it changes.</summary>
[Collection("Ports")]
public sealed class GameFollowerTests : IDisposable
{
    private PhoneFixture? made;
    /// <summary>
    /// Built on first access, so a case that never touches the phone, such as the ordinals one,
    /// opens no sockets.
    /// </summary>
    private PhoneFixture phone => made ??= new PhoneFixture();

    /// <summary>
    /// Goes through the field, not the property, which would build a fixture only to tear it down.
    /// </summary>
    public void Dispose() => made?.Dispose();

    private void Send(IKtpObject record) =>
        phone.Board.SendFrame((int)record.GetType(), System.Text.Encoding.UTF8.GetString(KtpCodec.Encode(record)));

    /// <summary>
    /// The result of the wait is dropped: on a timeout the text actually shown is returned, and the
    /// caller's Assert.Equal reports it against the expected one. The expected text should differ
    /// from the one already shown, or the wait can end before the record is handled.
    /// </summary>
    private string? ShownAfter(IKtpObject record, GameFollower follower, string? expected)
    {
        Send(record);
        phone.Loop.Until(() => follower.Shown == expected);
        return follower.Shown;
    }

    [Fact]
    public void The_phone_says_out_paused_and_the_result_and_its_controls_take_nothing_meanwhile()
    {
        var console = new ConsoleRecorder(phone.World);
        phone.Load("Controller - Achtung");
        var follower = phone.Find<GameFollower>();
        Assert.True(follower.IsLive);
        // A null from Run means the command was taken; the same press gives a non-null answer once
        // the player is out.
        Assert.Null(console.Run("press left"));
        Assert.Null(console.Run("release left"));

        Assert.Equal("Out: 3rd of 4", ShownAfter(new PlayerOut(3, 4), follower, "Out: 3rd of 4"));
        Assert.NotNull(console.Run("press left"));
        Assert.Equal("Paused by the host", ShownAfter(new GamePaused(true), follower, "Paused by the host"));
        // A pause only covers the earlier state: lifting it brings the knock-out text back.
        Assert.Equal("Out: 3rd of 4", ShownAfter(new GamePaused(false), follower, "Out: 3rd of 4"));
        Assert.Equal("2nd of 4", ShownAfter(new GameResult(2, 4, 0), follower, "2nd of 4"));
        // A replay starts the round again: the controls are live once more.
        Assert.Null(ShownAfter(new GameStarting(), follower, null));
        Assert.Null(console.Run("press right"));
        Assert.Equal("You won!", ShownAfter(new GameResult(1, 4, 0), follower, "You won!"));

        // Comparing whole sequences checks count and order too, so an event reported twice would
        // fail here.
        Assert.Equal([3], console.Events("out").Select(e => e.GetProperty("place").GetInt32()));
        Assert.Equal([true, false], console.Events("paused").Select(e => e.GetProperty("paused").GetBoolean()));
        Assert.Equal([(2, 4), (1, 4)], console.Events("result").Select(e => (e.GetProperty("place").GetInt32(), e.GetProperty("of").GetInt32())));
        Assert.False(phone.Board.Ended);
    }

    [Theory]
    [InlineData(63, "You survived 63 seconds")]
    [InlineData(1, "You survived 1 second")]
    public void A_team_game_ends_on_the_seconds_survived(int seconds, string text)
    {
        var console = new ConsoleRecorder(phone.World);
        phone.Load("Controller - Racer");
        var follower = phone.Find<GameFollower>();
        // Place 0 selects the survival text instead of an ordinal, and a score of 1 drops the
        // plural s.
        Assert.Equal(text, ShownAfter(new GameResult(0, 3, seconds), follower, text));
        Assert.Equal(seconds, console.Events("result").Single().GetProperty("score").GetInt32());
    }

    [Fact]
    public void A_spotters_warning_holds_still_while_the_host_pauses_and_runs_on_after()
    {
        phone.Load("Controller - Racer");
        phone.Send((KtpObjectType)15, """{"lanes":[2]}""");
        Assert.True(phone.Loop.Until(() => phone.World.FindObjectOfType<Huddle.Games.Racer.ControllerObstacle>() != null), "no marker");
        var marker = phone.World.FindObjectOfType<Huddle.Games.Racer.ControllerObstacle>()!;
        Send(new GamePaused(true));
        Assert.True(phone.Loop.Until(() => phone.Find<GameFollower>().IsPaused));
        // Read only once the follower reports the pause, so the exact comparison below fails if
        // even one frame ages the marker.
        float held = marker.age;
        // Longer than the marker's whole run: it would be gone by now if it ran on.
        phone.Loop.Main.RunFrames(300);
        Assert.False(marker.gameObject.IsDestroyed);
        Assert.Equal(held, marker.age);
        Send(new GamePaused(false));
        Assert.True(phone.Loop.Until(() => marker.gameObject.IsDestroyed, 6), "the marker did not run on after the pause");
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(22, "22nd")]
    public void Places_read_as_ordinals(int n, string text) => Assert.Equal(text, GameFollower.Place(n));

    [Theory]
    [InlineData("Controller - Pong Info")]
    [InlineData("Controller - Achtung")]
    [InlineData("Controller - Racer")]
    public void A_new_colour_shows_on_every_screen_in_the_frame_it_arrives(string scene)
    {
        // The phone starts with another colour, so the pink sent later is a real change.
        phone.GiveColor(GlobalColors.Colors[2]);
        phone.Load(scene);
        var pink = GlobalColors.Colors[1];
        long frame = -1;
        KtpClient.Instance().ColorChanged += _ => frame = phone.World.Time.FrameCount;
        phone.SendColor(pink);
        Assert.True(phone.Loop.Until(() => frame >= 0), "the colour did not arrive");
        // Checked straight away, in the frame that dispatched it: nothing waits for a later one.
        Assert.Equal(frame, phone.World.Time.FrameCount);
        var info = phone.World.FindObjectOfType<ControllerInfoColorCornerScript>();
        if (info != null) Assert.Equal("You are " + GlobalColors.GetColorName(pink), info.ourText!.text);
        // Racer's spotter fills the screen with the road's colour, not the player's.
        else if (scene == "Controller - Achtung") Assert.Equal(pink, phone.World.Camera.Background);
        var tints = phone.World.Objects.SelectMany(o => o.Components.OfType<PlayerTint>()).ToList();
        // Each tint has its own shade, so its expected colour is pink shaded by that amount.
        // Assert.All passes on an empty list, hence the separate check that tints exist.
        Assert.All(tints, t => Assert.Equal(pink.Shade(t.shade), t.image!.color));
        if (scene != "Controller - Pong Info") Assert.NotEmpty(tints);
    }
}
