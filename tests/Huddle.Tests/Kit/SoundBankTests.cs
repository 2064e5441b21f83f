/*
 * Measures the clips that SoundBank.CreateAll returns instead of listening to them: names and
 * flags, peak level, the seam of loops and the edges of effects. The clips are created once and
 * only read, so the tests can share them. The Expected table is compared with the bank and also
 * feeds the two theories, where the loop flag decides which set of checks a sound must pass.
 */
using Huddle.Kit;

namespace Huddle.Tests.Kit;

public class SoundBankTests
{
    private static readonly IReadOnlyList<(string Name, AudioClip Clip, float Volume, float Pitch, bool Loop)> All =
        SoundBank.CreateAll();

    /// <summary>
    /// A sound added to the bank needs a row here, or the comparison of names fails.
    /// </summary>
    private static readonly (string Name, bool Loop)[] Expected =
    {
        ("MainTheme", true), ("Ambience", true),
        ("Countdown", false), ("CountdownGo", false), ("Death", false), ("Bounce", false),
        ("DriverChange", false), ("ReadyTick", false), ("Click", false), ("Fanfare", false),
    };

    public static TheoryData<string> Loops => new(Expected.Where(e => e.Loop).Select(e => e.Name));
    public static TheoryData<string> Effects => new(Expected.Where(e => !e.Loop).Select(e => e.Name));

    /// <summary>
    /// Single throws when a name is missing or present twice.
    /// </summary>
    private static (string Name, AudioClip Clip, float Volume, float Pitch, bool Loop) Get(string name) =>
        All.Single(s => s.Name == name);

    /// <summary>
    /// Scales by 32767, so full scale is 1.
    /// </summary>
    private static float[] Floats(AudioClip clip) => clip.Samples.Select(s => s / (float)short.MaxValue).ToArray();

    [Fact]
    public void EveryExpectedSoundIsPresentOnceWithItsLoopFlag()
    {
        // Both sides are sorted, so the bank's order is free, while a missing, extra or doubled
        // name fails.
        Assert.Equal(Expected.Select(e => e.Name).Order(), All.Select(s => s.Name).Order());
        foreach (var (name, loop) in Expected)
        {
            var s = Get(name);
            Assert.Equal(loop, s.Loop);
            Assert.Equal(name, s.Clip.Name);
            Assert.Equal(1f, s.Pitch);
            Assert.InRange(s.Volume, 0.05f, 1f);
            Assert.True(s.Clip.SampleRate >= 16000, name);
        }
    }

    [Fact]
    public void EveryClipIsNormalisedBelowFullScale()
    {
        foreach (var s in All)
        {
            // Samples pinned at full scale mean the mix was clipped on conversion.
            int pinned = s.Clip.Samples.Count(x => x == short.MaxValue || x <= -short.MaxValue);
            Assert.True(pinned == 0, $"{s.Name}: {pinned} clipped samples");
            float peak = Floats(s.Clip).Max(Math.Abs);
            // The peak must lie between roughly 26,200 and 31,100 of 32,767: loud enough, with
            // headroom left.
            Assert.InRange(peak, 0.8f, 0.95f);
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsAreLongAndSeamless(string name)
    {
        var clip = Get(name).Clip;
        Assert.True(clip.Length >= 20, $"{name} is {clip.Length} s");
        var x = Floats(clip);

        // Across the seam the wave must move no more than it does between ordinary neighbours.
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // The 99th percentile, not the maximum, so a few sharp jumps inside the clip cannot excuse
        // a bad seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        // When the clip repeats, its first sample follows its last, so this is the step heard at
        // the seam.
        float seam = Math.Abs(x[0] - x[^1]);
        Assert.True(seam <= Math.Min(typical, 0.05f), $"{name}: seam step {seam}, 99th percentile step {typical}");

        // And there is no level drop near the end, as when tails were cut instead of wrapped.
        float Rms(int from, int count) => MathF.Sqrt(x.Skip(from).Take(count).Sum(v => v * v) / count);
        int second = clip.SampleRate;
        float whole = Rms(0, x.Length);
        // Walks in windows of one second and leaves out a shorter remainder. Each window needs
        // over 30% of the loudness of the whole clip.
        for (int w = 0; w + second <= x.Length; w += second)
            Assert.True(Rms(w, second) > whole * 0.3f, $"{name}: quiet stretch at {w / second} s");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsAreShortAndStartAndEndInSilence(string name)
    {
        var clip = Get(name).Clip;
        Assert.InRange(clip.Length, 0.02f, 2f);
        var x = Floats(clip);
        // The first and last half millisecond must ramp, not step, to and from silence.
        int edge = Math.Max(2, clip.SampleRate / 2000);
        // Walks inwards from both ends at once: x[i] from the front and x[^i] from the back. At
        // 16,000 samples a second the edge is 8 samples.
        for (int i = 1; i <= edge; i++)
        {
            Assert.True(Math.Abs(x[i] - x[i - 1]) < 0.05f, $"{name} starts with a step at sample {i}: {x[i - 1]} -> {x[i]}");
            Assert.True(Math.Abs(x[^i] - x[^(i + 1)]) < 0.05f, $"{name} ends with a step at sample -{i}: {x[^(i + 1)]} -> {x[^i]}");
        }
        // Small steps alone would accept a clip that begins at a steady level away from zero, so
        // the outermost samples are checked as well.
        Assert.True(Math.Abs(x[0]) < 0.01f && Math.Abs(x[^1]) < 0.01f, name);
    }
}
