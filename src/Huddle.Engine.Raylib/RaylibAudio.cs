using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Plays the engine's audio players through raylib. Each clip is loaded once; each player gets its own
/// alias of it, so two players of one clip can sound at once. Without a device everything is skipped.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private sealed class Voice
    {
        public int ClipId;
        public RL.Sound Sound;
        public int PlayCount;
        public bool Started;
        public float Volume = float.NaN;
        public float Pitch = float.NaN;
        public int SeenFrame;
    }

    private readonly Dictionary<int, RL.Sound> clips = new();
    private readonly Dictionary<AudioPlayer, Voice> voices = new();
    private readonly List<AudioPlayer> gone = new();
    private readonly HashSet<int> unloadable = new();
    private float master = float.NaN;
    private int frame;

    private readonly Task<bool> opening;
    private bool? open;

    /// <summary>Plays through the device that <paramref name="opening"/> opens (see <see cref="OpenDevice"/>).</summary>
    public RaylibAudio(Task<bool> opening) { this.opening = opening; }

    /// <summary>
    /// Opens the sound device on a worker thread, so the milliseconds it takes pass while the window
    /// opens; players asked to play meanwhile start once it is open.
    /// </summary>
    public static Task<bool> OpenDevice() => Task.Run(() =>
    {
        AlsaSilencer.Install();
        InitAudioDevice();
        return (bool)IsAudioDeviceReady();
    });

    /// <summary>True once the device is open; false while it opens and when there is none.</summary>
    public bool IsReady => open ?? Settle(wait: false);

    private bool Settle(bool wait)
    {
        if (!wait && !opening.IsCompleted) return false;
        try { open = opening.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { open = false; }
        if (open == false) Log.Info("No audio device: the game runs silent");
        return open.Value;
    }

    public void Sync(IReadOnlyList<AudioPlayer> players, float masterVolume)
    {
        if (!IsReady) return;
        frame++;
        if (masterVolume != master) { master = masterVolume; SetMasterVolume(Math.Clamp(masterVolume, 0, 1)); }

        foreach (var player in players)
        {
            var clip = player.clip;
            voices.TryGetValue(player, out var voice);
            if (clip is { IsReady: false }) continue; // plays from the start once it is made
            if (clip == null || clip.Samples.Length == 0)
            {
                if (voice != null) Release(player, voice);
                continue;
            }
            if (voice == null || voice.ClipId != clip.Id)
            {
                if (voice != null) Release(player, voice);
                if (!TryLoad(clip, out var sound)) continue;
                // A play asked for before the voice existed still counts.
                voice = new Voice { ClipId = clip.Id, Sound = LoadSoundAlias(sound), PlayCount = player.playCount - (player.isPlaying ? 1 : 0) };
                voices[player] = voice;
            }
            voice.SeenFrame = frame;
            Apply(player, voice);
        }

        foreach (var (player, voice) in voices)
            if (voice.SeenFrame != frame) gone.Add(player);
        foreach (var player in gone) Release(player, voices[player]);
        gone.Clear();
    }

    private static void Apply(AudioPlayer player, Voice voice)
    {
        float volume = Math.Clamp(player.volume, 0, 1);
        if (volume != voice.Volume) { voice.Volume = volume; SetSoundVolume(voice.Sound, volume); }
        float pitch = Math.Max(0.01f, player.pitch);
        if (pitch != voice.Pitch) { voice.Pitch = pitch; SetSoundPitch(voice.Sound, pitch); }

        if (!player.isPlaying)
        {
            if (voice.Started) { StopSound(voice.Sound); voice.Started = false; }
            voice.PlayCount = player.playCount;
            return;
        }
        if (player.playCount != voice.PlayCount)
        {
            voice.PlayCount = player.playCount;
            PlaySound(voice.Sound); // from the start, also when already playing
            voice.Started = true;
        }
        else if (voice.Started && player.loop && !IsSoundPlaying(voice.Sound))
            PlaySound(voice.Sound);
    }

    private bool TryLoad(AudioClip clip, out RL.Sound sound)
    {
        if (clips.TryGetValue(clip.Id, out sound)) return true;
        if (unloadable.Contains(clip.Id)) return false;
        var wave = LoadWaveFromMemory(".wav", WavFile.Build(clip.Samples, clip.SampleRate));
        sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound))
        {
            Log.Warning($"Cannot load the sound \"{clip.Name}\"");
            unloadable.Add(clip.Id);
            return false;
        }
        clips[clip.Id] = sound;
        return true;
    }

    private void Release(AudioPlayer player, Voice voice)
    {
        StopSound(voice.Sound);
        UnloadSoundAlias(voice.Sound);
        voices.Remove(player);
    }

    public void Dispose()
    {
        if (!(open ?? Settle(wait: true))) return;
        foreach (var voice in voices.Values) { StopSound(voice.Sound); UnloadSoundAlias(voice.Sound); }
        voices.Clear();
        foreach (var sound in clips.Values) UnloadSound(sound);
        clips.Clear();
        CloseAudioDevice();
        open = false;
    }
}
