namespace Huddle.Engine;

/// <summary>
/// Plays one clip with a volume, pitch and loop flag. The playing state is kept here, so it stays
/// consistent with or without an audio device: a clip that is not looped stops when its length
/// (divided by the pitch) has passed on the game clock.
/// </summary>
public sealed class AudioPlayer
{
    internal double startedAt;
    internal int playCount;

    internal AudioPlayer(AudioSystem system) { System = system; }

    internal AudioSystem System { get; }

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool isPlaying { get; private set; }

    /// <summary>Starts from the beginning, also when already playing.</summary>
    public void Play()
    {
        if (clip == null) return;
        isPlaying = true;
        startedAt = System.Now;
        playCount++;
    }

    public void Stop() => isPlaying = false;

    internal void Advance(double now)
    {
        // A clip still being made has no length yet: it counts from its start once it has one.
        if (!isPlaying || loop || clip == null || !clip.IsReady) return;
        double length = clip.Length / Math.Max(0.01, pitch);
        if (now - startedAt >= length) isPlaying = false;
    }
}

/// <summary>The sound card side, implemented by the backend; silent without a device.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    /// <summary>Applies the players' state (started, stopped, volume, pitch) once per frame.</summary>
    void Sync(IReadOnlyList<AudioPlayer> players, float masterVolume);
}

internal sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public void Sync(IReadOnlyList<AudioPlayer> players, float masterVolume) { }
}
