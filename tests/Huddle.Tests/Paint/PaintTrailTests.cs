/*
 * Flies painters in a bare Arena and checks how trails are cut and what becomes of the pieces.
 * Each test puts painters on walls, starts jumps with Arena.Jump and steps frames until a cut or a
 * landing. A cut leaves the jumper incapacitated and turns the trail into two fading pieces, while
 * a normal landing leaves one.
 */
using Huddle.Games.Paint;

namespace Huddle.Tests.Paint;

/// <summary>Trails: who cuts them and where, what a cut does to the jumper, and the pieces that shrink and fade.</summary>
public sealed class PaintTrailTests
{
    /// <summary>
    /// OnWall takes one of these with a place along that wall and the player index: Bottom with -5
    /// stands at x = -5.
    /// </summary>
    private static readonly Vector2 Bottom = new(0, -1), Top = new(0, 1), Left = new(-1, 0);

    /// <summary>
    /// The frame rates run down to steps of 0.05 s, since the place of the cut must not depend on
    /// how far a painter moves in one frame.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(20)]
    public void A_flying_painter_cuts_a_trail_at_its_centres_perpendicular_foot_and_the_jumper_crawls_on(int framesPerSecond)
    {
        float dt = 1f / framesPerSecond;
        var arena = new Arena();
        var a = arena.OnWall(Bottom, -5, 0);
        var b = arena.OnWall(Left, -2, 1);
        var witness = b.gameObject.Add(new ContactWitness());
        Arena.Jump(a, 0);
        arena.Frame(dt);
        // The trail's object is kept now because a.Trail is null after the cut, and the contact
        // has to be matched to it.
        var trailOfA = a.Trail!.gameObject;
        // The head start takes A past the place where B will cross.
        arena.Run(0.3f, dt);
        // B crosses A's line at 30 degrees, behind A.
        Arena.Jump(b, 30);
        Assert.True(arena.Loop.RunUntil(() => a.isIncapacitated, 200, dt), "the trail was never cut");

        Assert.False(b.isIncapacitated);
        Assert.Null(a.Trail);
        var touch = Assert.Single(witness.Contacts, c => c.Other.gameObject == trailOfA);
        var pieces = arena.Pieces;
        Assert.Equal(2, pieces.Count);
        foreach (var piece in pieces)
        {
            // A flies straight up at x = -5, so the perpendicular from B's centre meets the trail
            // at B's own height: (-5, touch.At.Y).
            Assert.Equal(-5, piece.startPos.X, 3);
            Assert.Equal(touch.At.Y, piece.startPos.Y, 3);
        }
        var back = Assert.Single(pieces, p => p.endPos.Y == -arena.H);
        var ahead = Assert.Single(pieces, p => p != back);
        Assert.Equal(1.5f, back.animTime);
        // The piece towards the painter lasts an eighth of the other's time: 1.5 / 8 = 0.1875 s.
        Assert.Equal(0.1875f, ahead.animTime);
        Assert.True(ahead.endPos.Y > ahead.startPos.Y);

        arena.Frame(dt);
        Assert.Equal(3, a.rb2D!.velocity.Length(), 3);
        Assert.False(a.ourCollider!.enabled);
        arena.UntilLanded(a, dt);
        // A is player 0, and a jumper who was cut lands without painting, so no polygon may carry
        // owner 0.
        Assert.DoesNotContain(arena.Polygons, p => p.GetComponent<PaintPolygonOwnershipScript>()!.owner == 0);
    }

    [Fact]
    public void Cut_pieces_shrink_towards_their_fixed_ends_and_fade_out_a_landing_leaves_one_quick_piece()
    {
        var arena = new Arena();
        var a = arena.OnWall(Bottom, -5, 0);
        var b = arena.OnWall(Left, -2, 1);
        Arena.Jump(a, 0);
        arena.Run(0.3f);
        Arena.Jump(b, 30);
        Assert.True(arena.Loop.RunUntil(() => a.isIncapacitated, 200));
        var back = arena.Pieces.Single(p => p.animTime == 1.5f);
        var cut = back.startPos;
        var line = back.ourRenderer!;

        arena.Run(0.2f);
        Assert.Single(arena.Pieces);   // the short piece towards the painter lived 0.1875 s
        float progress = back.animProgress;
        // After 0.2 s of 1.5 the progress is about 0.133; the range leaves room for whole frames.
        Assert.InRange(progress, 0.12f, 0.15f);
        // Only the cut end moves, by the same fraction of the way to the fixed end. Opacity falls
        // alongside it, to about 0.87 here.
        var expected = cut + (back.endPos - cut) * progress;
        Assert.Equal(expected.Y, line.GetPosition(0).Y, 3);
        Assert.Equal(back.endPos.Y, line.GetPosition(1).Y, 3);
        Assert.Equal(1 - progress, line.startColor.a, 3);
        Assert.Equal(1 - progress, line.endColor.a, 3);

        // B must land first, as its own landing leaves a piece too; the 1.5 s that follow outlast
        // both.
        arena.UntilLanded(b);
        arena.Run(1.5f);
        Assert.Empty(arena.Pieces);

        // A normal landing: one piece from the landing back to the take-off, a quarter of the time.
        Arena.Jump(b, 10);
        arena.UntilLanded(b);
        var landed = Assert.Single(arena.Pieces);
        Assert.Equal(0.375f, landed.animTime);
        Assert.Equal(b.Position, new Vector2(landed.startPos.X, landed.startPos.Y));
        Assert.Equal(b.jump.from, new Vector2(landed.endPos.X, landed.endPos.Y));
        // 0.4 s is just over the piece's 0.375 s.
        arena.Run(0.4f);
        Assert.Empty(arena.Pieces);
    }

    [Fact]
    public void Two_painters_crossing_each_others_trails_at_once_are_both_cut()
    {
        var arena = new Arena();
        var a = arena.OnWall(Bottom, -2.5f, 0);
        var b = arena.OnWall(Bottom, 2.5f, 1);
        Arena.Jump(a, -45);
        Arena.Jump(b, 45);
        // The jumps mirror each other, so both reach the crossing together. Stopping at the first
        // cut shows that the second came in the same frame and was not lost to the first.
        Assert.True(arena.Loop.RunUntil(() => a.isIncapacitated || b.isIncapacitated, 100));
        Assert.True(a.isIncapacitated && b.isIncapacitated);
        Assert.Equal(4, arena.Pieces.Count);
    }

    [Fact]
    public void A_painter_on_a_wall_or_crawling_after_a_cut_or_its_own_painter_cuts_nothing()
    {
        var arena = new Arena();
        var jumper = arena.OnWall(Bottom, -8, 0);
        var sitter = arena.OnWall(Top, -8, 1);        // sits where the jumper's trail ends
        var crawler = arena.OnWall(Left, 2, 2);
        Arena.Jump(jumper, 0);
        arena.Run(0.4f);
        Arena.Jump(crawler, -30);
        arena.Frame();
        crawler.Incapacitate();                       // crawls down across the jumper's line, behind the jumper
        // Records that the crawler really got past x = -8 below the flying jumper. Without it, the
        // test would also pass if the two had never met.
        bool crossedBehind = false;
        Assert.True(arena.Loop.RunUntil(() =>
        {
            if (crawler.Position.X > -8 && jumper.IsFlying && jumper.Position.Y > crawler.Position.Y) crossedBehind = true;
            return !jumper.IsFlying;
        }, 300));

        Assert.True(crossedBehind, "the crawler should have crossed the live trail");
        Assert.False(jumper.isIncapacitated);
        // One polygon shows that the jumper landed uncut, as a cut jump paints nothing.
        Assert.Equal(1, jumper.PolygonsLaid);
        Assert.Equal(0, sitter.PolygonsLaid + crawler.PolygonsLaid);
    }
}
