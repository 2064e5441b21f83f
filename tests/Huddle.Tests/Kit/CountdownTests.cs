/*
 * Steps a CountdownScript at a fixed frame time and records what a player would notice: the frames
 * in which the handlers ran and the sequence of texts on the label. Expected frames follow from
 * seconds times 60, with a small range for rounding.
 */
using Huddle.Kit;

namespace Huddle.Tests.Kit;

/// <summary>The pre-game countdown at 60 frames a second.</summary>
public sealed class CountdownTests
{
    private const float Frame = 1f / 60f;
    private readonly MainLoop loop = new(new World(), new HeadlessBackend());
    private readonly Label label;
    /// <summary>
    /// Frame numbers count from the start of the world, so tests that restart the counter must add
    /// or subtract the frame of the restart.
    /// </summary>
    private readonly List<long> firedAt = new();
    private readonly List<string> shown = new();

    public CountdownTests()
    {
        loop.MakeCurrent();
        label = new GameObject(loop.World, "Countdown").Add(new Label { text = "" });
        loop.FrameEnded += () =>
        {
            // Stores a text only when it differs from the last one and the label is visible, so
            // 180 frames shrink to "3", "2", "1".
            if (label.gameObject.activeSelf && (shown.Count == 0 || shown[^1] != label.text)) shown.Add(label.text);
        };
    }

    private CountdownScript Countdown(float time)
    {
        // The script sits on the label's own object, so hiding the label switches off the script's
        // object too, and a restart has to make it active again.
        var countdown = label.gameObject.Add(new CountdownScript { time = time, countdownText = label });
        countdown.onCountdown.Add(() => firedAt.Add(loop.World.Time.FrameCount));
        return countdown;
    }

    [Fact]
    public void Three_seconds_show_3_2_1_then_call_the_handlers_once_and_hide()
    {
        var second = new List<int>();
        var countdown = Countdown(3);
        // Stores how often the first handler has run by now. A single 1 proves both the order and
        // that this handler ran once.
        countdown.onCountdown.Add(() => second.Add(firedAt.Count));
        loop.RunFrames(400, Frame);

        var frame = Assert.Single(firedAt);
        Assert.InRange(frame, 180, 182);
        Assert.Equal([1], second); // handlers in the order attached
        Assert.Equal(["3", "2", "1"], shown);
        Assert.False(label.gameObject.activeSelf);
    }

    [Fact]
    public void Restarting_mid_count_counts_from_the_start_again()
    {
        var countdown = Countdown(3);
        loop.RunFrames(90, Frame);
        // After 90 frames 1.5 s are left, and the label reads 2: part seconds are rounded up.
        Assert.Equal("2", label.text);
        countdown.RestartCounter();
        loop.RunFrame(Frame);
        Assert.Equal("3", label.text);
        loop.RunFrames(170, Frame);
        Assert.Empty(firedAt); // 261 frames in, but only 171 since the restart
        loop.RunFrames(20, Frame);
        // Restarted at frame 90 with 180 to go, hence 270.
        Assert.InRange(Assert.Single(firedAt), 270, 273);
    }

    [Fact]
    public void Restarting_after_the_handlers_ran_arms_them_for_one_more_call()
    {
        var countdown = Countdown(1);
        loop.RunFrames(120, Frame);
        Assert.Single(firedAt);
        countdown.RestartCounter();
        Assert.True(label.gameObject.activeSelf);
        loop.RunFrames(200, Frame);
        Assert.Equal(2, firedAt.Count);
        Assert.InRange(firedAt[1] - 120, 60, 62);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_time_calls_the_handlers_in_the_first_frame_and_shows_no_number(float time)
    {
        Countdown(time);
        loop.RunFrames(30, Frame);
        // The world's first frame has number 1. Zero and negative times behave alike.
        Assert.Equal([1L], firedAt);
        Assert.Equal("", label.text);
        Assert.False(label.gameObject.activeSelf);
    }
}
