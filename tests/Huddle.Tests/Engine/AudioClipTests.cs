/*
 * Checks when and where AudioClip.Synthesize runs its generator: on another thread once the start
 * task completes, or at once if the samples are read first. Both tests hold the start with a
 * TaskCompletionSource and count the runs.
 */
namespace Huddle.Tests.Engine;

public sealed class AudioClipTests
{
    /// <summary>
    /// Pcm is Wave as 16-bit samples: 0.5 × 32767 = 16383.5 loses its fraction, and -2 is clamped
    /// to -1, giving -32767.
    /// </summary>
    private static readonly float[] Wave = { 0.5f, -2f, 0f };
    private static readonly short[] Pcm = { 16383, -32767, 0 };

    [Fact]
    public void SynthesisWaitsForItsStartThenRunsOnAWorker()
    {
        var start = new TaskCompletionSource();
        int runs = 0, loopThread = Environment.CurrentManagedThreadId, madeOn = 0;
        var clip = AudioClip.Synthesize("held", 8000, () =>
        {
            Interlocked.Increment(ref runs);
            madeOn = Environment.CurrentManagedThreadId;
            return Wave;
        }, start.Task);

        Thread.Sleep(100);
        Assert.False(clip.IsReady);
        Assert.Equal(0, Volatile.Read(ref runs));

        start.SetResult();
        // Polls IsReady and leaves Samples alone, because reading them early would make them
        // without the worker.
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(10)));
        Assert.Equal(Pcm, clip.Samples);
        Assert.Equal(1, runs);
        Assert.NotEqual(loopThread, madeOn);
    }

    [Fact]
    public void ReadingBeforeTheStartMakesTheSamplesOnceWithoutWaiting()
    {
        var start = new TaskCompletionSource();
        int runs = 0;
        var clip = AudioClip.Synthesize("read early", 8000, () => { Interlocked.Increment(ref runs); return Wave; }, start.Task);

        // The start never comes before the read: waiting for it would hang the reader.
        Assert.Equal(Pcm, clip.Samples);
        Assert.True(clip.IsReady);
        Assert.Equal(3 / 8000f, clip.Length);

        start.SetResult();
        // Leaves time for a second run to show itself after the late start.
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref runs));
    }
}
