/*
 * Drives heads on an empty Field, without walls, countdown or manager, so that what happens to a
 * head comes from its own steering and from trails. A test spawns players, sets their input
 * directly, runs frames and then reads the head's Segments, its position and the contacts its
 * ContactProbe recorded. The theories over 30, 60 and 144 frames per second show that turning and
 * trail laying follow physics steps and not frames.
 */
using Huddle.Games.Achtung;

namespace Huddle.Tests.Achtung;

/// <summary>Heads and trails on a bare field: steering, segments, gaps and the clear stretch behind a head.</summary>
public sealed class AchtungHeadTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Steering_turns_170_degrees_per_second_of_physics_time_at_any_frame_rate(int fps)
    {
        var field = new Field();
        var right = field.Spawn(-3, 0, 0);
        var left = field.Spawn(3, 0, 0);
        // A paused head still turns but does not move or lay a trail, which isolates the steering.
        right.head!.Pause();
        left.head!.Pause();
        right.input = 1;
        left.input = -1;
        field.Run(1, 1f / fps);

        float physicsSeconds = field.World.Time.FixedStepCount * GameTime.FixedStep;
        // The physics clock advances in whole steps and may end slightly off one second, so the
        // angles below are checked against the steps that really ran.
        Assert.Equal(1, physicsSeconds, 0.021f);
        Assert.Equal(-170 * physicsSeconds, right.head.transform.rotation, 0.01f);
        Assert.Equal(170 * physicsSeconds, left.head.transform.rotation, 0.01f);
        // Paused heads turn on the spot.
        Assert.Equal(new Vector2(-3, 0), right.head.transform.position2);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Every_finished_segment_has_60_points_and_a_gap_follows_it(int fps)
    {
        var field = new Field();
        var head = field.Spawn(0, 0, 0).head!;
        field.Run(20, 1f / fps);

        var segments = head.Segments;
        Assert.True(segments.Count >= 3, $"only {segments.Count} segments in 20 s");
        // The last segment is still being laid and may have any number of points, so it is left
        // out.
        Assert.All(segments.SkipLast(1), s => Assert.Equal(60, s.points.Count));
        for (int i = 1; i < segments.Count; i++)
        {
            // The gap runs from the last point of one segment to the first point of the next.
            float gap = Vector2.Distance(segments[i - 1].points[^1], segments[i].points[0]);
            Assert.InRange(gap, 0.45f, 0.65f);
        }
        // Drawn vertices and the collision line follow the points: all but the newest two kill.
        var finished = segments[0];
        Assert.Equal(60, finished.line!.positionCount);
        Assert.Equal(58, finished.col!.pointCount);
        Assert.Equal(finished.points[57], finished.col.Points[^1]);
        Assert.True(finished.line.Positions.SequenceEqual(finished.points.ToArray()));
    }

    [Fact]
    public void A_head_turning_at_the_full_rate_closes_its_circle_and_dies_on_its_own_trail()
    {
        var field = new Field();
        var player = field.Spawn(0, 0, 0);
        var head = player.head!;
        player.input = 1;
        float t = 0;
        while (!head.IsDead && t < 4) { field.Loop.RunFrame(1f / 60f); t += 1f / 60f; }

        Assert.True(head.IsDead);
        // One lap of radius 2 / (170 degrees in radians) takes 2.12 s: it dies as the lap closes, not
        // earlier on the stretch it has only just laid.
        Assert.InRange(t, 1.9f, 2.2f);
        var killer = Assert.Single(head.gameObject.GetComponent<ContactProbe>()!.Contacts);
        Assert.Same(head.Segments[0].gameObject, killer.gameObject);
        // Death must also freeze the head: its input is still 1, yet half a second later neither
        // position nor rotation has changed.
        var stopped = (head.transform.position2, head.transform.rotation);
        field.Run(0.5f);
        Assert.Equal(stopped, (head.transform.position2, head.transform.rotation));
    }

    [Fact]
    public void A_head_driving_straight_never_touches_its_own_trail()
    {
        var field = new Field();
        // At speed 2 the head covers about 40 units in 20 s, laying several segments with the
        // newest stretch always close behind it.
        var head = field.Spawn(-20, 0, 0).head!;
        field.Run(20);
        Assert.False(head.IsDead);
        Assert.Empty(head.gameObject.GetComponent<ContactProbe>()!.Contacts);
    }

    public enum Crossing { GapMiddle, AfterPoint58, SegmentMiddle, YoungSegment }

    [Theory]
    [InlineData(Crossing.GapMiddle, false)]
    [InlineData(Crossing.AfterPoint58, false)]
    [InlineData(Crossing.YoungSegment, false)]
    [InlineData(Crossing.SegmentMiddle, true)]
    public void A_head_crossing_a_trail_dies_only_on_its_killing_line(Crossing where, bool dies)
    {
        var field = new Field();
        var layer = field.Spawn(-8, 0, 0).head!;
        // The newest two points do not kill. With three points a single one is left, too few for a
        // line, so the young segment is harmless; with six, its first four points form a killing
        // line.
        int youngPoints = where == Crossing.YoungSegment ? 3 : 6;
        // A missing tail compares as false, so the wait simply goes on until the second segment
        // has the wanted length.
        Assert.True(field.Loop.RunUntil(() => layer.Segments.Count == 2 && layer.tail?.points.Count == youngPoints, 600));
        // Pausing stops the trail from growing, so the chosen crossing place stays as it is while
        // the second head approaches.
        layer.Pause();
        var first = layer.Segments[0].points;
        var second = layer.Segments[1].points;
        float x = where switch
        {
            Crossing.GapMiddle => (first[59].X + second[0].X) / 2,
            Crossing.AfterPoint58 => (first[58].X + first[59].X) / 2,
            Crossing.YoungSegment => (second[0].X + second[1].X) / 2,
            _ => first[30].X,
        };
        // Starts 0.8 below the trail and heads straight up. In 0.8 s at speed 2 it covers 1.6 and
        // ends near y = 0.8 if it survives.
        var crosser = field.Spawn(x, -0.8f, 90).head!;
        field.Run(0.8f);

        // Guards against an empty success: a survivor must really have passed the trail at y = 0.
        Assert.True(crosser.transform.position.Y > 0.5f || crosser.IsDead);
        Assert.Equal(dies, crosser.IsDead);
        Assert.False(layer.IsDead);
    }
}
