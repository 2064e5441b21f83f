/*
 * Checks the geometry of the arena: the view around it, the even sharing of the circle among
 * players, and how arcs move and redraw. Most tests build a PongMatch, run 200 frames so that the
 * eased movements finish, and compare angles in radians with values worked out from the number of
 * players. The last one drives a single zone and a single paddle in a bare TestLoop, to see when
 * points are written.
 */
using Huddle.Games.Pong;
using Huddle.Kit;

namespace Huddle.Tests.Pong;

/// <summary>Where the manager puts paddles and goal arcs: at the start and after a knock-out.</summary>
public sealed class PongLayoutTests
{
    private const float Pi = MathF.PI;

    /// <summary>
    /// Two windows are 16:9 or wider, 1920x1080 exactly so, and these must also keep the fixed
    /// half-height; the two tall ones need only show everything.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(600, 900)]
    [InlineData(400, 1200)]
    [InlineData(1200, 300)]
    public void The_arena_with_its_names_fits_the_window_in_any_shape(int width, int height)
    {
        using var match = new PongMatch("Ann", "Bo", "Cy", "Di");
        var window = new Vector2(width, height);
        ((HeadlessBackend)match.Main.Backend).ScreenSize = window;
        match.World.ScreenSize = window;
        match.Run(200);
        var camera = match.World.Camera;
        // The view's corner in world units. With the arena around the origin, its coordinates are
        // the half-width and half-height that must hold the goal radius and line.
        var corner = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        float room = PongBoardScene.GoalRadius + PongBoardScene.GoalLineWidth;
        Assert.True(MathF.Abs(corner.X) >= room && MathF.Abs(corner.Y) >= room, $"{width}x{height} shows {corner.X:0.00} by {corner.Y:0.00}");
        // Every name, at 0, 90, 180 and 270 degrees, lies inside the view.
        var names = match.World.Objects.Where(o => !o.IsDestroyed && o.GetComponent<PongNameTag>() != null).ToList();
        Assert.Equal(4, names.Count);
        foreach (var name in names)
        {
            var at = name.transform.position;
            Assert.InRange(MathF.Abs(at.X), 0, MathF.Abs(corner.X));
            Assert.InRange(MathF.Abs(at.Y), 0, MathF.Abs(corner.Y));
        }
        // A landscape window keeps the view it always had.
        if (width * 9 >= height * 16) Assert.Equal(PongView.Extent, camera.HalfHeight);
    }

    /// <summary>
    /// Player k sits at 2 pi k / n, the goal reaches pi / n to either side, and the paddle covers
    /// 0.3 of the goal. For four players, player 1 is at pi/2 with a goal from pi/4 to 3 pi/4.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Paddles_and_goal_arcs_share_the_circle_out_evenly(int n)
    {
        using var match = new PongMatch(Enumerable.Range(0, n).Select(i => $"P{i}").ToArray());
        var m = match.Manager;
        Assert.Equal(n, m.numberOfPlayers);
        // Each goal arc starts as a point at the counter-clockwise end of its span.
        for (int k = 0; k < n; k++)
        {
            // Checked before this test runs any frames, while the arcs have not begun to open: for
            // four players the first starts as a point at pi/4.
            float end = 2 * Pi / n * k + Pi / n;
            Assert.Equal(end, match.Zones[k].animatedStart, 1e-5f);
            Assert.Equal(end, match.Zones[k].animatedEnd, 1e-5f);
        }
        match.Run(200);

        for (int k = 0; k < n; k++)
        {
            var paddle = match.Paddles[k];
            // Compared on the circle, so a rotation that differs by a whole turn still passes; the
            // goal angles below are compared as plain numbers and must not wrap.
            AngleAssert.Same(2 * Pi / n * k, paddle.Rotation);
            Assert.Equal(0.3f * 2 * Pi / n, paddle.Width, 1e-5f);
            // Controller, colour, paddle and goal all go by the same index k.
            Assert.Same(match.Server.Controllers[k], paddle.controller);
            Assert.Equal(GlobalColors.Colors[k], paddle.PaddleColor);

            var zone = match.Zones[k];
            Assert.Same(paddle, zone.zonePaddle);
            Assert.Equal(2 * Pi / n * k - Pi / n, zone.animatedStart, 1e-4f);
            Assert.Equal(2 * Pi / n * k + Pi / n, zone.animatedEnd, 1e-4f);
            Assert.Equal(PongBoardScene.GoalRadius, zone.Radius);
            Assert.Equal(GlobalColors.Colors[k], zone.LineColor);
            Assert.Equal(PongZone.Tag, zone.gameObject.tag);
            // What is drawn and what collides lie on the arc.
            var line = zone.collisionLine!.Points;
            Assert.InRange(line.Length, zone.vertexCount + 1, zone.vertexCount + 2);
            Assert.All(line.ToArray(), p => Assert.Equal(PongBoardScene.GoalRadius, p.Length(), 1e-4f));
        }
        Assert.Equal(n == 4 ? 0.3f * Pi / 2 : 0.3f * Pi, match.Paddles[0].Width, 1e-5f); // 27 degrees of four, 0.3 pi of two
    }

    [Fact]
    public void Four_goal_arcs_after_removing_the_second_ease_to_thirds_and_the_removed_one_shrinks_to_a_point()
    {
        using var match = new PongMatch("A", "B", "C", "D");
        match.Run(200);
        // A copy, because the drawer's own list loses the removed arc while this test still has to
        // watch it shrink.
        var zones = match.Zones.ToArray();
        float[][] quarters = { [-Pi / 4, Pi / 4], [Pi / 4, 3 * Pi / 4], [3 * Pi / 4, 5 * Pi / 4], [5 * Pi / 4, 7 * Pi / 4] };
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(quarters[k][0], zones[k].StartAngle, 1e-5f);
            Assert.Equal(quarters[k][1], zones[k].EndAngle, 1e-5f);
        }

        // Called on the drawer directly, without a knock-out, so only the arcs are laid out anew.
        match.Manager.zonesDrawer!.RemoveArc(match.Paddles[1]);
        Assert.Equal([zones[0], zones[2], zones[3]], match.Zones);
        // Three goals of 2 pi / 3 each, the first still centred on 0; the arcs after the gap move
        // down one place.
        float[][] thirds = { [-Pi / 3, Pi / 3], [Pi / 3, Pi], [Pi, 5 * Pi / 3] };
        // The ease starts slowly: after 20 frames about a third of the way is left.
        match.Run(20);
        // Share of the way still to go, 1 at the start and 0 at the end. The first arc's end moves
        // from pi/4 (0.785) to pi/3 (1.047), so at 0.96 a third is left.
        float left = (zones[0].animatedEnd - thirds[0][1]) / (Pi / 4 - Pi / 3);
        Assert.InRange(left, 0.25f, 0.45f);
        match.Run(180);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(thirds[k][0], match.Zones[k].animatedStart, 1e-5f);
            Assert.Equal(thirds[k][1], match.Zones[k].animatedEnd, 1e-5f);
        }
        var removed = zones[1];
        // The removed arc closes on its own counter-clockwise end, 3 pi/4, and there stops both
        // drawing and colliding.
        Assert.Equal(3 * Pi / 4, removed.animatedStart, 1e-5f);
        Assert.Equal(3 * Pi / 4, removed.animatedEnd, 1e-5f);
        Assert.Equal(0, removed.line!.positionCount);
        Assert.False(removed.collisionLine!.enabled);
    }

    [Fact]
    public void An_arc_under_a_thousandth_of_a_radian_draws_nothing_and_an_unanimated_one_redraws_only_on_change()
    {
        using var loop = new TestLoop();
        var zone = PongBoardScene.ZoneTemplate().Instantiate(loop.World, Vector3.Zero);
        zone.Radius = 4;
        zone.SetupArc(0, 1);
        Assert.Equal(41, zone.line!.positionCount);
        var before = zone.collisionLine!.Points.ToArray();

        // A span of 0.0009 rad is below the limit: the drawn line is emptied, but the collision
        // line keeps the points of the arc before.
        zone.SetupArc(0.5f, 0.5009f);
        Assert.Equal(0, zone.line.positionCount);
        Assert.Equal(before, zone.collisionLine.Points.ToArray());

        var paddle = PongBoardScene.PaddleTemplate().Instantiate(loop.World, Vector3.Zero);
        paddle.Rotation = 1;
        paddle.Width = 0.5f;
        loop.Main.RunFrame(PongMatch.Frame);
        var arc = paddle.paddleDrawer!.drawer!;
        // The arc reaches half the width to either side of the rotation: 1 - 0.25 and 1 + 0.25.
        Assert.Equal((0.75f, 1.25f), (arc.renderedStart, arc.renderedEnd));
        arc.line!.SetPosition(0, new Vector2(9, 9)); // a mark that a redraw would overwrite
        loop.Main.RunFrames(3, PongMatch.Frame);
        Assert.Equal(new Vector2(9, 9), arc.line.GetPosition(0));
        // A new rotation forces the redraw: the first point leaves the mark at (9, 9) for the
        // arc's start, 2 - 0.25 = 1.75 rad.
        paddle.Rotation = 2;
        loop.Main.RunFrame(PongMatch.Frame);
        AngleAssert.Same(1.75f, MathF.Atan2(arc.line.GetPosition(0).Y, arc.line.GetPosition(0).X));
    }
}
