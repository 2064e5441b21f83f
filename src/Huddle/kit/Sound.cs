using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>One named entry of the audio registry.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1;
    public float pitch = 1;
    public bool loop;
    /// <summary>Created by the manager at start-up.</summary>
    public AudioPlayer? source;
}
