using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>Paint's two sounds: a wet splat when a landing paints, a snip when a trail is cut.</summary>
public static class PaintSounds
{
    public const string Paint = "Paint";
    public const string Cut = "Cut";

    public static IEnumerable<Sound> Create()
    {
        yield return Make(Paint, Splat(), 0.75f);
        yield return Make(Cut, Snip(), 0.7f);
    }

    private static Sound Make(string name, float[] samples, float volume) =>
        new() { name = name, clip = AudioClip.FromFloats(name, samples, Synth.SampleRate), volume = volume };

    // A soft low thump under a short burst of dull noise, falling in pitch: paint hitting the floor.
    private static float[] Splat()
    {
        var buf = new float[Synth.Samples(0.22)];
        uint seed = 0x5B1A7;
        Synth.Noise(buf, false, 0, 0.2, 0.9f, 0.045, 1400, 120, ref seed);
        Synth.Note(buf, false, new Tone
        {
            Gate = 0.08, Freq = 220, Amp = 0.7f, Shape = Shape.Sine, Env = new Envelope(0.002, 0.05, 0.2, 0.06),
            GlideTo = 0.45f, GlideTime = 0.12,
        });
        return Synth.Finish(buf, 0.9f, 0.002, 0.01);
    }

    // A bright rising zip with a sharp edge of noise: a line snapping.
    private static float[] Snip()
    {
        var buf = new float[Synth.Samples(0.18)];
        uint seed = 0xC07;
        Synth.Noise(buf, false, 0, 0.06, 0.7f, 0.015, 7000, 2500, ref seed);
        Synth.Note(buf, false, new Tone
        {
            Gate = 0.1, Freq = 900, Amp = 0.6f, Shape = Shape.Square, Env = new Envelope(0.001, 0.04, 0.3, 0.05),
            GlideTo = 0.3f, GlideTime = 0.12, Cutoff = 5000, CutoffEnd = 900, CutoffTime = 0.06,
        });
        return Synth.Finish(buf, 0.9f, 0.001, 0.01);
    }
}
