using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// The quiet end of the catalogue: an FM electric piano and a hammered piano for chords and
// leads, a round bass, and a dusty kit that sounds sampled off an old record. Every voice
// strikes at full level on its step (the piano's and the kit's attacks are where charts sit)
// and keeps its partials under 12 kHz, so the mellow songs stay free of hiss.
public static partial class Synthesizer
{
    private const double EPIANO_RELEASE = 0.3;
    private const double PIANO_RELEASE = 0.35;
    private const double WARM_RELEASE = 0.06;

    // The tine's chime sits this many times over the note; its sidebands reach twice as far,
    // so it thins out up the keyboard and is gone where they would pass into the air.
    private const double TINE_RATIO = 7.0;
    private const double TINE_CEILING_HERTZ = 6000;

    // Piano partials stop here: above it a struck string is mostly hammer noise, which a mellow
    // mix does not want.
    private const double PIANO_CEILING_HERTZ = 9500;
    private const int PIANO_PARTIALS = 10;

    // The dusty kit is held to this many samples and loudness steps (about 16 kHz and 7 bits),
    // then smoothed under this cut-off: grit in the presence band, nothing in the air.
    private const int DUSTY_HOLD = 3;
    private const double DUSTY_LEVELS = 64.0;
    private const double DUSTY_CUTOFF_HERTZ = 4500;
    private static readonly double DUSTY_SMOOTHING = Wave.LowPassFactor(DUSTY_CUTOFF_HERTZ, RATE);

    // Two operators: a modulator at the note's own pitch whose depth falls from a bright strike
    // to a mellow hum (the tine's decay), and a short inharmonic chime over it at the strike.
    private static void EPianoTone(Bus bus, Tone tone, double release, double gain, double tremoloDepth)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        var step = hertz / RATE;

        // Low notes ring longer than high ones, as real tines do.
        var ampDecay = Decay(Math.Clamp(2.4 - hertz / 600.0, 0.7, 2.2));
        var brightDecay = Decay(0.18);
        var chimeDecay = Decay(0.025);
        var chimeDepth = 1.3 * Math.Max(0.0, 1.0 - hertz * TINE_RATIO / TINE_CEILING_HERTZ);
        double phase = 0, chime = 0, level = 1, bright = 1, chimeLevel = 1, tremolo = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            chime += step * TINE_RATIO;
            tremolo += 3.6 / RATE;
            level *= ampDecay;
            bright *= brightDecay;
            chimeLevel *= chimeDecay;

            // Depths in radians, as FM is usually reckoned; the phases are in cycles.
            var index = 0.4 + 2.2 * bright;
            var modulator = index * Wave.Sine(phase) + chimeDepth * chimeLevel * Wave.Sine(chime);
            var raw = Wave.Sine(phase + modulator / Wave.TWO_PI);
            var value = raw * level * Envelope(i, held, 0.001, 0, 1, release) * gain;
            var sway = tremoloDepth * Wave.Sine(tremolo);
            bus.Add(start + i, value * (1.0 + sway), value * (1.0 - sway));
        }
    }

    private static void EPianoChord(Bus bus, Tone tone, double release) => EPianoTone(bus, tone, release, CHORD_GAIN * 1.7, 0.25);

    private static void EPianoLead(Bus bus, Tone tone) => EPianoTone(bus, tone, EPIANO_RELEASE, LEAD_GAIN * 0.85, 0);

    // A hammered string pair: partials a touch sharp of the harmonics (stiff wire), the higher
    // ones dying first, two strings under a cent apart for the slow beat, and a felt thump.
    private static void PianoTone(Bus bus, Tone tone, double release, double gain)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        Span<double> steps = stackalloc double[PIANO_PARTIALS];
        Span<double> decays = stackalloc double[PIANO_PARTIALS];
        Span<double> levels = stackalloc double[PIANO_PARTIALS];
        Span<double> phases = stackalloc double[PIANO_PARTIALS];
        Span<double> detuned = stackalloc double[PIANO_PARTIALS];
        var partials = 0;
        var ring = Math.Clamp(3.0 - hertz / 400.0, 0.8, 2.8);
        for (var k = 1; k <= PIANO_PARTIALS; k++)
        {
            var partialHertz = k * hertz * Math.Sqrt(1.0 + 0.0004 * k * k);
            if (partialHertz > PIANO_CEILING_HERTZ)
            {
                break;
            }

            steps[partials] = partialHertz / RATE;
            decays[partials] = Decay(ring / (1.0 + 1.5 * (k - 1)));
            levels[partials] = 1.0 / (k * Math.Sqrt(k));
            phases[partials] = 0.0;
            detuned[partials] = 0.0;
            partials++;
        }

        var thump = Wave.LowPassFactor(700, RATE);

        // The thump's noise is a stream of the note's own, so a note sounds the same wherever
        // the song's other noises stand.
        var noise = SplitMix.For(start, "piano");
        var thumpLength = 0.008 * RATE;
        double felt = 0, soft = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var raw = 0.0;
            for (var k = 0; k < partials; k++)
            {
                phases[k] += steps[k];
                detuned[k] += steps[k] * 1.0004;
                levels[k] *= decays[k];
                raw += levels[k] * (Wave.Sine(phases[k]) + 0.5 * Wave.Sine(detuned[k]));
            }

            if (i < thumpLength)
            {
                felt += thump * (noise.Noise() - felt);
                soft += thump * (felt - soft);
                raw += 2.0 * soft * (1.0 - i / thumpLength);
            }

            bus.Add(start + i, raw * 0.45 * Envelope(i, held, 0.0015, 0, 1, release) * gain);
        }
    }

    private static void PianoChord(Bus bus, Tone tone, double release) => PianoTone(bus, tone, release, CHORD_GAIN * 2.8);

    private static void PianoLead(Bus bus, Tone tone) => PianoTone(bus, tone, PIANO_RELEASE, LEAD_GAIN * 1.2);

    // A round bass: a sine with a little of its octave and twelfth, rounded further by a gentle
    // saturation and a low-pass that closes a little after the pluck.
    private static void WarmBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var closing = Decay(0.12);
        double phase = 0, low = 0, open = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            open *= closing;
            var raw = Wave.Sine(phase) + (0.18 + 0.2 * open) * Wave.Sine(phase * 2) + 0.08 * Wave.Sine(phase * 3);
            low += Wave.LowPassFactor(350.0 + 900.0 * open, RATE) * (SoftClip(1.3 * raw) - low);
            var value = low * Envelope(i, held, 0.003, 0.3, 0.8, release) * BASS_GAIN * 1.25;
            bus.Add(start + i, value, value);
        }
    }

    // The record's grain: fewer samples and loudness steps, then smoothed so the steps' edges
    // do not hiss.
    private struct Dust
    {
        private double held;
        private double low1;
        private double low2;
        private int count;

        public double Run(double x)
        {
            if (count++ % DUSTY_HOLD == 0)
            {
                held = Math.Round(x * DUSTY_LEVELS) / DUSTY_LEVELS;
            }

            low1 += DUSTY_SMOOTHING * (held - low1);
            low2 += DUSTY_SMOOTHING * (low1 - low2);
            return low2;
        }
    }

    // A soft felt kick: a low sine thudding down from its strike, no click.
    private static void DustyKick(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.4 * RATE;
        var gain = KICK_GAIN * (accent ? 1.0 : 0.85);
        var pitchDecay = Decay(0.025);
        var ampDecay = Decay(0.16);
        var dust = new Dust();
        var feltFilter = Wave.LowPassFactor(1200, RATE);
        double phase = 0, pitch = 1, level = 1, felt = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += (52.0 + 70.0 * pitch) / RATE;
            pitch *= pitchDecay;
            level *= ampDecay;
            felt += feltFilter * (noise.Noise() - felt);
            var strike = i < 0.004 * RATE ? 0.5 * felt : 0.0;
            var value = dust.Run(SoftClip(1.4 * Wave.Sine(phase)) * level + strike) * (1.0 - i / length) * gain;
            bus.Add(start + i, value, value);
        }
    }

    // A snare heard through an old speaker: a short body and a band of wires around 2 kHz.
    private static void DustySnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.25 * RATE;
        var gain = SNARE_GAIN * (accent ? 1.1 : 0.9);
        var bodyDecay = Decay(0.04);
        var wireDecay = Decay(0.08);
        var wires = new Resonant();
        var dust = new Dust();
        double phase = 0, body = 1, rattle = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += 200.0 / RATE;
            body *= bodyDecay;
            rattle *= wireDecay;
            wires.Run(noise.Noise(), 2000, 1.1);
            var raw = 0.7 * Wave.Sine(phase) * body + 1.6 * wires.Band * rattle;
            var value = dust.Run(raw) * (1.0 - i / length) * gain;
            bus.Add(start + i, value * 0.95, value);
        }
    }

    // Hats with the top worn off: a band of noise under the kit's cut-off, closed short.
    private static void DustyHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? 0.22 : 0.05) * RATE;
        var gain = HAT_GAIN * 1.3;
        var highPass = Wave.LowPassFactor(3000, RATE);
        var dust = new Dust();
        var low = 0.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var x = noise.Noise();
            low += highPass * (x - low);
            var fade = 1.0 - i / length;
            var value = dust.Run(x - low) * fade * fade * gain;
            bus.Add(start + i, value * 0.9, value);
        }
    }
}
