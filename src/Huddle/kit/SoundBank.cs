/*
 * Composes the game's music and effects from code. CreateAll pairs each name with a method that
 * allocates a buffer, layers notes and noise into it through Synth and returns it through
 * Synth.Finish; the clips run those methods later, on worker threads. The methods share only
 * read-only tables, and each noise seed is a local passed on by ref, so they don't depend on the
 * order in which they run. The two beds pass true to Synth so that tails wrap round to the start
 * of the loop, while the effects pass false and must fit their buffers.
 */
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// Every sound of the game: the two looping beds and the effects, synthesized on worker threads, so the
/// first frame does not wait for them.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Every sound is finished with this same level, so the balance between sounds is set by the
    /// volumes in CreateAll.
    /// </summary>
    private const float Peak = 0.9f;
    private const double Beat = 0.5; // 120 bpm
    private const double Bar = 4 * Beat;

    /// <summary>Every sound, synthesized once <paramref name="after"/> has completed (at once without it).</summary>
    public static IReadOnlyList<(string Name, AudioClip Clip, float Volume, float Pitch, bool Loop)> CreateAll(Task? after = null)
    {
        var list = new List<(string, AudioClip, float, float, bool)>();
        // The method is handed over, not called, so building the list costs no synthesis. Pitch is
        // 1 for every entry.
        void Add(string name, Func<float[]> synthesize, float volume, bool loop) =>
            list.Add((name, AudioClip.Synthesize(name, Synth.SampleRate, synthesize, after), volume, 1f, loop));

        // Names and volumes of the two beds match MusicHandler, which looks them up by exact name
        // and fades them to 0.8 and 0.1. AudioManager.Update puts a sound's configured volume back
        // each frame, so a different number here would make the level jump when the fade ends.
        Add("MainTheme", MainTheme, 0.8f, true);
        Add("Ambience", Ambience, 0.1f, true);
        Add("Countdown", Countdown, 0.7f, false);
        Add("CountdownGo", CountdownGo, 0.8f, false);
        Add("Death", Death, 0.8f, false);
        Add("Bounce", Bounce, 0.6f, false);
        Add("DriverChange", DriverChange, 0.7f, false);
        Add("ReadyTick", ReadyTick, 0.7f, false);
        Add("Click", Click, 0.6f, false);
        Add("Fanfare", Fanfare, 0.85f, false);
        return list;
    }

    // Bass root and the chord tones (voiced close around middle C so the changes move smoothly).
    private static readonly Dictionary<string, (int Root, int[] Tones)> Chords = new()
    {
        ["C"] = (36, new[] { 60, 64, 67 }),
        ["G"] = (43, new[] { 59, 62, 67 }),
        ["Am"] = (45, new[] { 60, 64, 69 }),
        ["F"] = (41, new[] { 60, 65, 69 }),
        ["Em"] = (40, new[] { 59, 64, 67 }),
    };

    /// <summary>
    /// One chord per bar, sixteen in all. Each name must be a key of Chords, and Melody needs a row
    /// for each bar, because MainTheme indexes both by bar number.
    /// </summary>
    private static readonly string[] Progression =
    {
        "C", "G", "Am", "F",  "C", "G", "F", "C",
        "F", "G", "Em", "Am", "F", "G", "C", "G",
    };

    // The tune as (midi note, length in eighths) pairs, eight eighths to a bar; 0 is a rest.
    private static readonly int[][] Melody =
    {
        new[] { 76, 1, 79, 1, 84, 2, 83, 1, 79, 1, 76, 2 },
        new[] { 74, 2, 79, 1, 83, 1, 86, 2, 83, 2 },
        new[] { 84, 1, 83, 1, 81, 2, 76, 2, 81, 2 },
        new[] { 81, 1, 79, 1, 77, 2, 72, 2, 0, 2 },
        new[] { 76, 1, 79, 1, 84, 2, 86, 1, 84, 1, 79, 2 },
        new[] { 83, 2, 81, 1, 79, 1, 74, 2, 79, 2 },
        new[] { 81, 2, 84, 2, 81, 1, 79, 1, 77, 2 },
        new[] { 76, 2, 74, 1, 76, 1, 72, 4 },
        new[] { 77, 1, 81, 1, 84, 2, 81, 1, 84, 1, 86, 2 },
        new[] { 86, 1, 84, 1, 83, 2, 79, 2, 74, 2 },
        new[] { 76, 1, 79, 1, 83, 2, 88, 1, 86, 1, 83, 2 },
        new[] { 84, 2, 81, 2, 76, 2, 81, 2 },
        new[] { 81, 1, 84, 1, 81, 2, 77, 1, 81, 1, 84, 2 },
        new[] { 86, 2, 83, 1, 79, 1, 83, 2, 86, 2 },
        new[] { 88, 2, 86, 1, 84, 1, 79, 2, 76, 2 },
        new[] { 74, 1, 76, 1, 79, 1, 81, 1, 83, 2, 86, 2 },
    };

    private static float[] MainTheme()
    {
        int bars = Progression.Length;
        // 16 bars of 2 seconds make 32 seconds. A whole number of bars keeps the beat steady
        // across the loop point.
        var mix = new float[Synth.Samples(bars * Bar)];
        // The tune has its own buffer so that the echo below touches it alone and leaves drums and
        // bass dry.
        var lead = new float[mix.Length];
        // One seed runs through all the drum hits by ref, so each hit carries on the noise
        // sequence and doesn't restart it.
        uint seed = 0x9E3779B9;

        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * Bar;
            var (root, tones) = Chords[Progression[bar]];

            var pad = new float[tones.Length];
            var stab = new float[tones.Length];
            for (int i = 0; i < tones.Length; i++)
            {
                pad[i] = Synth.Midi(tones[i]);
                // Twelve semitones up: the stabs play the pad's chord an octave higher.
                stab[i] = Synth.Midi(tones[i] + 12);
            }
            // A soft held pad carries the harmony; off-beat stabs give it the bounce.
            Synth.Note(mix, true, new Tone
            {
                Start = t0, Gate = Bar - 0.1, Amp = 0.035f, Shape = Shape.Triangle, Env = new Envelope(0.12, 0.6, 0.7, 0.35),
            }, pad);
            for (int b = 0; b < 4; b++)
            {
                // Half a beat late, at 0.25, 0.75, 1.25 and 1.75 seconds into the bar, between the
                // kicks.
                Synth.Note(mix, true, new Tone
                {
                    Start = t0 + b * Beat + Beat / 2, Gate = 0.1, Amp = 0.05f, Shape = Shape.Saw,
                    Env = new Envelope(0.003, 0.07, 0.15, 0.06), Cutoff = 3500, CutoffEnd = 900, CutoffTime = 0.05,
                }, stab);
            }

            // Octave-jumping eighths in the bass.
            for (int e = 0; e < 8; e++)
            {
                // Odd eighths jump up an octave: over a C chord the bass goes 36, 48, 36, 48.
                int note = root + (e % 2 == 1 ? 12 : 0);
                Synth.Note(mix, true, new Tone
                {
                    Start = t0 + e * Beat / 2, Gate = 0.17, Freq = Synth.Midi(note), Amp = 0.26f, Shape = Shape.Saw,
                    Env = new Envelope(0.004, 0.12, 0.55, 0.05), Cutoff = 1400, CutoffEnd = 450, CutoffTime = 0.06,
                });
            }

            // Restarting from the bar's own start keeps a miscounted row of Melody from shifting
            // the bars after it. The lengths in a row must add up to 8 eighths, which is 2
            // seconds.
            double at = t0;
            for (int i = 0; i < Melody[bar].Length; i += 2)
            {
                int note = Melody[bar][i];
                double length = Melody[bar][i + 1] * Beat / 2;
                // A rest plays nothing but still moves the time on below.
                if (note > 0)
                {
                    // The gate closes 0.04 seconds early, so an eighth of 0.25 is held for 0.21
                    // and neighbouring notes stay distinct.
                    Synth.Note(lead, true, new Tone
                    {
                        Start = at, Gate = length - 0.04, Freq = Synth.Midi(note), Amp = 0.16f, Shape = Shape.Square,
                        Env = new Envelope(0.008, 0.15, 0.65, 0.07), Cutoff = 3800,
                        Vibrato = 0.005f, VibratoRate = 5.5f, VibratoDelay = 0.18,
                    });
                }
                at += length;
            }

            for (int b = 0; b < 4; b++)
            {
                double beat = t0 + b * Beat;
                Synth.Kick(mix, true, beat, 0.55f);
                // b counts from 0, so the snare falls on the second and fourth beats.
                if (b % 2 == 1) Snare(mix, beat, 0.9f, ref seed);
                Synth.Noise(mix, true, beat + Beat / 2, 0.05, 0.09f, 0.012, 9000, 6000, ref seed);
            }
            // The extra hits come 1.625, 1.75 and 1.875 seconds into the last bar and grow louder:
            // 0.5, 0.65, 0.8.
            if (bar == bars - 1)
            {
                // A little fill on the last beat leads back into the top.
                for (int s = 1; s < 4; s++) Snare(mix, t0 + 3 * Beat + s * Beat / 4, 0.35f + 0.15f * s, ref seed);
            }
        }

        // The delay is three sixteenths, 0.375 seconds, so repeats fall between the eighths. It
        // has to run before the lead is added to the mix.
        Synth.Echo(lead, 3 * Beat / 4, 0.28f, 2);
        for (int n = 0; n < mix.Length; n++) mix[n] += lead[n];
        return Synth.Finish(mix, Peak, 0, 0);
    }

    /// <summary>
    /// Noise gives the rattle and a short sine the body; amp scales both, so a quiet hit keeps the
    /// same character.
    /// </summary>
    private static void Snare(float[] buf, double at, float amp, ref uint seed)
    {
        Synth.Noise(buf, true, at, 0.13, 0.32f * amp, 0.032, 7000, 1200, ref seed);
        Synth.Note(buf, true, new Tone
        {
            Start = at, Gate = 0.04, Freq = 190, Amp = 0.18f * amp, Shape = Shape.Sine,
            Env = new Envelope(0.001, 0.03, 0, 0.04), GlideTo = 0.8f, GlideTime = 0.08,
        });
    }

    private static float[] Ambience()
    {
        const double chordLength = 8;
        var chords = new[]
        {
            new[] { 48, 55, 64, 71 }, // Cmaj7
            new[] { 45, 52, 60, 67 }, // Am7
            new[] { 41, 53, 57, 64 }, // Fmaj7
            new[] { 43, 50, 57, 62 }, // G with a suspended colour
        };
        // Four chords of 8 seconds: 32 seconds in all.
        var buf = new float[Synth.Samples(chords.Length * chordLength)];
        for (int c = 0; c < chords.Length; c++)
        {
            var freqs = chords[c].Select(Synth.Midi).ToArray();
            // Long swells overlapping the next chord; the last one wraps into the first.
            var tone = new Tone
            {
                Start = c * chordLength, Gate = chordLength, Amp = 0.12f, Shape = Shape.Sine, Env = new Envelope(2.5, 1, 1, 3.5),
            };
            // Each chord is released as the next begins its 2.5 second attack, so they cross-fade.
            // The last gate closes at 32 seconds, the end of the buffer, and its 3.5 second
            // release needs the wrap to sound at all.
            Synth.Note(buf, true, tone, freqs);
        }
        Synth.Drone(buf, Synth.Midi(36), 0.12f, Shape.Sine, 2, 0.4f);
        // Being 0.4 Hz off gives about one beat every 2.5 seconds.
        Synth.Drone(buf, Synth.Midi(48) + 0.4f, 0.04f, Shape.Sine, 1, 0.5f); // beats slowly against the chords' C
        Synth.Drone(buf, Synth.Midi(43), 0.05f, Shape.Sine, 3, 0.6f);

        // Sparse high bell notes from the pentatonic scale.
        int[] sparkle = { 84, 79, 88, 81, 86, 76, 91, 84 };
        // The i % 3 term loosens the 4 second spacing: the starts are 1.5, 6.2, 10.9, 13.5 and so
        // on. The last, at 30.2, rings past 32 seconds and wraps.
        for (int i = 0; i < sparkle.Length; i++)
        {
            Synth.Note(buf, true, new Tone
            {
                Start = 1.5 + i * 4 + (i % 3) * 0.7, Gate = 0.05, Freq = Synth.Midi(sparkle[i]), Amp = 0.035f,
                Shape = Shape.Sine, Env = new Envelope(0.01, 0.8, 0, 2.5),
            });
        }
        return Synth.Finish(buf, Peak, 0, 0);
    }

    /// <summary>
    /// Effects don't wrap, so start, gate and release together must fit in the length given here.
    /// Countdown takes 0.1 + 0.045 of its 0.15 seconds; Bounce uses its 0.08 in full. Lengthening a
    /// note means lengthening its buffer too.
    /// </summary>
    private static float[] Effect(double seconds) => new float[Synth.Samples(seconds)];

    private static float[] Countdown()
    {
        var buf = Effect(0.15);
        var tone = new Tone
        {
            Gate = 0.1, Freq = 880, Amp = 1, Shape = Shape.Sine, Env = new Envelope(0.003, 0.06, 0.35, 0.045),
        };
        Synth.Note(buf, false, tone);
        // The same tone is played again an octave up at a quarter of the level, to brighten the
        // beep. Gate and envelope carry over from the first pass.
        tone.Freq = 1760;
        tone.Amp = 0.25f;
        Synth.Note(buf, false, tone);
        return Synth.Finish(buf, Peak, 0.002, 0.005);
    }

    private static float[] CountdownGo()
    {
        var buf = Effect(0.6);
        var tone = new Tone
        {
            Gate = 0.42, Freq = 1760, Amp = 0.6f, Shape = Shape.Square, Env = new Envelope(0.004, 0.2, 0.45, 0.17),
            Cutoff = 6000, CutoffEnd = 3000, CutoffTime = 0.2, Vibrato = 0.004f, VibratoRate = 7, VibratoDelay = 0.1,
        };
        Synth.Note(buf, false, tone);
        // Here the second layer lies an octave below, on the 880 Hz of the Countdown beep, which
        // ties the two sounds together.
        tone.Freq = 880;
        tone.Shape = Shape.Sine;
        tone.Amp = 0.6f;
        Synth.Note(buf, false, tone);
        return Synth.Finish(buf, Peak, 0.002, 0.01);
    }

    private static float[] Death()
    {
        var buf = Effect(0.45);
        uint seed = 0xC0FFEE;
        var zap = new Tone
        {
            Gate = 0.34, Freq = 760, Amp = 0.5f, Shape = Shape.Saw, Env = new Envelope(0.002, 0.15, 0.4, 0.1),
            GlideTo = 0.08f, GlideTime = 0.4, Cutoff = 4000, CutoffEnd = 600, CutoffTime = 0.15,
        };
        Synth.Note(buf, false, zap);
        // 760 becomes 714.4 Hz. This must follow the first Note call, which needs the original
        // pitch.
        zap.Freq *= 0.94f; // a detuned twin makes it rough
        Synth.Note(buf, false, zap);
        Synth.Noise(buf, false, 0, 0.3, 0.9f, 0.07, 3500, 150, ref seed);
        return Synth.Finish(buf, Peak, 0.002, 0.01);
    }

    private static float[] Bounce()
    {
        var buf = Effect(0.08);
        Synth.Note(buf, false, new Tone
        {
            Gate = 0.05, Freq = 330, Amp = 1, Shape = Shape.Triangle, Env = new Envelope(0.002, 0.03, 0.4, 0.03),
            GlideTo = 2.6f, GlideTime = 0.06,
        });
        return Synth.Finish(buf, Peak, 0.002, 0.005);
    }

    private static float[] DriverChange()
    {
        var buf = Effect(0.35);
        // The second bell starts at 0.11 while the first is still held, so the two notes overlap.
        Bell(buf, 0, Synth.Midi(81), 0.2);    // A5
        Bell(buf, 0.11, Synth.Midi(88), 0.2); // E6
        return Synth.Finish(buf, Peak, 0.002, 0.01);
    }

    /// <summary>
    /// Adds four sines per strike. The ratios 2.76 and 5.4 are not whole numbers, which gives the
    /// metallic ring, and higher partials are quieter and die sooner, so the tone mellows. For 880
    /// Hz they are 880, 1760, 2428.8 and 4752.
    /// </summary>
    private static void Bell(float[] buf, double at, float freq, double gate)
    {
        (float Ratio, float Amp, double Decay)[] partials = { (1, 1, 0.12), (2, 0.35f, 0.07), (2.76f, 0.2f, 0.04), (5.4f, 0.06f, 0.02) };
        foreach (var (ratio, amp, decay) in partials)
        {
            Synth.Note(buf, false, new Tone
            {
                Start = at, Gate = gate, Freq = freq * ratio, Amp = amp, Shape = Shape.Sine,
                Env = new Envelope(0.002, decay, 0, 0.03),
            });
        }
    }

    private static float[] ReadyTick()
    {
        var buf = Effect(0.2);
        // The filter closes from 6000 to 900 within 0.03 seconds, so the bright edge is only heard
        // at the onset.
        Synth.Note(buf, false, new Tone
        {
            Gate = 0.15, Freq = Synth.Midi(79), Amp = 1, Shape = Shape.Saw, Env = new Envelope(0.0015, 0.06, 0, 0.05),
            Cutoff = 6000, CutoffEnd = 900, CutoffTime = 0.03,
        });
        // A quiet sine an octave above (91 = 79 + 12) adds a ping to the attack.
        Synth.Note(buf, false, new Tone
        {
            Gate = 0.05, Freq = Synth.Midi(91), Amp = 0.2f, Shape = Shape.Sine, Env = new Envelope(0.001, 0.02, 0, 0.03),
        });
        return Synth.Finish(buf, Peak, 0.001, 0.01);
    }

    private static float[] Click()
    {
        var buf = Effect(0.04);
        uint seed = 0x51C7;
        Synth.Noise(buf, false, 0, 0.04, 0.5f, 0.006, 4500, 1500, ref seed);
        Synth.Note(buf, false, new Tone
        {
            Gate = 0.02, Freq = 1800, Amp = 0.6f, Shape = Shape.Sine, Env = new Envelope(0.0008, 0.008, 0, 0.02),
        });
        return Synth.Finish(buf, Peak, 0.002, 0.004);
    }

    private static float[] Fanfare()
    {
        var buf = Effect(1.5);
        uint seed = 0xFA7;
        // The cutoff opens from 600 to 3200, where the other filtered notes that sweep close
        // theirs; this gives the swelling, brassy onset.
        void Brass(double at, double gate, int note, float amp, double release = 0.08) => Synth.Note(buf, false, new Tone
        {
            Start = at, Gate = gate, Freq = Synth.Midi(note), Amp = amp, Shape = Shape.Saw,
            Env = new Envelope(0.02, 0.2, 0.75, release), Cutoff = 600, CutoffEnd = 3200, CutoffTime = 0.05,
            Vibrato = 0.006f, VibratoRate = 6, VibratoDelay = 0.25,
        });

        // G C E G, a step down, then the big C chord.
        int[] run = { 67, 72, 76, 79 };
        // Starts are 0.12 apart, but each note lasts 0.09 plus a release of 0.08, so the run is
        // slightly joined.
        for (int i = 0; i < run.Length; i++) Brass(i * 0.12, 0.09, run[i], 0.5f);
        Brass(0.5, 0.1, 76, 0.5f);
        // Four notes sound together, hence 0.3 each in place of 0.5. The longer release ends at
        // 0.64 + 0.55 + 0.28 = 1.47, just inside the 1.5 second buffer.
        foreach (int note in new[] { 60, 67, 76, 84 }) Brass(0.64, 0.55, note, 0.3f, 0.28);
        Synth.Noise(buf, false, 0.64, 0.7, 0.15f, 0.15, 9000, 3000, ref seed);
        return Synth.Finish(buf, Peak, 0.002, 0.02);
    }
}
