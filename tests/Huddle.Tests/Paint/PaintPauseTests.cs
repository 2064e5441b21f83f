using Huddle.Board;
using Huddle.Games.Paint;
using Ktp.Objects;

namespace Huddle.Tests.Paint;

/// <summary>The host menu over a game of Paint: flights, trails, the timer and the end stand still, and go on where they stood.</summary>
public sealed class PaintPauseTests
{
    [Fact]
    public void Under_the_menu_flights_pieces_timer_and_end_stand_still_a_jump_sent_meanwhile_waits_and_the_game_ends_that_much_later()
    {
        using var match = new PaintMatch("Ann", "Bo");
        match.PlayUntilReleased();
        var (ann, bo) = (match.Painters[0], match.Painters[1]);
        var m = match.Manager;
        // Ann in the air, her last landing's piece still fading; Bo on his wall.
        ann.HandleJumpInput(null, new PaintControllerJumpInput(0, true));
        Assert.True(match.Main.RunUntil(() => ann.IsFlying, 5));
        Assert.True(match.Main.RunUntil(() => !ann.IsFlying && !ann.JumpAsked, 200));
        ann.HandleJumpInput(null, new PaintControllerJumpInput(20, true));
        match.Main.RunFrames(6);
        Assert.True(ann.IsFlying);
        var piece = match.World.Objects.Select(o => o.GetComponent<PaintCutLineScript>()).OfType<PaintCutLineScript>().Single(p => p.gameObject.activeSelf);

        var menu = match.World.FindObjectOfType<HostMenu>()!;
        menu.Show(true);
        match.Main.RunFrames(1);
        Assert.True(match.World.ScenePause.IsPaused);
        double pausedAt = match.World.Time.Clock;
        var held = (ann.Position, ann.rb2D!.velocity, ann.timeSpentInJump, piece.animProgress, match.Timer.counter, match.Timer.Shown, bo.Position);
        match.Phones[1].WriteUdp(new PaintControllerJumpInput(-30, true));
        Assert.True(match.Until(() => bo.JumpAsked), "Bo's jump never arrived");
        match.Main.RunFrames(120); // two seconds with the menu open

        Assert.Equal(held, (ann.Position, ann.rb2D.velocity, ann.timeSpentInJump, piece.animProgress, match.Timer.counter, match.Timer.Shown, bo.Position));
        Assert.False(bo.IsFlying);
        Assert.Equal(-30, bo.lastAngleCommand);

        double menuOpen = match.World.Time.Clock - pausedAt;
        menu.Show(false);
        match.Main.RunFrames(1);
        Assert.True(bo.IsFlying, "the jump sent under the menu is made once the game goes on");
        Assert.NotEqual(held.Item1, ann.Position);
        Assert.True(piece.animProgress > held.animProgress || !piece.gameObject.activeSelf);

        // The end comes on the game's own whole seconds: 45 past the start, as late by the loop's as the menu was open.
        Assert.True(menuOpen >= 2);
        Assert.True(match.Main.RunUntil(() => m.hasEnded, 50 * 60));
        Assert.Equal(45, (int)match.World.SceneTime.Time - m.startTime);
        Assert.Equal(menuOpen, match.World.Time.Clock - match.World.SceneTime.Clock, 2.5 / 60);
    }
}
