using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// The process-wide registry of named sounds: play, stop and fade them by name. The first manager
/// created lives for the whole run; later copies remove themselves.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private const int MaxFadeId = 30000;
    // One manager per world: the app has one world, tests run several side by side.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, AudioManager> instances = new();

    public Sound[] sounds = Array.Empty<Sound>();
    private readonly Dictionary<string, int> currentFaders = new(StringComparer.Ordinal);
    private int uIDCounter;

    private static AudioManager? latest;

    /// <summary>
    /// The live manager of the loop on this thread (off every loop, the latest made), or null. Never
    /// another loop's: tests run worlds side by side and must not play each other's sounds.
    /// </summary>
    public static AudioManager? Instance =>
        MainLoop.Current is { } loop ? Of(loop.World) : latest is { gameObject.IsDestroyed: false } l ? l : null;

    /// <summary>The live manager of a world.</summary>
    public static AudioManager? Of(World world) =>
        instances.TryGetValue(world, out var m) && !m.gameObject.IsDestroyed ? m : null;

    /// <summary>Forgets the current loop's manager (tests), leaving other loops' alone.</summary>
    internal static void ResetForTests()
    {
        if (MainLoop.Current is not { } loop) return;
        if (instances.TryGetValue(loop.World, out var mine) && ReferenceEquals(latest, mine)) latest = null;
        instances.Remove(loop.World);
    }

    protected override void Awake()
    {
        if (Of(World) != null)
        {
            gameObject.Destroy();
            return;
        }
        instances.AddOrUpdate(World, this);
        latest = this;
        gameObject.DontDestroyOnLoad = true;
        foreach (var s in sounds)
        {
            var p = World.Audio.CreatePlayer();
            p.clip = s.clip;
            p.volume = s.volume;
            p.pitch = s.pitch;
            p.loop = s.loop;
            s.source = p;
        }
    }

    // First of the frame's audio work: back to the configured values, then the music rule, then the fades.
    protected override void Update()
    {
        foreach (var s in sounds)
        {
            if (s.source == null) continue;
            s.source.volume = s.volume;
            s.source.pitch = s.pitch;
        }
    }

    private Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (s.name == name) return s;
        return null;
    }

    private Sound? FindOrReport(string name)
    {
        var s = Find(name);
        if (s == null) Log.Error("Sound: " + name + " not found!");
        return s;
    }

    public bool IsSoundPlaying(string name)
    {
        var s = Find(name);
        return s?.source != null && s.source.volume > 0 && s.source.isPlaying;
    }

    public void Play(string name) => FindOrReport(name)?.source?.Play();

    public void Stop(string name) => FindOrReport(name)?.source?.Stop();

    /// <summary>The identifier of the latest fade on a sound (0 if none yet).</summary>
    public int CurrentFadeId(string name) => currentFaders.TryGetValue(name, out var u) ? u : 0;

    internal int GetUID()
    {
        uIDCounter = uIDCounter + 1 > MaxFadeId ? 0 : uIDCounter + 1;
        return uIDCounter;
    }

    public void FadeIn(string name, float volumeToFadeTo, int framesToFadeFor)
    {
        var s = FindOrReport(name);
        if (s?.source == null) return;
        var player = s.source;
        float noted = player.volume;
        bool wasPlaying = player.isPlaying;
        player.Play();
        if (framesToFadeFor <= 0) { player.volume = volumeToFadeTo; return; }
        int u = GetUID();
        float start = wasPlaying ? noted : 0;
        currentFaders[name] = u;
        Routines.Run(() => FadeInRoutine(name, player, start, volumeToFadeTo, framesToFadeFor, u));
    }

    private async Task FadeInRoutine(string name, AudioPlayer player, float start, float target, int frames, int u)
    {
        float step = (target - start) / frames;
        float v = start;
        while (true)
        {
            if (v > target || currentFaders[name] != u) return;
            player.volume = v;
            await NextFrame();
            v += step;
        }
    }

    public void FadeOut(string name, int framesToFadeFor)
    {
        var s = FindOrReport(name);
        if (s?.source == null) return;
        var player = s.source;
        if (framesToFadeFor <= 0) { player.Stop(); return; }
        int u = GetUID();
        currentFaders[name] = u;
        Routines.Run(() => FadeOutRoutine(name, player, player.volume, framesToFadeFor, u));
    }

    private async Task FadeOutRoutine(string name, AudioPlayer player, float start, int frames, int u)
    {
        float step = start / frames;
        float v = start;
        while (v > 0)
        {
            if (currentFaders[name] != u) return; // a newer fade took over; the sound keeps playing
            player.volume = v;
            await NextFrame();
            v -= step;
        }
        player.Stop();
    }

    protected override void OnDestroy()
    {
        if (instances.TryGetValue(World, out var m) && m == this) instances.Remove(World);
    }
}
