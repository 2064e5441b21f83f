namespace Huddle.Tests.Engine;

public class PhysicsContactTests
{
    private sealed class Contacts : Behaviour
    {
        public readonly List<Collider> Others = new();
        protected override void OnTriggerEnter(Collider other) => Others.Add(other);
    }

    public enum Shape { Circle, Box, Polyline, Edge, WideBox, OncomingCircle }

    private const float Radius = 0.04f;
    private const float BoxSize = 0.2f;

    private sealed class Scene
    {
        public readonly MainLoop Loop = new(new World(), new HeadlessBackend());
        public GameObject Mover = null!, Target = null!;
        public Collider MoverShape = null!, TargetShape = null!;
        public Contacts MoverContacts = null!, TargetContacts = null!;
        public Rigidbody Body = null!;
        public Rigidbody? TargetBody;
        public void Step(int steps) => Loop.RunFrames(steps, GameTime.FixedStep);
    }

    // How far from the target's centre line the mover's centre is when they start to touch.
    private static float Reach(Shape mover, Shape target)
    {
        float own = mover == Shape.Box ? BoxSize / 2 : Radius;
        return own + target switch
        {
            Shape.Polyline => 0.1f,
            Shape.Edge => 0,
            Shape.Box => BoxSize / 2,
            Shape.WideBox => 1,
            Shape.OncomingCircle => Radius,
            _ => throw new ArgumentOutOfRangeException(nameof(target)),
        };
    }

    private static Scene Build(Shape mover, Shape target, float speed)
    {
        var s = new Scene();
        var w = s.Loop.World;
        s.Target = w.CreateObject("target");
        s.Target.tag = "Wall";
        s.TargetShape = target switch
        {
            Shape.Polyline => PolylineAt(s.Target),
            Shape.Edge => Edge(s.Target),
            Shape.Box => s.Target.Add(new BoxCollider { size = new Vector2(BoxSize) }),
            Shape.WideBox => s.Target.Add(new BoxCollider { size = new Vector2(2, 2) }),
            Shape.OncomingCircle => s.Target.Add(new CircleCollider { radius = Radius }),
            _ => throw new ArgumentOutOfRangeException(nameof(target)),
        };
        s.TargetContacts = s.Target.Add(new Contacts());

        // Start so that one step ends just short of touching and the next just past it: only a
        // swept test sees the crossing.
        float step = speed * GameTime.FixedStep * (target == Shape.OncomingCircle ? 2 : 1);
        float start = -(Reach(mover, target) + 0.005f) - 8 * step;
        if (target == Shape.OncomingCircle)
        {
            s.Target.transform.position = new Vector3(-start / 2, 0, 0);
            s.TargetBody = s.Target.Add(new Rigidbody { velocity = new Vector2(-speed, 0) });
            start /= 2;
        }

        s.Mover = w.CreateObject("mover");
        s.Mover.tag = "Ball";
        s.Mover.transform.position = new Vector3(start, 0, 0);
        s.MoverShape = mover == Shape.Box
            ? s.Mover.Add(new BoxCollider { size = new Vector2(BoxSize) })
            : s.Mover.Add(new CircleCollider { radius = Radius });
        s.MoverContacts = s.Mover.Add(new Contacts());
        s.Body = s.Mover.Add(new Rigidbody { velocity = new Vector2(speed, 0) });
        return s;
    }

    // A vertical chain whose middle joint lies on the mover's path.
    private static Collider PolylineAt(GameObject go)
    {
        var line = go.Add(new PolylineCollider { width = 0.2f });
        line.SetPoints(new[] { new Vector2(0.3f, -2), new Vector2(0, 0), new Vector2(0.3f, 2) });
        return line;
    }

    private static Collider Edge(GameObject go)
    {
        var edge = go.Add(new EdgeCollider());
        edge.SetEdge(new Vector2(0, -1), new Vector2(0, 1));
        return edge;
    }

    public static TheoryData<Shape, Shape, float> Crossings => new()
    {
        { Shape.Circle, Shape.Polyline, 15 },
        { Shape.Circle, Shape.Polyline, 18 },
        { Shape.Circle, Shape.Edge, 15 },
        { Shape.Circle, Shape.Edge, 18 },
        { Shape.Box, Shape.Box, 65 },
        { Shape.Box, Shape.Edge, 65 },
        { Shape.Circle, Shape.OncomingCircle, 18 },
        { Shape.Circle, Shape.WideBox, 1 }, // many steps inside: still one contact
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void EachCrossingIsReportedOnceToBothSides(Shape mover, Shape target, float speed)
    {
        var s = Build(mover, target, speed);
        int stepsToCross = (int)MathF.Ceiling(2 * MathF.Abs(s.Mover.transform.position.X) / (speed * GameTime.FixedStep)) + 4;
        s.Step(stepsToCross);

        Assert.True(s.Mover.transform.position.X > s.Target.transform.position.X + Reach(mover, target), "the mover should have passed");
        var one = Assert.Single(s.MoverContacts.Others);
        Assert.Same(s.TargetShape, one);
        Assert.Equal("Wall", one.gameObject.tag);
        var other = Assert.Single(s.TargetContacts.Others);
        Assert.Same(s.MoverShape, other);
        Assert.Equal("Ball", other.gameObject.tag);

        // Back the other way: a second crossing is a second contact.
        s.Body.velocity = -s.Body.velocity;
        if (s.TargetBody != null) s.TargetBody.velocity = -s.TargetBody.velocity;
        s.Step(stepsToCross);
        Assert.Equal(2, s.MoverContacts.Others.Count);
        Assert.Equal(2, s.TargetContacts.Others.Count);
    }

    [Theory]
    [InlineData(Shape.Polyline, false)]
    [InlineData(Shape.Edge, false)]
    [InlineData(Shape.Box, false)]
    [InlineData(Shape.Edge, true)]
    public void ASwitchedOffShapeReportsNothing(Shape target, bool switchOffMover)
    {
        var s = Build(target == Shape.Box ? Shape.Box : Shape.Circle, target, 18);
        (switchOffMover ? s.MoverShape : s.TargetShape).enabled = false;
        s.Step(30);
        Assert.Empty(s.MoverContacts.Others);
        Assert.Empty(s.TargetContacts.Others);
    }

    [Fact]
    public void AHiddenLineIsPassedAndOnceShownIsMetWhereItWasMovedMeanwhile()
    {
        var s = Build(Shape.Circle, Shape.Polyline, 15);
        s.Target.SetActive(false);
        s.Step(30);
        Assert.Empty(s.MoverContacts.Others);
        // Moved ahead of the mover while hidden, then shown: it is met there, not where it stood.
        s.Target.transform.position = new Vector3(s.Mover.transform.position.X + 1, 0, 0);
        s.Step(3);
        s.Target.SetActive(true);
        s.Step(30);
        Assert.Same(s.TargetShape, Assert.Single(s.MoverContacts.Others));
    }

    [Fact]
    public void ARestingContactIsReportedAgainOnlyAfterSeparating()
    {
        var s = Build(Shape.Circle, Shape.WideBox, 3);
        s.Step(12); // enters at step 9 and comes to rest inside
        Assert.Single(s.MoverContacts.Others);
        s.Body.velocity = Vector2.Zero;
        s.Step(10);
        s.Body.velocity = new Vector2(0, 0.5f); // moves about inside
        s.Step(10);
        Assert.Single(s.MoverContacts.Others);

        // Switching a shape off ends the contact; switched on again inside, it is a new one.
        s.TargetShape.enabled = false;
        s.Step(1);
        s.TargetShape.enabled = true;
        s.Step(2);
        Assert.Equal(2, s.MoverContacts.Others.Count);

        s.Body.velocity = new Vector2(-20, 0);
        s.Step(10); // out the way it came
        Assert.Equal(2, s.MoverContacts.Others.Count);
        s.Body.velocity = new Vector2(20, 0);
        s.Step(10); // and back in
        Assert.Equal(3, s.MoverContacts.Others.Count);
    }

    [Fact]
    public void AShapeCreatedOverARestingOneReportsOnItsFirstStep()
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        var wall = loop.World.CreateObject("wall");
        Edge(wall);
        var seen = wall.Add(new Contacts());
        loop.RunFrames(3, GameTime.FixedStep);

        var ball = loop.World.CreateObject("ball");
        ball.Add(new CircleCollider { radius = 0.2f });
        loop.RunFrames(3, GameTime.FixedStep);
        Assert.Single(seen.Others);
    }

    [Fact]
    public void ABodyPassesADestroyedShape()
    {
        var s = Build(Shape.Circle, Shape.Edge, 15);
        s.Target.Destroy();
        s.Step(30);
        Assert.Empty(s.MoverContacts.Others);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactsEnteredInOneStepComeInTheOrderTheMoverMeetsThem(bool nearCreatedFirst)
    {
        // Two lines 0.1 apart that a circle at 15 units/s crosses in one step (0.125): whichever was
        // made first, the nearer one is reported first.
        var loop = new MainLoop(new World(), new HeadlessBackend());
        var w = loop.World;
        GameObject Line(float x)
        {
            var go = w.CreateObject("line " + x);
            go.Add(new EdgeCollider()).SetEdge(new Vector2(x, -1), new Vector2(x, 1));
            return go;
        }
        GameObject near, far;
        if (nearCreatedFirst) { near = Line(0); far = Line(0.1f); }
        else { far = Line(0.1f); near = Line(0); }
        var ball = w.CreateObject("ball");
        ball.transform.position = new Vector3(-0.1f - 0.01f, 0, 0);
        ball.Add(new CircleCollider { radius = 0.1f });
        var seen = ball.Add(new Contacts());
        loop.RunFrames(1, GameTime.FixedStep);
        Assert.Empty(seen.Others);
        ball.Add(new Rigidbody { velocity = new Vector2(15, 0) });
        loop.RunFrames(1, GameTime.FixedStep);

        Assert.Equal(new[] { near, far }, seen.Others.Select(c => c.gameObject));
    }

    /// <summary>
    /// A line from a fixed point to a body flying at 18 units/s, crossed by another flyer, at 30 frames
    /// a second. The crossing point lies behind the flyer at the step of the crossing but ahead of
    /// where it was at the last frame's end, so only a line that follows its body within the step
    /// meets it; a crossing ahead of the flyer's tip touches nothing.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(2.0f, false)]
    public void A_line_that_follows_its_flyer_is_met_right_behind_the_flyer_within_a_frame(float crossAtX, bool met)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        var w = loop.World;
        var flyer = w.CreateObject("flyer");
        flyer.Add(new Rigidbody { velocity = new Vector2(18, 0) });
        var line = w.CreateObject("line");
        var edge = line.Add(new EdgeCollider { endFollows = flyer.transform });
        edge.SetEdge(Vector2.Zero, Vector2.Zero);
        var seen = line.Add(new Contacts());

        // The crosser reaches y = 0 at x = crossAtX when the flyer is at x = 1.
        var crosser = w.CreateObject("crosser");
        crosser.transform.position = new Vector3(crossAtX, 1, 0);
        crosser.Add(new Rigidbody { velocity = new Vector2(0, -18) });
        var shape = crosser.Add(new CircleCollider { radius = 0.02f });

        for (int frame = 0; frame < 6; frame++) loop.RunFrame(1f / 30f);
        Assert.True(crosser.transform.position.Y < -0.5f);
        if (met) Assert.Same(shape, Assert.Single(seen.Others));
        else Assert.Empty(seen.Others);
        Assert.Equal(flyer.transform.position2, edge.Points[1]);
    }

    /// <summary>
    /// A block racing along y = 1 and a small shape that jumps between y = 0 and y = 1 between steps
    /// (a lane change): the jump counts from where the shape lands, not as a slide across.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.25f, false)]  // leaves the lane a blink before the block arrives: missed
    [InlineData(false, -3.1f, 0.1f, true)] // jumps onto the tail of a block that is just passing: hit
    [InlineData(false, 0f, 0.15f, true)]  // jumps in right in front of it: hit
    public void AJumpIsTestedWhereItLands(bool leaves, float gapUnits, float gapSteps, bool hit)
    {
        float gap = gapUnits + gapSteps * 65 * GameTime.FixedStep;
        var loop = new MainLoop(new World(), new HeadlessBackend());
        var w = loop.World;
        var runner = w.CreateObject("runner");
        runner.transform.position = new Vector3(3, leaves ? 1 : 0, 0);
        var shape = runner.Add(new BoxCollider { size = new Vector2(0.7f, 0.5f) });
        var seen = runner.Add(new Contacts());
        var block = w.CreateObject("block");
        // gap: from the block's front to the runner's back edge, at the step after the jump.
        block.transform.position = new Vector3(3 - 0.35f - 1.2f - gap - 65 * GameTime.FixedStep, 1, 0);
        block.Add(new BoxCollider { size = new Vector2(2.4f, 0.8f) });
        block.Add(new Rigidbody { velocity = new Vector2(65, 0) });
        loop.RunFrames(1, GameTime.FixedStep);
        Assert.Empty(seen.Others);

        runner.transform.position = new Vector3(3, leaves ? 0 : 1, 0);
        shape.Teleported();
        loop.RunFrames(1, GameTime.FixedStep);
        Assert.Equal(hit, seen.Others.Count == 1);
        loop.RunFrames(10, GameTime.FixedStep);
        Assert.Equal(hit ? 1 : 0, seen.Others.Count);
    }
}
