using Huddle.Games.Paint;
using Huddle.Tests.Controller;
using Huddle.Tests.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Paint;

/// <summary>"Controller - Paint": aiming from pixel positions, the message schedule, the jump, keys, console and the side controls.</summary>
public sealed class PaintControllerTests
{
    /// <summary>The real screen on a phone's world, its messages going over a loopback link to a board-side connection.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly PhoneFixture Phone = new();
        public readonly ConsoleRecorder Console;
        public readonly KtpConnection Board, Link;
        public readonly List<(float Angle, bool Jump)> Aims = new();
        public readonly List<float> Sides = new();
        public readonly PaintJumpInputTransmitter Jump;

        public Screen(float width = 540, float height = 960)
        {
            ((HeadlessBackend)Phone.Loop.Main.Backend).ScreenSize = new Vector2(width, height);
            Console = new ConsoleRecorder(Phone.World);
            Phone.Load("Controller - Paint");
            (Board, Link) = Huddle.Tests.Games.GameRig.LinkPair();
            Board.PaintControllerJumpInputInputEventHandler += (_, r) => Aims.Add((r.angle, r.jumpNow));
            Board.PaintControllerLRInputInputEventHandler += (_, r) => Sides.Add(r.inputValue);
            Jump = Phone.Find<PaintJumpInputTransmitter>();
            Jump.connection = Link;
            Phone.Find<PaintLRInputTransmitter>().connection = Link;
        }

        public World World => Phone.World;
        public Vector2 Size => World.ScreenSize;

        /// <summary>One frame with the finger at a place given as fractions of the screen, y up from the bottom (null: lifted).</summary>
        public void Frame(Vector2? at)
        {
            if (at is Vector2 f) World.Input.Mouse(new Vector2(f.X * Size.X, (1 - f.Y) * Size.Y), true);
            else World.Input.Mouse(World.Input.PointerPosition, false);
            Phone.Loop.Main.RunFrame(1f / 60f);
        }

        /// <summary>
        /// Waits, without running frames (the board side's datagrams read as they come), until it has
        /// this many aim or jump messages, then a little more to see that no others come.
        /// </summary>
        public List<(float Angle, bool Jump)> Received(int count)
        {
            Assert.True(Drain(() => Aims.Count >= count, 3), $"{Aims.Count} of {count} messages arrived");
            Drain(() => false, 0.1);
            return Aims.ToList();
        }

        public bool Drain(Func<bool> condition, double seconds)
        {
            var context = Phone.Loop.Main.Context;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                if (context.WaitForWork(TimeSpan.FromMilliseconds(5))) context.Drain();
                Phone.Loop.Main.Poll();
            }
            return condition();
        }

        public void Dispose()
        {
            try { Link.Close(); Board.Close(); }
            finally { Phone.Dispose(); }
        }
    }

    public static TheoryData<float, float, float, float, float> Touches => new()
    {
        // screen, finger (fractions, y up) → the angle sent
        { 540, 960, 0.5f, 0.8f, 0 },            // straight up from the reference point
        { 540, 960, 0.5f, 0.35f, 0 },           // the lowest height that aims
        { 540, 960, 0.25f, 0.5f, 21.8896f },    // up and to the left: positive
        { 540, 960, 1f, 0.4f, -48.3665f },      // to the right: negative
        { 1920, 1080, 0f, 0.36f, 75 },          // more than 75 degrees left of up: held to 75
        { 1920, 1080, 1f, 0.36f, -75 },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_finger_in_the_upper_part_aims_from_the_reference_point_straight_up_is_0_and_beyond_75_is_held_to_75(float width, float height, float x, float y, float angle)
    {
        using var screen = new Screen(width, height);
        screen.Frame(new Vector2(x, y));
        var first = Assert.Single(screen.Received(1));
        Assert.Equal(angle, first.Angle, 2);
        Assert.False(first.Jump);
        Assert.Equal(-first.Angle, screen.Jump.pointer!.rotation);
    }

    [Fact]
    public void Aims_go_out_in_the_first_frame_of_a_press_and_every_second_frame_after_and_the_release_jumps_with_the_last_aim()
    {
        using var screen = new Screen();
        for (int i = 0; i < 5; i++) screen.Frame(new Vector2(0.5f - 0.05f * i, 0.7f));
        screen.Frame(null);
        var got = screen.Received(4);
        Assert.Equal(4, got.Count);
        Assert.All(got.Take(3), m => Assert.False(m.Jump));
        float last = screen.Jump.AngleOf(0.3f * screen.Size.X, 0.7f * screen.Size.Y, screen.Size.X, screen.Size.Y);
        Assert.Equal(last, screen.Jump.AngleOf(0.5f * screen.Size.X - 0.2f * screen.Size.X, 0.7f * screen.Size.Y, screen.Size.X, screen.Size.Y));
        Assert.Equal((last, true), got[3]);
        Assert.Equal(0, screen.Jump.mostRecentAngle);
        Assert.Equal(0, screen.Jump.pointer!.rotation);

        // Frames without a finger send nothing more.
        for (int i = 0; i < 4; i++) screen.Frame(null);
        Assert.Equal(4, screen.Received(4).Count);
    }

    [Fact]
    public void A_finger_in_the_lower_35_percent_does_not_aim_and_sliding_into_it_is_a_release()
    {
        using var screen = new Screen();
        for (int i = 0; i < 3; i++) screen.Frame(new Vector2(0.5f, 0.34f));
        screen.Frame(null);
        Assert.False(screen.Jump.isPressingJump);

        screen.Frame(new Vector2(0.4f, 0.6f));
        screen.Frame(new Vector2(0.4f, 0.5f));
        screen.Frame(new Vector2(0.4f, 0.2f));   // slid out, finger still down
        var got = screen.Received(2);
        Assert.Equal(2, got.Count);
        Assert.True(got[1].Jump);
        // The jump carries the aim of the last frame in the area, which no aim message carried.
        float size = screen.Size.Y;
        Assert.Equal(screen.Jump.AngleOf(0.4f * screen.Size.X, 0.5f * size, screen.Size.X, size), got[1].Angle, 3);
        Assert.False(screen.Jump.isPressingJump);
    }

    [Fact]
    public void At_a_keyboard_space_aims_left_and_right_turn_the_aim_and_letting_go_jumps()
    {
        using var screen = new Screen();
        var input = screen.World.Input;
        input.KeyDown(Key.Space);
        screen.Frame(null);
        input.KeyDown(Key.Left);
        for (int i = 0; i < 30; i++) screen.Frame(null);   // half a second at 120 degrees a second
        input.KeyUp(Key.Left);
        screen.Frame(null);
        Assert.Equal(60, screen.Jump.mostRecentAngle, 0.5f);
        Assert.Equal(-screen.Jump.mostRecentAngle, screen.Jump.pointer!.rotation);
        input.KeyUp(Key.Space);
        screen.Frame(null);
        var got = screen.Received(17);
        Assert.Equal(17, got.Count);   // 32 frames of aiming: every second one, then the jump
        Assert.True(got[^1].Jump);
        Assert.Equal(60, got[^1].Angle, 0.5f);
        Assert.All(got.SkipLast(1), m => Assert.False(m.Jump));
        // The left control was pressed and let go with its key as well.
        Assert.True(screen.Drain(() => screen.Sides.Count >= 2, 3));
        Assert.Equal([-1f, 0f], screen.Sides);
    }

    [Fact]
    public void The_console_aims_as_a_held_finger_and_jumps_as_the_release()
    {
        using var screen = new Screen();
        Assert.Null(screen.Console.Run("aim 30"));
        for (int i = 0; i < 6; i++) screen.Frame(null);
        Assert.Null(screen.Console.Run("jump"));
        screen.Frame(null);
        var got = screen.Received(4);
        Assert.Equal([(30f, false), (30f, false), (30f, false), (30f, true)], got);

        // An aim and a jump in one breath still make a jump; the aim is held to 75.
        Assert.Null(screen.Console.Run("aim 200"));
        Assert.Null(screen.Console.Run("jump"));
        screen.Frame(null);
        screen.Frame(null);
        Assert.Equal([(75f, false), (75f, true)], screen.Received(6).Skip(4));
        Assert.Equal("usage: aim DEGREES", screen.Console.Run("aim up"));

        Assert.Null(screen.Console.Run("press right"));
        Assert.Null(screen.Console.Run("release right"));
        Assert.True(screen.Drain(() => screen.Sides.Count >= 2, 3));
        Assert.Equal([1f, 0f], screen.Sides);
    }
}
