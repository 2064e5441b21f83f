using System.Collections.Concurrent;

namespace Huddle.Kit;

/// <summary>Oscillator shapes; each is built from whole harmonics so it can be band-limited.</summary>
internal enum Shape { Sine, Triangle, Square, Saw }

/// <summary>Attack, exponential decay towards the sustain level, and a release after the gate closes.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release);

/// <summary>One note for Synth.Note; the optional fields default to a plain tone.</summary>
internal struct Tone
{
    public double Start;
    public double Gate;
    public float Freq;
    public float Amp;
    public Shape Shape;
    public Envelope Env;
    /// <summary>Frequency ratio reached at the end of <see cref="GlideTime"/>, 1 for none.</summary>
    public float GlideTo;
    public double GlideTime;
    /// <summary>Vibrato depth as a frequency fraction, faded in after <see cref="VibratoDelay"/>.</summary>
    public float Vibrato;
    public float VibratoRate;
    public double VibratoDelay;
    /// <summary>Two-pole low-pass cutoff in Hz at the note's start, 0 for none.</summary>
    public float Cutoff;
    /// <summary>Cutoff the filter moves to, with time constant <see cref="CutoffTime"/>.</summary>
    public float CutoffEnd;
    public double CutoffTime;
}

/// <summary>
/// Small synthesis toolkit writing into float buffers. Voices can wrap around the end of the buffer,
/// which makes a loop seamless: a tail that runs past the end sounds at the start, just as it would
/// when the loop repeats.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;
    private const int TableSize = 2048;
    private const int TableMask = TableSize - 1;
    private const float TopHz = 9000f;

    private static readonly float[] SineTable = BuildSine();
    private static readonly int[] HarmonicSteps = { 1, 2, 3, 4, 6, 8, 11, 16, 23, 32, 45, 64 };
    private static readonly ConcurrentDictionary<(Shape, int), float[]> Tables = new();

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A single-cycle table (one guard sample) holding only harmonics below the top frequency.</summary>
    public static float[] Table(Shape shape, float freq)
    {
        int harmonics = 1;
        if (shape != Shape.Sine)
        {
            // A few fixed harmonic counts keep the number of tables (and their build time) small.
            int wanted = Math.Max(1, (int)(TopHz / Math.Max(freq, 1f)));
            foreach (int h in HarmonicSteps)
                if (h <= wanted) harmonics = h;
        }
        return Tables.GetOrAdd((shape, harmonics), static key => BuildTable(key.Item1, key.Item2));
    }

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    private static float[] BuildTable(Shape shape, int harmonics)
    {
        var t = new float[TableSize + 1];
        var sine = SineTable;
        for (int k = 1; k <= harmonics; k++)
        {
            float a = shape switch
            {
                Shape.Sine => k == 1 ? 1 : 0,
                Shape.Square => k % 2 == 1 ? 1f / k : 0,
                Shape.Triangle => k % 2 == 1 ? ((k / 2) % 2 == 0 ? 1f : -1f) / (k * k) : 0,
                _ => 1f / k,
            };
            if (a == 0) continue;
            // Whole harmonics index the sine table exactly, so no trigonometry per entry.
            for (int i = 0; i < TableSize; i++) t[i] += a * sine[(i * k) & TableMask];
        }
        float peak = 0;
        for (int i = 0; i < TableSize; i++) peak = Math.Max(peak, Math.Abs(t[i]));
        for (int i = 0; i < TableSize; i++) t[i] /= peak;
        t[TableSize] = t[0];
        return t;
    }

    // Phase is a 32-bit fraction of a cycle: the top bits index the table, the rest interpolate, and
    // overflow wraps the cycle for free.
    private const int FracBits = 32 - 11;
    private const float FracScale = 1f / (1 << FracBits);

    private static float Read(float[] table, uint phase)
    {
        int i = (int)(phase >> FracBits);
        float f = (phase & ((1u << FracBits) - 1)) * FracScale;
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }

    private static uint Increment(double hz) => (uint)(hz / SampleRate * 4294967296.0);

    private static float LowpassCoefficient(float hz)
    {
        float w = 2 * MathF.PI * hz / SampleRate;
        return w / (1 + w);
    }

    /// <summary>Adds one note; with <paramref name="wrap"/> the part past the end lands at the start.</summary>
    public static void Note(float[] buf, bool wrap, in Tone tone) => Note(buf, wrap, tone, stackalloc[] { tone.Freq });

    /// <summary>
    /// Adds several oscillators sharing the tone's envelope, filter and modulation (a chord, or a
    /// detuned stack); <see cref="Tone.Freq"/> is ignored in favour of <paramref name="freqs"/>.
    /// </summary>
    public static void Note(float[] buf, bool wrap, in Tone tone, ReadOnlySpan<float> freqs)
    {
        int start = Samples(tone.Start);
        int gate = Samples(tone.Gate);
        int release = Math.Max(1, Samples(tone.Env.Release));
        int length = gate + release;

        int count = freqs.Length;
        var tables = new float[count][];
        Span<uint> phases = stackalloc uint[count];
        Span<uint> steps = stackalloc uint[count];
        float highest = tone.GlideTo > 1 ? tone.GlideTo : 1;
        for (int k = 0; k < count; k++)
        {
            tables[k] = Table(tone.Shape, freqs[k] * highest);
            steps[k] = Increment(freqs[k]);
            phases[k] = 0;
        }

        // The envelope runs incrementally: a linear attack, then a multiplicative decay towards sustain.
        int attack = Math.Max(1, Samples(tone.Env.Attack));
        float invAttack = 1f / attack, invRelease = 1f / release;
        float sustain = (float)tone.Env.Sustain;
        float decayStep = (float)Math.Exp(-1.0 / (Math.Max(tone.Env.Decay, 1e-4) * SampleRate));
        float decay = 1, held = 0;

        // Glide and vibrato scale every oscillator's frequency by one factor.
        double bend = 1, glideStep = 1;
        int glideSamples = 0;
        if (tone.GlideTo > 0 && tone.GlideTo != 1 && tone.GlideTime > 0)
        {
            glideSamples = Math.Max(1, Samples(tone.GlideTime));
            glideStep = Math.Pow(tone.GlideTo, 1.0 / glideSamples);
        }
        bool vibrato = tone.Vibrato > 0;
        uint vibInc = Increment(tone.VibratoRate), vibPhase = 0;
        int vibDelay = Samples(tone.VibratoDelay), vibRamp = Samples(0.2);

        // The cutoff glides exponentially; its coefficient is refreshed every few samples, which is inaudible.
        const int CutoffEvery = 32;
        bool filter = tone.Cutoff > 0;
        float cutoffEnd = tone.CutoffEnd == 0 ? tone.Cutoff : tone.CutoffEnd;
        float excess = tone.Cutoff - cutoffEnd;
        float cutoffStep = tone.CutoffTime > 0 ? MathF.Exp(-CutoffEvery / (float)(tone.CutoffTime * SampleRate)) : 0;
        float coefficient = 0, lp1 = 0, lp2 = 0;
        float amp = tone.Amp;
        var sine = SineTable;

        for (int n = 0; n < length; n++)
        {
            int idx = start + n;
            if (idx >= buf.Length)
            {
                if (!wrap) break;
                idx %= buf.Length;
            }
            float env;
            if (n < gate)
            {
                if (n < attack) env = n * invAttack;
                else
                {
                    env = sustain + (1 - sustain) * decay;
                    decay *= decayStep;
                }
                held = env;
            }
            else
            {
                float r = 1 - (n - gate + 1) * invRelease;
                env = held * r * r;
            }

            float s = 0;
            for (int k = 0; k < count; k++)
            {
                s += Read(tables[k], phases[k]);
                phases[k] += steps[k];
            }
            if (filter)
            {
                if (n % CutoffEvery == 0)
                {
                    coefficient = LowpassCoefficient(cutoffEnd + excess);
                    excess *= cutoffStep;
                }
                lp1 += coefficient * (s - lp1);
                lp2 += coefficient * (lp1 - lp2);
                s = lp2;
            }
            buf[idx] += s * amp * env;

            bool bent = false;
            if (n < glideSamples)
            {
                bend *= glideStep;
                bent = true;
            }
            double factor = bend;
            if (vibrato && n > vibDelay)
            {
                float depth = tone.Vibrato * Math.Min(1f, (n - vibDelay) / (float)vibRamp);
                factor *= 1 + depth * Read(sine, vibPhase);
                vibPhase += vibInc;
                bent = true;
            }
            if (bent)
            {
                for (int k = 0; k < count; k++) steps[k] = Increment(freqs[k] * factor);
            }
        }
    }

    /// <summary>A band of noise (two-pole low-pass, one-pole high-pass) with a fast attack and exponential decay.</summary>
    public static void Noise(float[] buf, bool wrap, double startSec, double seconds, float amp,
        double decay, float lowpass, float highpass, ref uint seed)
    {
        int start = Samples(startSec);
        int length = Samples(seconds);
        int attack = Math.Max(1, Samples(0.001));
        int release = Math.Max(1, Math.Min(length / 3, Samples(0.01)));
        float a = LowpassCoefficient(lowpass), h = LowpassCoefficient(highpass);
        float lp1 = 0, lp2 = 0, low = 0;
        float fall = (float)Math.Exp(-1.0 / (decay * SampleRate)), level = 1;
        for (int n = 0; n < length; n++)
        {
            int idx = start + n;
            if (idx >= buf.Length)
            {
                if (!wrap) break;
                idx %= buf.Length;
            }
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float white = (seed / (float)uint.MaxValue) * 2 - 1;
            lp1 += a * (white - lp1);
            lp2 += a * (lp1 - lp2);
            low += h * (lp2 - low);
            float edge = Math.Min(1f, Math.Min((n + 1f) / attack, (length - n) / (float)release));
            buf[idx] += (lp2 - low) * amp * level * edge;
            level *= fall;
        }
    }

    /// <summary>A kick drum: a sine whose pitch drops quickly from a click to a low thump.</summary>
    public static void Kick(float[] buf, bool wrap, double startSec, float amp)
    {
        int start = Samples(startSec);
        int length = Samples(0.32);
        int attack = Samples(0.002);
        float pitchFall = MathF.Exp(-1f / (0.035f * SampleRate));
        float ampFall = MathF.Exp(-1f / (0.11f * SampleRate));
        float excess = 110, level = 1;
        uint phase = 0;
        var sine = SineTable;
        for (int n = 0; n < length; n++)
        {
            int idx = start + n;
            if (idx >= buf.Length)
            {
                if (!wrap) break;
                idx %= buf.Length;
            }
            float edge = Math.Min(1f, Math.Min((n + 1f) / attack, (length - n) / (float)attack / 4));
            buf[idx] += Read(sine, phase) * amp * level * edge;
            phase += Increment(45 + excess);
            excess *= pitchFall;
            level *= ampFall;
        }
    }

    /// <summary>A steady tone whose frequency is rounded to whole cycles per buffer, so it repeats seamlessly.</summary>
    public static void Drone(float[] buf, float freq, float amp, Shape shape, int swellCycles, float swellDepth)
    {
        double seconds = buf.Length / (double)SampleRate;
        double cycles = Math.Max(1, Math.Round(freq * seconds));
        uint inc = (uint)(cycles / buf.Length * 4294967296.0);
        uint swellInc = (uint)(swellCycles / (double)buf.Length * 4294967296.0);
        var table = Table(shape, freq);
        uint phase = 0, swell = 0;
        var sine = SineTable;
        for (int n = 0; n < buf.Length; n++)
        {
            float gain = 1 - swellDepth * 0.5f * (1 - Read(sine, swell));
            buf[n] += Read(table, phase) * amp * gain;
            phase += inc;
            swell += swellInc;
        }
    }

    /// <summary>Adds delayed, quieter copies, reading around the end of the buffer so a loop stays seamless.</summary>
    public static void Echo(float[] buf, double delaySec, float feedback, int taps)
    {
        var dry = (float[])buf.Clone();
        int d = Samples(delaySec);
        float g = feedback;
        for (int tap = 1; tap <= taps; tap++, g *= feedback)
        {
            int offset = (d * tap) % buf.Length;
            for (int n = 0; n < buf.Length; n++)
            {
                int from = n - offset;
                if (from < 0) from += buf.Length;
                buf[n] += dry[from] * g;
            }
        }
    }

    /// <summary>Fades the edges (for one-shot sounds) and scales the peak to <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] buf, float peak, double fadeIn, double fadeOut)
    {
        int fin = Samples(fadeIn), fout = Samples(fadeOut);
        for (int n = 0; n < fin && n < buf.Length; n++) buf[n] *= n / (float)fin;
        for (int n = 0; n < fout && n < buf.Length; n++) buf[buf.Length - 1 - n] *= n / (float)fout;
        float max = 0;
        foreach (float s in buf) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
        {
            float k = peak / max;
            for (int n = 0; n < buf.Length; n++) buf[n] *= k;
        }
        return buf;
    }
}
