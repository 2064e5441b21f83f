using Huddle.Board;
using Huddle.Games.Achtung;
using Huddle.Kit;

namespace Huddle.Tests.Achtung;

/// <summary>The host menu over a game of Achtung: the game stands still and goes on where it stood.</summary>
public sealed class AchtungPauseTests
{
    private static void Tap(Match match, Key key)
    {
        match.World.Input.KeyDown(key);
        match.Main.RunFrames(1);
        match.World.Input.KeyUp(key);
        match.Main.RunFrames(1);
    }

    private static (Vector2 At, float Heading, int Segments, int Points) State(PlayerScript p) =>
        (p.head!.transform.position2, p.head.transform.rotation, p.head.Segments.Count, p.head.Segments.Sum(s => s.points.Count));

    [Fact]
    public void In_the_countdown_the_menu_holds_the_count_the_arrows_and_the_steering_and_the_count_ends_on_time_after_it()
    {
        using var match = new Match("Ann", "Bob");
        var menu = match.World.FindObjectOfType<HostMenu>()!;
        var countdown = match.World.FindObjectOfType<CountdownScript>()!;
        var ann = match.Players[0];
        var arrow = ann.head!.gameObject.GetComponentInChildren<AchtungPregameDirectionIndicator>()!;
        match.Main.RunFrames(58);

        Tap(match, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.True(match.World.ScenePause.IsPaused);
        var (counter, heading, alpha) = (countdown.Counter, ann.head.transform.rotation, arrow.myRenderer!.color.a);
        new AchtungInputTransmitter { connection = match.Phones[0] }.Right();
        Assert.True(match.Until(() => ann.input == 1), "the steering never arrived");
        match.Main.RunFrames(120);

        Assert.Equal(counter, countdown.Counter);
        Assert.True(countdown.countdownText!.gameObject.activeSelf);
        Assert.Equal(heading, ann.head.transform.rotation); // kept, but it turns nothing
        Assert.Equal(alpha, arrow.myRenderer.color.a);
        Assert.All(match.Players, p => Assert.True(p.head!.isPaused));

        Tap(match, Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.True(match.Main.RunUntil(() => countdown.IsTriggered, 400));
        // Three seconds of the game's own frames from its start, however long the menu was open.
        Assert.InRange(match.World.SceneTime.FrameCount, 180, 183);
        Assert.True(ann.head.transform.rotation < heading - 100, "the kept steering turns the head once the game goes on");
    }

    [Fact]
    public void In_play_heads_and_trails_stand_still_under_the_menu_and_go_on_exactly_where_they_stood()
    {
        using var match = new Match("Ann", "Bob");
        match.PlayUntilReleased();
        match.Main.RunFrames(30);
        var (ann, bob) = (match.Players[0], match.Players[1]);

        Tap(match, Key.Escape);
        var annAt = State(ann);
        var bobAt = State(bob);
        long steps = match.World.SceneTime.FixedStepCount;
        new AchtungInputTransmitter { connection = match.Phones[0] }.Right();
        Assert.True(match.Until(() => ann.input == 1), "the steering never arrived");
        match.Main.RunFrames(120); // two seconds with the menu open

        Assert.Equal(annAt, State(ann));
        Assert.Equal(bobAt, State(bob));
        Assert.Equal(steps, match.World.SceneTime.FixedStepCount);
        Assert.False(match.Manager.IsOver);

        Tap(match, Key.Escape);
        match.Main.RunFrames(20);
        // The menu closed at the end of the tap's first frame: its second frame and the 20 after it played.
        long played = match.World.SceneTime.FixedStepCount - steps;
        long stepsOf21Frames = (long)MathF.Round(21 / 60f / GameTime.FixedStep);
        Assert.InRange(played, stepsOf21Frames - 1, stepsOf21Frames + 1);
        // Bob drives straight on from where he stood, step for step; Ann turns at the full rate from her heading.
        var bobHead = bob.head!.transform;
        Assert.Equal(bobAt.Heading, bobHead.rotation);
        var expected = bobAt.At + bobHead.right * (bob.head.speed * GameTime.FixedStep * played);
        Assert.Equal(expected.X, bobHead.position2.X, 1e-3f);
        Assert.Equal(expected.Y, bobHead.position2.Y, 1e-3f);
        Assert.Equal(annAt.Heading - ann.head!.rotationSpeed * GameTime.FixedStep * played, ann.head.transform.rotation, 1e-2f);
        Assert.True(State(bob).Points > bobAt.Points || State(bob).Segments != bobAt.Segments, "the trail grows again");
    }
}
