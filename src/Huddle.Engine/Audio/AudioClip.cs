namespace Huddle.Engine;

/// <summary>
/// A sound held in memory as mono 16-bit samples, synthesized in code. A clip may be made on a worker
/// thread (<see cref="Synthesize"/>): players hold it at once and the device plays it once it is ready.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;
    private short[]? samples;
    private readonly Lazy<short[]>? making;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    private AudioClip(string name, Lazy<short[]> making, int sampleRate)
    {
        Name = name;
        this.making = making;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Whether the samples exist yet; reading them before makes them, or waits for the worker making them.</summary>
    public bool IsReady => samples != null || making!.IsValueCreated;

    public short[] Samples => samples ??= making!.Value;

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Builds a clip from float samples in -1..1 (clipped).</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate) =>
        new(name, ToPcm(samples), sampleRate);

    /// <summary>
    /// A clip whose float samples <paramref name="synthesize"/> makes on a worker thread once
    /// <paramref name="after"/> has completed (at once without it), so that making a bank of sounds
    /// neither holds up nor competes with the first frame. Reading the samples before then makes them
    /// on the reading thread.
    /// </summary>
    public static AudioClip Synthesize(string name, int sampleRate, Func<float[]> synthesize, Task? after = null)
    {
        var making = new Lazy<short[]>(() => ToPcm(synthesize()), LazyThreadSafetyMode.ExecutionAndPublication);
        (after ?? Task.CompletedTask).ContinueWith(_ => making.Value, CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        return new(name, making, sampleRate);
    }

    private static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
