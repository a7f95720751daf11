using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// The rave sounds: the supersaw (seven saws a few cents apart, fanned across the stereo field) as
// a lead and as chords, and a kit with a hard, driven kick for happy hardcore and trance drops.
public static partial class Synthesizer
{
    private const int SUPERSAW_VOICES = 7;
    private const double SUPERSAW_LEAD_RELEASE = 0.09;
    private const double SUPERSAW_CHORD_RELEASE = 0.2;

    // The voices' pitch offsets and where each sits from left (-1) to right (1): the outer pair
    // beats fastest and sits widest, and each side holds flat and sharp voices alike, so the wall
    // is wide but neither side drifts off the note.
    private static readonly double[] SUPERSAW_DETUNE = [-0.0115, -0.0068, -0.0031, 0.0, 0.0029, 0.0071, 0.0112];
    private static readonly double[] SUPERSAW_PAN = [-1.0, 0.67, -0.33, 0.0, 0.33, -0.67, 1.0];

    // Fixed, scattered start phases: seven saws starting together would strike as one loud edge.
    private static readonly double[] SUPERSAW_PHASE = [0.0, 0.41, 0.13, 0.72, 0.29, 0.86, 0.57];

    /// <summary>One sample of the supersaw at <paramref name="hertz"/>, split into its centre and the share panned to each side.</summary>
    private static (double Centre, double Left, double Right) SupersawSample(Span<double> phases, double hertz)
    {
        double centre = 0, left = 0, right = 0;
        for (var k = 0; k < SUPERSAW_VOICES; k++)
        {
            var step = hertz * (1.0 + SUPERSAW_DETUNE[k]) / RATE;
            phases[k] += step;
            var saw = Wave.Saw(phases[k], step);
            var pan = SUPERSAW_PAN[k];
            centre += saw * (1.0 - Math.Abs(pan));
            left += saw * Math.Max(0.0, -pan);
            right += saw * Math.Max(0.0, pan);
        }

        return (centre, left, right);
    }

    private static void StartPhases(Span<double> phases)
    {
        for (var k = 0; k < SUPERSAW_VOICES; k++)
        {
            phases[k] = SUPERSAW_PHASE[k];
        }
    }

    // A supersaw lead: bright at the strike, the filter settling a little while it is held, so a
    // charted note has a sharp edge; the fan goes to the sides of the lead's bus.
    private static void SupersawLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, SUPERSAW_LEAD_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        Span<double> phases = stackalloc double[SUPERSAW_VOICES];
        StartPhases(phases);
        var opening = 1.0;
        var closing = Decay(0.12);
        double c1 = 0, c2 = 0, l1 = 0, l2 = 0, r1 = 0, r2 = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            opening *= closing;
            var factor = Wave.LowPassFactor(3800.0 + 3200.0 * opening, RATE);
            var (centre, left, right) = SupersawSample(phases, hertz);
            c1 += factor * (centre - c1);
            c2 += factor * (c1 - c2);
            l1 += factor * (left - l1);
            l2 += factor * (l1 - l2);
            r1 += factor * (right - r1);
            r2 += factor * (r1 - r2);
            var level = Envelope(i, held, 0.002, 0.2, 0.4, SUPERSAW_LEAD_RELEASE) * LEAD_GAIN * 0.4;
            bus.Add(start + i, (c2 + l2) * level, (c2 + r2) * level);
        }
    }

    // Supersaw chords: darker than the lead and wide, for stabs and held walls alike.
    private static void SupersawChord(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        Span<double> phases = stackalloc double[SUPERSAW_VOICES];
        StartPhases(phases);
        var factor = Wave.LowPassFactor(3200, RATE);
        double l1 = 0, l2 = 0, r1 = 0, r2 = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var (centre, left, right) = SupersawSample(phases, hertz);
            l1 += factor * (left + 0.5 * centre - l1);
            l2 += factor * (l1 - l2);
            r1 += factor * (right + 0.5 * centre - r1);
            r2 += factor * (r1 - r2);
            var level = Envelope(i, held, 0.005, 0.25, 0.8, release) * CHORD_GAIN * 0.9;
            bus.Add(start + i, l2 * level, r2 * level);
        }
    }

    // The hard kick: a fast dive from a punchy top to a low body, driven into the clipper so it
    // squares off, with a short filtered click on top where the beat lands.
    private static void RaveKick(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.34 * RATE;
        var gain = KICK_GAIN * (accent ? 0.8 : 0.7);
        var pitchDecay = Decay(0.022);
        var ampDecay = Decay(0.16);
        var clickFilter = Wave.LowPassFactor(3500, RATE);
        var click = 0.003 * RATE;
        double phase = 0, pitch = 1, level = 1, grit = 0, grit2 = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += (52.0 + 260.0 * pitch) / RATE;
            pitch *= pitchDecay;
            level *= ampDecay;
            var fade = 1.0 - i / length;
            var value = 0.75 * SoftClip(2.6 * Wave.Sine(phase)) * level * fade;
            if (i < click)
            {
                grit += clickFilter * (noise.Noise() - grit);
                grit2 += clickFilter * (grit - grit2);
                value += 1.4 * grit2 * (1.0 - i / click);
            }

            bus.Add(start + i, value * gain, value * gain);
        }
    }

    // The rave's backbeat: one hard crack of band-passed noise that leaves a short, clap-like room,
    // with a short tone for a body. A single edge rather than a clap's three bursts, so each hit of
    // a sixteenth roll starts where its step is; all of it under the air, so it cracks without hiss.
    private static void RaveSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.2 * RATE;
        var gain = SNARE_GAIN * (accent ? 1.05 : 0.85);
        var crackDecay = Decay(0.012);
        var roomDecay = Decay(0.06);
        var smooth = Wave.LowPassFactor(6500, RATE);
        var filter = new Resonant();
        double crack = 1, room = 0.35, soft1 = 0, soft2 = 0, phase = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            crack *= crackDecay;
            room *= roomDecay;
            filter.Run(noise.Noise(), 1700, 0.9);
            soft1 += smooth * (filter.Band - soft1);
            soft2 += smooth * (soft1 - soft2);
            phase += 210.0 / RATE;
            var body = i < 0.06 * RATE ? 1.0 - i / (0.06 * RATE) : 0.0;
            var value = (2.0 * soft2 * (crack + room) + 0.45 * Wave.Sine(phase) * body * body) * (1.0 - i / length) * gain;
            bus.Add(start + i, value * 0.95, value);
        }
    }

    // Noise rung through a band near 6 kHz and smoothed twice over it, so the hats tick without hiss.
    private static void RaveHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? 0.22 : 0.04) * RATE;
        var gain = HAT_GAIN * (open ? 1.6 : 2.0);
        var smooth = Wave.LowPassFactor(6500, RATE);
        var filter = new Resonant();
        double soft1 = 0, soft2 = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            filter.Run(noise.Noise(), 6000, 0.8);
            soft1 += smooth * (filter.Band - soft1);
            soft2 += smooth * (soft1 - soft2);
            var fade = 1.0 - i / length;
            var value = soft2 * fade * fade * gain;
            bus.Add(start + i, value * 0.85, value);
        }
    }
}
