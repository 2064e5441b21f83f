namespace Huddle.Engine;

/// <summary>The application's audio: its players and the master volume.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioPlayer> players = new();
    private readonly GameTime time;

    internal AudioSystem(GameTime time) { this.time = time; }

    internal double Now => time.Clock;

    /// <summary>Master volume 0..1; mutes every player when 0.</summary>
    public float MasterVolume { get; set; } = 1f;

    public IAudioDevice Device { get; internal set; } = new SilentAudioDevice();

    public IReadOnlyList<AudioPlayer> Players => players;

    public AudioPlayer CreatePlayer()
    {
        var p = new AudioPlayer(this);
        players.Add(p);
        return p;
    }


    internal void EndFrame()
    {
        // Runs before Sync so the device sees clips that ended this frame as stopped.
        foreach (var p in players) p.Advance(time.Clock);
        Device.Sync(players, MasterVolume);
    }
}
