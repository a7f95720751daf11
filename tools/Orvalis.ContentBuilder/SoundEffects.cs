using Orvalis.AssetBundleManagement;
using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

/// <summary>
/// The game's sound effects, synthesized: mono samples at the game's output rate, each made of
/// struck partials and a little filtered noise. Hits are bright and high, misses low and dull,
/// so a player hears a judgement before reading it. Every effect sounds from its first sample
/// (a tap's sound must not lag the finger) and fades to silence at its end; the hold loop is a
/// whole number of cycles of every partial, so it plays round with no seam.
/// </summary>
/// <remarks>
/// Like the synthesizer, only plain arithmetic and fixed seeds go into the samples (decays are
/// products, not library exponentials), so the effects are the same bytes on every machine.
/// </remarks>
internal static class SoundEffects
{
    public const int RATE = Synthesizer.RATE;

    /// <summary>The ramp every effect starts with: short enough that the sound is there at once, long enough not to click.</summary>
    public const double ATTACK_SECONDS = 0.00025;

    /// <summary>The fade every one-shot effect ends with, so its last sample is silence.</summary>
    public const double FADE_SECONDS = 0.006;

    public const double HOLD_LOOP_SECONDS = 0.5;

    private const long NOISE_SEED = 7;

    /// <summary>The effect of that name, as samples in [-1, 1].</summary>
    public static float[] Render(string name) => name switch
    {
        SoundBank.SE_TAP => Tap(),
        SoundBank.SE_TAPMISS => TapMiss(),
        SoundBank.SE_FRICK => Flick(),
        SoundBank.SE_FRICKMISS => FlickMiss(),
        SoundBank.SE_HOLDING => Holding(),
        SoundBank.SE_HOLDFAIL => HoldFail(),
        SoundBank.SE_HOLDEND => HoldEnd(),
        SoundBank.SE_DECIDE => Decide(),
        SoundBank.SE_GAMESTART => GameStart(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such effect."),
    };

    // A short glassy tick: a high note with two overtones over a click of bright noise.
    private static float[] Tap()
    {
        var samples = new double[Frames(0.06)];
        Strike(samples, 0, 1760.0, 1.0, 75.0, [1.0, 0.35, 0.12]);
        Noise(samples, 0, 0.005, 0.5, 6000.0, highPass: true, "tap");
        return Finish(samples, 0.8);
    }

    // A soft knock, falling a little in pitch: the tap's note two octaves and more below, without the sparkle.
    private static float[] TapMiss()
    {
        var samples = new double[Frames(0.09)];
        Glide(samples, 0, samples.Length, 300.0, 220.0, 1.0, 35.0, [1.0, 0.25]);
        Noise(samples, 0, 0.008, 0.25, 900.0, highPass: false, "tapmiss");
        return Finish(samples, 0.7);
    }

    // A quick upward swish: a rising whistle inside high noise.
    private static float[] Flick()
    {
        var samples = new double[Frames(0.09)];
        Glide(samples, 0, samples.Length, 1400.0, 3600.0, 1.0, 38.0, [1.0, 0.3]);
        Noise(samples, 0, 0.09, 0.35, 5000.0, highPass: true, "frick");
        return Finish(samples, 0.75);
    }

    // The swish turned down and dulled: a falling, low whistle.
    private static float[] FlickMiss()
    {
        var samples = new double[Frames(0.11)];
        Glide(samples, 0, samples.Length, 520.0, 240.0, 1.0, 28.0, [1.0, 0.2]);
        Noise(samples, 0, 0.05, 0.15, 1200.0, highPass: false, "frickmiss");
        return Finish(samples, 0.65);
    }

    // A shimmering chord held while the finger stays: A5, E6 and A6, a slightly sharp A5 beating
    // against it, and a tremolo. Each of them turns a whole number of times in the loop.
    private static float[] Holding()
    {
        var frames = Frames(HOLD_LOOP_SECONDS);
        var samples = new float[frames];
        (double Hertz, double Gain)[] partials = [(880.0, 1.0), (884.0, 0.35), (1320.0, 0.45), (1760.0, 0.2)];
        const double TREMOLO_HERTZ = 8.0;
        var peak = 0.0;
        var values = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var value = 0.0;
            foreach (var (hertz, gain) in partials)
            {
                value += gain * Wave.Sine(hertz * i / RATE);
            }

            values[i] = value * (1.0 + 0.25 * Wave.Sine(TREMOLO_HERTZ * i / RATE));
            peak = Math.Max(peak, Math.Abs(values[i]));
        }

        // Under the music, not over it.
        const double LEVEL = 0.35;
        for (var i = 0; i < frames; i++)
        {
            samples[i] = (float)(values[i] * LEVEL / peak);
        }

        return samples;
    }

    // Two dull notes falling a fourth, G4 to D4: the hold let go.
    private static float[] HoldFail()
    {
        var samples = new double[Frames(0.32)];
        Strike(samples, 0, 392.0, 1.0, 12.0, [1.0, 0.0, 0.11]);
        Strike(samples, Frames(0.11), 293.7, 1.0, 12.0, [1.0, 0.0, 0.11]);
        Noise(samples, 0, 0.01, 0.2, 800.0, highPass: false, "holdfail");
        return Finish(samples, 0.6);
    }

    // A bright bell, G6 with its fifth above: the hold carried to its end.
    private static float[] HoldEnd()
    {
        var samples = new double[Frames(0.25)];
        Strike(samples, 0, 1568.0, 1.0, 18.0, [1.0, 0.0, 0.3]);
        Strike(samples, 0, 2349.3, 0.45, 22.0, [1.0]);
        Noise(samples, 0, 0.004, 0.3, 7000.0, highPass: true, "holdend");
        return Finish(samples, 0.75);
    }

    // Two bells up a fifth, C6 then G6: yes, that one.
    private static float[] Decide()
    {
        var samples = new double[Frames(0.35)];
        double[] bell = [1.0, 0.4, 0.15];
        Strike(samples, 0, 1046.5, 0.8, 14.0, bell);
        Strike(samples, Frames(0.07), 1568.0, 1.0, 12.0, bell);
        Noise(samples, 0, 0.004, 0.25, 7000.0, highPass: true, "decide");
        return Finish(samples, 0.8);
    }

    // A rising arpeggio up two octaves of C major over a swelling low C, the last note ringing.
    private static float[] GameStart()
    {
        var samples = new double[Frames(0.9)];
        double[] notes = [523.25, 659.26, 783.99, 1046.5, 1318.5, 1568.0, 2093.0];
        double[] bell = [1.0, 0.35, 0.1];
        const double STEP_SECONDS = 0.055;
        for (var n = 0; n < notes.Length; n++)
        {
            var last = n == notes.Length - 1;
            Strike(samples, Frames(n * STEP_SECONDS), notes[n], 0.7 + 0.05 * n, last ? 5.0 : 10.0, bell);
        }

        Swell(samples, 261.63, 0.35, Frames(notes.Length * STEP_SECONDS));
        Noise(samples, 0, 0.004, 0.3, 6000.0, highPass: true, "gamestart");
        return Finish(samples, 0.85);
    }

    private static int Frames(double seconds) => (int)Math.Round(seconds * RATE);

    // One decay step per sample: exp(-rate / RATE) to well within a part in a million at these rates.
    private static double DecayStep(double perSecond)
    {
        var x = perSecond / RATE;
        return 1.0 - x + x * x / 2.0 - x * x * x / 6.0;
    }

    /// <summary>A struck note: harmonics of <paramref name="hertz"/> at the given gains, decaying together.</summary>
    private static void Strike(double[] into, int start, double hertz, double gain, double decayPerSecond, double[] harmonics)
    {
        var step = DecayStep(decayPerSecond);
        var level = gain;
        for (var i = 0; start + i < into.Length; i++)
        {
            var value = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                if (harmonics[h] != 0.0)
                {
                    value += harmonics[h] * Wave.Sine(hertz * (h + 1) * i / RATE);
                }
            }

            into[start + i] += value * level;
            level *= step;
        }
    }

    /// <summary>A struck note whose pitch slides from one frequency to another over <paramref name="length"/> samples.</summary>
    private static void Glide(double[] into, int start, int length, double from, double to, double gain, double decayPerSecond, double[] harmonics)
    {
        var step = DecayStep(decayPerSecond);
        var level = gain;
        var phase = 0.0;
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var progress = i / (double)length;

            // Eased, so most of the slide is heard near the start, as a voice would bend.
            var eased = 1.0 - (1.0 - progress) * (1.0 - progress);
            var value = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                value += harmonics[h] * Wave.Sine(phase * (h + 1));
            }

            into[start + i] += value * level;
            phase += (from + (to - from) * eased) / RATE;
            level *= step;
        }
    }

    /// <summary>A low note swelling in and dying away over <paramref name="length"/> samples, under an arpeggio.</summary>
    private static void Swell(double[] into, double hertz, double gain, int length)
    {
        for (var i = 0; i < into.Length; i++)
        {
            var t = i / (double)length;
            var shape = t < 1.0 ? t : Math.Max(0.0, 1.0 - (t - 1.0) * 0.8);
            into[i] += gain * shape * (Wave.Sine(hertz * i / RATE) + 0.3 * Wave.Sine(2.0 * hertz * i / RATE));
        }
    }

    /// <summary>A burst of noise, filtered to its bright or its dull side, dying away over <paramref name="seconds"/>.</summary>
    private static void Noise(double[] into, int start, double seconds, double gain, double cutoff, bool highPass, string stream)
    {
        var random = SplitMix.For(NOISE_SEED, stream);
        var factor = Wave.LowPassFactor(cutoff, RATE);
        var length = seconds * RATE;
        var low = 0.0;
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var x = random.Noise();
            low += factor * (x - low);
            var fade = 1.0 - i / length;
            into[start + i] += (highPass ? x - low : low) * fade * fade * gain;
        }
    }

    // The attack ramp, the closing fade, and the loudest sample set to the effect's level.
    private static float[] Finish(double[] samples, double level)
    {
        var attack = ATTACK_SECONDS * RATE;
        var fade = FADE_SECONDS * RATE;
        var peak = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var fromEnd = samples.Length - 1 - i;
            if (i < attack)
            {
                samples[i] *= i / attack;
            }

            if (fromEnd < fade)
            {
                samples[i] *= fromEnd / fade;
            }

            peak = Math.Max(peak, Math.Abs(samples[i]));
        }

        var result = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            result[i] = (float)(samples[i] * level / peak);
        }

        return result;
    }
}
