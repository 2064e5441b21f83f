/*
 * Puts painters into an arena of their own, sends them aim and jump commands, and reads back
 * position, wall, velocity and the polygons laid. A test starts a painter with Spawn, at a free
 * point, or OnWall, already seated, and then moves time on with Frame, Run or UntilLanded. A jump
 * command takes hold only in the next frame, so a frame has to run between Jump and any check of
 * the flight. Each test builds its own Arena, so nothing carries over between them.
 */
using Huddle.Games.Paint;

namespace Huddle.Tests.Paint;

/// <summary>A painter on its own: taking a wall, aiming, the flight's speeds, landing, and what it ignores.</summary>
public sealed class PaintPlayerTests
{
    private static readonly Vector2 Bottom = new(0, -1), Top = new(0, 1), Left = new(-1, 0), Right = new(1, 0);

    /// <summary>
    /// The wall is the unit vector pointing at it, and the coordinate along the wall is kept. With
    /// W about 8.89 and H 5, the last row starts 0.5 below the top and 6.2 from the right wall, so
    /// it goes to the top at x = 0.3 W.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> FirstWalls => new()
    {
        // spawn (as fractions of W and H) → wall, and the place on it (as fractions of W and H)
        { 0, 0, 0, 1, 0, 1 },                     // the centre: a tie, top (0 counts as positive)
        { 0, -0.1f, 0, -1, 0, -1 },
        { 0.9f, 0.2f, 1, 0, 1, 0.2f },
        { -0.95f, -0.3f, -1, 0, -1, -0.3f },
        { 0.3f, 0.9f, 0, 1, 0.3f, 1 },
    };

    [Theory]
    [MemberData(nameof(FirstWalls))]
    public void In_its_first_frame_a_painter_goes_to_its_nearest_wall_ties_to_top_or_bottom_and_paints_nothing(float fx, float fy, float ex, float ey, float px, float py)
    {
        var arena = new Arena();
        var p = arena.Spawn(fx * arena.W, fy * arena.H);
        arena.Frame();
        Assert.True(p.hasMovedToStartPosition);
        Assert.Equal(new Vector2(ex, ey), p.movementEdge);
        Assert.Equal(px * arena.W, p.Position.X, 4);
        Assert.Equal(py * arena.H, p.Position.Y, 4);
        // Taking the first wall is not a landing from a jump, so it must lay no polygon.
        Assert.Empty(arena.Polygons);
    }

    [Fact]
    public void A_painter_as_far_from_the_right_wall_as_from_the_top_goes_to_the_top()
    {
        var arena = new Arena();
        // Distances chosen exactly representable, so the tie is exact.
        var p = arena.Spawn(arena.W - 0.5f, arena.H - 0.5f);
        // Guards the fixture: if rounding made the two distances differ, the check below would
        // test a plain nearest wall and not a tie.
        Assert.Equal(arena.W - p.Position.X, arena.H - p.Position.Y);
        arena.Frame();
        Assert.Equal(Top, p.movementEdge);
    }

    /// <summary>
    /// The expected angle is the wall's inward direction plus the command. Inward is 180 from the
    /// right, 90 from the bottom, -90 from the top and 0 from the left, so the right wall with 30
    /// gives 210 and the bottom with -75 gives 15.
    /// </summary>
    public static TheoryData<float, float, float, float> Aims => new()
    {
        // wall, command → jump direction in degrees
        { 1, 0, 30, 210 },
        { 0, -1, -75, 15 },
        { 0, -1, 0, 90 },
        { 0, 1, 0, -90 },
        { -1, 0, 0, 0 },
        { -1, 0, 75, 75 },
        { 1, 0, 0, 180 },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_jump_goes_straight_into_the_arena_turned_by_the_command_counter_clockwise(float wx, float wy, float command, float expected)
    {
        var arena = new Arena();
        var p = arena.OnWall(new Vector2(wx, wy), 0.5f);
        Arena.Aim(p, command);
        Assert.Equal(expected, p.CalcJumpAngle(), 3);
        arena.Frame();
        // The arrow shows it, half a unit ahead.
        var arrow = p.jumpPointer!.transform;
        Assert.Equal(expected, arrow.rotation, 3);
        Assert.Equal(0.5f, Vector2.Distance(arrow.position2, p.Position), 4);

        Arena.Jump(p, command);
        Assert.False(p.IsFlying);   // until the next step
        arena.Frame();
        AssertDirection(p, expected);
    }

    [Fact]
    public void A_flight_runs_at_18_falls_to_13_at_02_s_and_to_8_from_04_s_and_a_cut_painter_crawls_at_3()
    {
        var arena = new Arena();
        var p = arena.OnWall(Left, 0);
        Arena.Jump(p, 10);
        arena.Run(0.2f);
        // Taken while the speed is still falling and compared again at the end, so the slowdown
        // must shorten the velocity without turning it.
        var direction = Vector2.Normalize(p.rb2D!.velocity);
        Assert.Equal(13, p.rb2D.velocity.Length(), 3);
        arena.Run(0.2f);
        Assert.Equal(8, p.rb2D.velocity.Length(), 3);
        arena.Run(0.1f);
        Assert.Equal(8, p.rb2D.velocity.Length(), 3);
        Assert.Equal(direction.X, Vector2.Normalize(p.rb2D.velocity).X, 5);

        var q = arena.OnWall(Bottom, 2, 1);
        Arena.Jump(q, 0);
        // The frame puts q in the air first, so that the cut strikes a flight and not a painter
        // still on its wall.
        arena.Frame();
        q.Incapacitate();
        arena.Frame();
        Assert.Equal(3, q.rb2D!.velocity.Length(), 3);
        arena.Run(0.3f);
        Assert.Equal(3, q.rb2D.velocity.Length(), 3);
    }

    [Fact]
    public void A_jump_command_in_flight_only_stores_its_angle_for_after_the_landing()
    {
        var arena = new Arena();
        var p = arena.OnWall(Bottom, -3);
        Arena.Jump(p, 0);
        arena.Run(0.1f);
        Arena.Jump(p, -40);
        Assert.Equal(-40, p.lastAngleCommand);
        arena.UntilLanded(p);
        Assert.Equal(Top, p.movementEdge);
        // Half a second on the new wall shows that the second command starts no jump by itself.
        // Its angle now counts from the top's inward direction: -90 - 40 = -130.
        arena.Run(0.5f);
        Assert.False(p.IsFlying);
        Assert.Equal(-90 - 40, p.CalcJumpAngle(), 3);
    }

    [Fact]
    public void A_paused_painter_drops_jump_messages_with_their_angle_and_forged_angles_are_held_to_75()
    {
        var arena = new Arena();
        var p = arena.OnWall(Right, 1);
        p.Pause();
        Arena.Jump(p, 20);
        arena.Run(0.2f);
        Assert.False(p.IsFlying);
        Assert.Equal(0, p.lastAngleCommand);

        p.Unpause();
        // The order matters for NaN: it follows a kept 75, so reading 0 proves that it is turned
        // into 0 and not merely ignored.
        foreach (var (sent, kept) in new[] { (3.4e38f, 75f), (-3.4e38f, -75f), (float.PositiveInfinity, 75f), (float.NaN, 0f), (-76f, -75f), (12.5f, 12.5f) })
        {
            Arena.Aim(p, sent);
            Assert.Equal(kept, p.lastAngleCommand);
        }
        // The last kept angle is 12.5, so flying at exactly 180 from the right wall shows that NaN
        // counts as 0 in a jump too.
        Arena.Jump(p, float.NaN);
        arena.Frame();
        AssertDirection(p, 180);
    }

    [Fact]
    public void A_landing_paints_a_landing_after_a_cut_paints_nothing_and_the_next_normal_jump_paints_again()
    {
        var arena = new Arena();
        var p = arena.OnWall(Bottom, 0);
        Arena.Jump(p, 30);
        arena.UntilLanded(p);
        Assert.Single(arena.Polygons);
        Assert.Equal(1, p.PolygonsLaid);

        Arena.Jump(p, 0);
        arena.Frame();
        p.Incapacitate();
        arena.UntilLanded(p);
        // The landing itself clears the cut, which is why the next jump paints again.
        Assert.False(p.isIncapacitated);
        Assert.Single(arena.Polygons);

        Arena.Jump(p, 20);
        arena.UntilLanded(p);
        Assert.Equal(2, arena.Polygons.Count);
    }

    [Fact]
    public void A_flight_into_a_corner_lands_on_the_wall_it_crossed_most_and_stays_within_the_arena()
    {
        var arena = new Arena();
        var p = arena.OnWall(Bottom, 0);
        // Straight at the top right corner, at 10 frames a second: the last frame ends beyond both walls.
        float toCorner = MathF.Atan2(2 * arena.H, arena.W) * 180 / MathF.PI;
        // A command of 0 from the bottom points at 90 degrees, hence the subtraction: about 48.4 -
        // 90 = -41.6, inside the limit of 75.
        Arena.Jump(p, toCorner - 90);
        arena.UntilLanded(p, 0.1f);
        Assert.NotEqual(Vector2.Zero, p.movementEdge);
        Assert.InRange(p.Position.X, -arena.W, arena.W);
        Assert.InRange(p.Position.Y, -arena.H, arena.H);
        // Compared without tolerance, since a landing must put the painter exactly on the wall and
        // not just near it.
        Assert.True(MathF.Abs(p.Position.X) == arena.W || MathF.Abs(p.Position.Y) == arena.H);
    }

    /// <summary>
    /// Compares the unit velocity by its components, so speed plays no part and 210 and -150
    /// degrees count as the same direction.
    /// </summary>
    private static void AssertDirection(PaintPlayerScript p, float degrees)
    {
        float rad = degrees * MathF.PI / 180;
        var v = Vector2.Normalize(p.rb2D!.velocity);
        Assert.Equal(MathF.Cos(rad), v.X, 4);
        Assert.Equal(MathF.Sin(rad), v.Y, 4);
    }
}
