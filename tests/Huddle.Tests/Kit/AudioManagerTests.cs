/*
 * Drives one AudioManager with four sounds through plays, fades and stops, and reads the results
 * from each sound's player. The constructor makes the loop current, clears the static manager and
 * only then adds a new one; Dispose clears it again so the next test can install its own. Time
 * moves only when a test runs frames, so a fade's volume can be predicted frame by frame. Most
 * expectations follow from the volumes set up here: 0.5 for Theme, 0.8 for Loud, 0 for Muted.
 */
using Huddle.Kit;

namespace Huddle.Tests.Kit;

/// <summary>The audio manager's registry, fades and identifiers, frame by frame on a headless loop.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly MainLoop loop = new(new World(), new HeadlessBackend());
    private readonly AudioManager audio;

    public AudioManagerTests()
    {
        loop.MakeCurrent();
        // Must come before the manager is added: while another instance is registered, a newcomer
        // destroys its own game object, and the tests would hold a dead manager.
        AudioManager.ResetForTests();
        audio = new GameObject(loop.World, "Audio").Add(new AudioManager
        {
            sounds =
            [
                Looped("Theme", 0.5f),
                Looped("Loud", 0.8f),
                Looped("Muted", 0f),
                new Sound { name = "Blip", clip = Clip(0.1f), volume = 1f },
            ],
        });
    }

    public void Dispose() => AudioManager.ResetForTests();

    /// <summary>
    /// Silent samples at 8000 a second: 0.5 s gives 4000 of them, 0.1 s gives 800. Only the length
    /// matters, since it decides when an unlooped sound ends.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("test", new short[(int)(8000 * seconds)], 8000);

    /// <summary>
    /// Looping keeps the sound alive past its half second; a 45-frame fade test lasts 0.75 s and
    /// would otherwise outrun the clip.
    /// </summary>
    private static Sound Looped(string name, float volume) => new() { name = name, clip = Clip(0.5f), volume = volume, loop = true };

    /// <summary>
    /// Relies on the manager having given each sound its source when it was added. A name missing
    /// from the list throws here.
    /// </summary>
    private AudioPlayer Player(string name) => audio.sounds.First(s => s.name == name).source!;

    /// <summary>The player's volume after each of <paramref name="frames"/> frames.</summary>
    private List<float> VolumesOver(string name, int frames)
    {
        // Index 0 holds the volume after the first frame, not the volume at the moment of the
        // call, so frame n is found at index n - 1.
        var volumes = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            loop.RunFrame(1f / 60f);
            volumes.Add(Player(name).volume);
        }
        return volumes;
    }

    [Fact]
    public void Fade_in_over_40_frames_rises_by_0_02_a_frame_then_plays_at_the_configured_volume()
    {
        audio.FadeIn("Theme", 0.8f, 40);
        Assert.Equal(0f, Player("Theme").volume); // the first value applies at once
        Assert.True(Player("Theme").isPlaying);

        var volumes = VolumesOver("Theme", 45);
        // Finds the first drop, where the ramp towards 0.8 gives way to the configured 0.5. With
        // end at 40, index 39 still holds 0.8 and index 40 is the first at 0.5.
        int end = Enumerable.Range(1, volumes.Count - 1).First(i => volumes[i] < volumes[i - 1]);
        Assert.InRange(end, 39, 40); // float steps may end the ramp one frame short of 0.8
        for (int i = 0; i < end; i++) Assert.Equal(0.02f * (i + 1), volumes[i], 4);
        Assert.All(volumes.Skip(end), v => Assert.Equal(0.5f, v));
        Assert.True(audio.IsSoundPlaying("Theme"));
    }

    [Fact]
    public void Fade_out_over_40_frames_falls_by_0_02_a_frame_and_stops_the_sound()
    {
        audio.Play("Loud");
        loop.RunFrame(1f / 60f);
        audio.FadeOut("Loud", 40);
        Assert.Equal(0.8f, Player("Loud").volume);

        var volumes = new List<float>();
        // The cap of 60 ends the loop if the sound never stops, so the test fails on the assertion
        // below and does not hang.
        while (Player("Loud").isPlaying && volumes.Count < 60)
        {
            loop.RunFrame(1f / 60f);
            volumes.Add(Player("Loud").volume);
        }
        Assert.False(Player("Loud").isPlaying);
        Assert.InRange(volumes.Count, 40, 41);
        // Checks 39 steps, down to 0.8 - 0.78 = 0.02. The step after that is left out because
        // float rounding decides whether the fade ends there or one frame later.
        for (int i = 0; i < 39; i++) Assert.Equal(0.8f - 0.02f * (i + 1), volumes[i], 4);
        Assert.False(audio.IsSoundPlaying("Loud"));
    }

    [Fact]
    public void A_fade_out_takes_over_a_running_fade_in()
    {
        audio.FadeIn("Theme", 0.8f, 40);
        var rising = VolumesOver("Theme", 10);
        Assert.Equal(0.2f, rising[^1], 4);

        audio.FadeOut("Theme", 10); // from 0.2, 0.02 a frame
        var falling = VolumesOver("Theme", 12);
        // Nine steps lead from 0.2 to 0.02. The twelve frames run leave room for the tenth step
        // and for rounding before the sound must have stopped.
        for (int i = 0; i < 9; i++) Assert.Equal(0.2f - 0.02f * (i + 1), falling[i], 4);
        Assert.False(Player("Theme").isPlaying);
    }

    [Fact]
    public void A_fade_in_takes_over_a_running_fade_out_and_keeps_the_sound_playing()
    {
        audio.Play("Loud");
        loop.RunFrame(1f / 60f);
        audio.FadeOut("Loud", 40);
        VolumesOver("Loud", 20); // down to about 0.4
        int plays = Player("Loud").playCount;

        audio.FadeIn("Loud", 0.8f, 20);
        Assert.Equal(plays + 1, Player("Loud").playCount); // restarted from the beginning
        // The replaced fade-out had about 20 frames left, so 60 frames would expose it if it still
        // lowered the volume or stopped the sound. The target equals Loud's configured 0.8, so
        // there is no drop at the end of the ramp.
        var volumes = VolumesOver("Loud", 60);
        Assert.True(Player("Loud").isPlaying);
        Assert.True(volumes.Take(15).Zip(volumes.Skip(1).Take(15)).All(p => p.Second > p.First), "the volume should rise");
        Assert.Equal(0.8f, volumes[^1]);
    }

    [Fact]
    public void A_fade_in_below_the_volume_playing_now_restarts_the_sound_and_changes_no_volume()
    {
        audio.Play("Loud");
        loop.RunFrame(1f / 60f);
        int plays = Player("Loud").playCount;
        audio.FadeIn("Loud", 0.3f, 10);
        Assert.Equal(plays + 1, Player("Loud").playCount);
        // Twelve frames outlast the ten of the requested fade, so a volume change at its end would
        // be seen too.
        Assert.All(VolumesOver("Loud", 12), v => Assert.Equal(0.8f, v));
    }

    [Fact]
    public void A_fade_of_zero_frames_applies_at_once()
    {
        audio.FadeIn("Theme", 0.3f, 0);
        Assert.True(Player("Theme").isPlaying);
        // The volume stands at the requested 0.3 and not at the configured 0.5, which a fade over
        // several frames settles on after its ramp.
        Assert.Equal(0.3f, Player("Theme").volume);
        audio.FadeOut("Theme", 0);
        Assert.False(Player("Theme").isPlaying);
    }

    [Fact]
    public void Fade_identifiers_run_to_30000_then_0()
    {
        // Each call takes the next identifier, even with the sound not playing. No frame runs in
        // between, so all these fades are still pending when the count wraps; the ten frames below
        // outlast their five and must leave no routine behind.
        for (int i = 0; i < 30000; i++) audio.FadeOut("Theme", 5);
        Assert.Equal(30000, audio.CurrentFadeId("Theme"));
        audio.FadeOut("Theme", 5);
        Assert.Equal(0, audio.CurrentFadeId("Theme"));
        audio.FadeIn("Theme", 0.5f, 5);
        Assert.Equal(1, audio.CurrentFadeId("Theme"));
        loop.RunFrames(10); // the superseded fades end quietly
        Assert.Equal(0, loop.World.Routines.Count);
    }

    [Fact]
    public void A_sound_is_playing_only_while_audible_and_started()
    {
        Assert.False(audio.IsSoundPlaying("Theme"));
        audio.Play("Muted");
        // The player runs but at volume 0, so the manager does not count the sound as playing.
        Assert.True(Player("Muted").isPlaying);
        Assert.False(audio.IsSoundPlaying("Muted"));
        audio.Play("Theme");
        Assert.True(audio.IsSoundPlaying("Theme"));
        audio.Stop("Theme");
        Assert.False(audio.IsSoundPlaying("Theme"));
        Assert.False(audio.IsSoundPlaying("Nope"));

        // The clip's 0.1 s is 6 frames at sixty a second, so 10 frames take it past its end.
        audio.Play("Blip"); // not looped: ends with its clip
        loop.RunFrames(10);
        Assert.False(audio.IsSoundPlaying("Blip"));
    }

    [Fact]
    [ExpectsError("Sound: Ghost not found!")]
    public void An_unknown_name_logs_one_error_line_and_changes_nothing()
    {
        var lines = new List<(LogLevel, string)>();
        // Only this test's thread: another test's audio may miss the same name meanwhile.
        int thread = Environment.CurrentManagedThreadId;
        void Sink(LogLevel level, string message) { if (message.Contains("Ghost") && Environment.CurrentManagedThreadId == thread) lock (lines) lines.Add((level, message)); }
        Log.AddSink(Sink);
        try
        {
            audio.Play("Ghost");
            audio.Stop("Ghost");
            audio.FadeIn("Ghost", 1, 10);
            audio.FadeOut("Ghost", 10);
            Assert.False(audio.IsSoundPlaying("Ghost")); // the query does not log
        }
        finally { Log.RemoveSink(Sink); }
        // Four calls, four lines: play, stop and both fades each report the name once. The fades
        // also leave its identifier at 0.
        Assert.Equal(Enumerable.Repeat((LogLevel.Error, "Sound: Ghost not found!"), 4), lines);
        Assert.All(audio.sounds, s => Assert.False(s.source!.isPlaying));
        Assert.Equal(0, audio.CurrentFadeId("Ghost"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_players()
    {
        audio.Play("Theme");
        // No frame runs before the checks, so the copy has to remove itself while it is being
        // added. Its own Theme must not disturb the one already playing.
        var copy = new GameObject(loop.World, "Audio copy").Add(new AudioManager { sounds = [Looped("Theme", 1f)] });
        Assert.True(copy.gameObject.IsDestroyed);
        Assert.Same(audio, AudioManager.Instance);
        Assert.True(audio.IsSoundPlaying("Theme"));
        Assert.True(audio.gameObject.DontDestroyOnLoad);
    }
}
