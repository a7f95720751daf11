using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// The funk band and the house club: a tight dry kit, a deep four-on-the-floor kit, a slapped
// bass, a brass section and the short piano-organ stab of house records. Every one of them
// hits hard on its step, since these songs' charts sit on the stabs and the bass as much as on
// the drums.
public static partial class Synthesizer
{
    private const double SLAP_RELEASE = 0.04;
    private const double BRASS_RELEASE = 0.09;
    private const double STAB_RELEASE = 0.08;

    // The brass section: one saw on the note and four quieter ones a few cents round it, so the
    // chorus shimmers without the players' beating swallowing the attack.
    private static readonly double[] BRASS_SPREAD = [1.0, 1.0045, 0.9955, 1.009, 0.991];

    // A short, dry kick with a felt beater: it punches and gets out of the bass's way.
    private static void FunkKick(Bus bus, int start, bool accent, SplitMix noise) =>
        SweptKick(bus, start, KICK_GAIN * (accent ? 0.65 : 0.55), noise, new KickShape(Seconds: 0.28, PitchSeconds: 0.018, LevelSeconds: 0.1, ClickHertz: 3500, BaseHertz: 62.0, SweepHertz: 95.0, Drive: 1.3, ClickSeconds: 0.004, ClickLevel: 0.8));

    // A tuned-up crack: the rim and a tight head, short wires. A plain hit is a ghost note, an
    // accent the backbeat.
    private static void FunkSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.2 * RATE;
        var gain = SNARE_GAIN * (accent ? 0.75 : 0.35);
        var highPass = Wave.LowPassFactor(1800, RATE);
        var smooth = Wave.LowPassFactor(9000, RATE);
        var bodyDecay = Decay(0.035);
        var wireDecay = Decay(0.06);
        double head = 0, rim = 0, low = 0, soft = 0, body = 1, wires = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            head += 230.0 / RATE;
            rim += 410.0 / RATE;
            body *= bodyDecay;
            wires *= wireDecay;
            var x = noise.Noise();
            low += highPass * (x - low);
            soft += smooth * (x - low - soft);
            var crack = i < 0.002 * RATE ? 0.9 : 0.0;
            var fade = 1.0 - i / length;
            var value = (0.6 * (Wave.Sine(head) + 0.5 * Wave.Sine(rim)) * body + (1.2 * soft + crack * x) * wires) * fade * gain;
            bus.Add(start + i, value * 0.95, value);
        }
    }

    // Tight closed hats with a little metal in them; the open one a short wash.
    private static void FunkHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? 0.22 : 0.035) * RATE;
        var gain = HAT_GAIN * (open ? 0.7 : 0.85);
        var band = new Resonant();
        var decay = Decay(open ? 0.08 : 0.012);
        var level = 1.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            band.Run(noise.Noise(), 7500, 0.9);
            level *= decay;
            var fade = 1.0 - i / length;
            var value = band.Band * level * fade * gain;
            bus.Add(start + i, value * 0.8, value);
        }
    }

    // Deep and long enough to carry the floor: a round sine falling to the low forties, pushed
    // into the clipper for weight, with a short click so it cuts through the bass.
    private static void HouseKick(Bus bus, int start, bool accent, SplitMix noise) =>
        SweptKick(bus, start, KICK_GAIN * (accent ? 0.7 : 0.63), noise, new KickShape(Seconds: 0.5, PitchSeconds: 0.03, LevelSeconds: 0.22, ClickHertz: 5000, BaseHertz: 44.0, SweepHertz: 120.0, Drive: 1.8, ClickSeconds: 0.003, ClickLevel: 0.7));

    // The drum machine's snare: a tone under bright noise, for rolls and the odd backbeat under the clap.
    private static void HouseSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.18 * RATE;
        var gain = SNARE_GAIN * (accent ? 1.0 : 0.8);
        var highPass = Wave.LowPassFactor(2000, RATE);
        var smooth = Wave.LowPassFactor(9000, RATE);
        var bodyDecay = Decay(0.04);
        var noiseDecay = Decay(0.07);
        double phase = 0, low = 0, soft = 0, body = 1, level = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += (180.0 + 40.0 * body) / RATE;
            body *= bodyDecay;
            level *= noiseDecay;
            var x = noise.Noise();
            low += highPass * (x - low);
            soft += smooth * (x - low - soft);
            var fade = 1.0 - i / length;
            var value = (0.55 * Wave.Sine(phase) * body + 1.1 * soft * level) * fade * gain;
            bus.Add(start + i, value, value * 0.95);
        }
    }

    // Metal and noise together, the open hat between the beats sizzling for most of an eighth.
    private static void HouseHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var seconds = open ? 0.26 : 0.05;
        Metal(bus, start, seconds, HAT_GAIN * 0.3, 1.0, 7000);
        var length = seconds * RATE;
        var band = new Resonant();

        // The band's upper skirt rolled off again: the sizzle lives under 12 kHz, not in the hiss above.
        var smooth = Wave.LowPassFactor(10000, RATE);
        double top1 = 0, top2 = 0;
        var decay = Decay(open ? 0.12 : 0.015);
        var level = 1.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            band.Run(noise.Noise(), 7000, 1.2);
            top1 += smooth * (band.Band - top1);
            top2 += smooth * (top1 - top2);
            level *= decay;
            var value = top2 * level * (1.0 - i / length) * HAT_GAIN * (open ? 2.4 : 1.8);
            bus.Add(start + i, value, value * 0.85);
        }
    }

    // The thumb hits the string against the last fret: a click over everything, then a resonant
    // low-pass that snaps open and sweeps shut. The octave notes are popped with the finger, so
    // the higher the note, the brighter and snappier the pull.
    private static void SlapBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        var step = hertz / RATE;
        var pop = Math.Clamp((tone.Note - MusicKey.BassNote(0) - 6) / 12.0, 0.0, 1.0);
        var sweepDecay = Decay(0.05 + 0.03 * (1.0 - pop));
        var ampDecay = Decay(0.45);
        var thumb = 0.003 * RATE;

        // The thumb thuds against the fret, the finger's pull snaps.
        var clickStep = (1200.0 + 2400.0 * pop) / RATE;
        var filter = new Resonant();
        double phase = 0, sweep = 1, level = 1, snap = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            sweep *= sweepDecay;
            level *= ampDecay;
            var raw = 0.7 * Wave.Saw(phase, step) + 0.4 * Wave.Pulse(phase, step, 0.35);
            if (i < thumb)
            {
                snap += clickStep;
                raw += (1.0 - i / thumb) * (0.7 + 0.6 * pop) * (Wave.Pulse(snap, clickStep, 0.5) + 0.6 * Wave.Sine(snap * 2.7));
            }

            filter.Run(raw, hertz * 1.5 + (1800.0 + 2400.0 * pop) * sweep, 0.35);

            // A player's compressor: the snap of the pop stays in the tone without towering over the song.
            var body = (filter.Low + 0.25 * filter.Band * sweep) * level * Envelope(i, held, 0.001, 0, 1, release);
            var value = SoftClip(2.0 * body) * 0.5 * BASS_GAIN * (1.3 + 0.2 * pop);
            bus.Add(start + i, value, value);
        }
    }

    // The section's saws through a low-pass that opens on the blow and closes as the note settles, with
    // the player's lip bending the pitch up into the note: a horn section in a chord, a trumpet
    // on the lead.
    private static void BrassSample(Span<double> sample, Tone tone, int i, ref BrassState state, double bright)
    {
        var hertz = MusicKey.Hertz(tone.Note);
        var t = i / (double)RATE;
        var bend = t < 0.03 ? 1.0 - 0.012 * (1.0 - t / 0.03) : 1.0;
        var left = 0.0;
        var right = 0.0;
        for (var k = 0; k < BRASS_SPREAD.Length; k++)
        {
            var step = hertz * BRASS_SPREAD[k] * bend / RATE;
            state.Phases[k] += step;
            var saw = Wave.Saw(state.Phases[k], step) * (k == 0 ? 1.0 : 0.35);
            left += saw * (k % 2 == 0 ? 0.6 : 0.4);
            right += saw * (k % 2 == 0 ? 0.4 : 0.6);
        }

        // The filter opens in 12 ms, then falls to a warm hold.
        var opening = t < 0.012 ? t / 0.012 : 1.0;
        state.Closing *= state.CloseDecay;
        var cutoff = hertz * (1.5 + opening * (bright * state.Closing + 2.0));
        state.Left.Run(left, cutoff, 0.9);
        state.Right.Run(right, cutoff, 0.9);

        // Blown hard, a horn's peaks round off: the saturation keeps the section as loud as it is bright.
        sample[0] = SoftClip(0.9 * state.Left.Low);
        sample[1] = SoftClip(0.9 * state.Right.Low);
    }

    private static void BrassChord(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var state = BrassState.Create(0.18);
        Span<double> sample = stackalloc double[2];
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            BrassSample(sample, tone, i, ref state, 9.0);
            var level = Envelope(i, held, 0.004, 0.35, 0.3, release) * CHORD_GAIN * 2.5;
            bus.Add(start + i, sample[0] * level, sample[1] * level);
        }
    }

    private static void BrassLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, BRASS_RELEASE);
        var state = BrassState.Create(0.15);
        Span<double> sample = stackalloc double[2];
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            BrassSample(sample, tone, i, ref state, 7.0);
            var level = Envelope(i, held, 0.004, 0.3, 0.3, BRASS_RELEASE) * LEAD_GAIN * 0.6;
            bus.Add(start + i, (sample[0] + sample[1]) * level);
        }
    }

    private struct BrassState
    {
        public double[] Phases;
        public Resonant Left;
        public Resonant Right;
        public double Closing;
        public double CloseDecay;

        public static BrassState Create(double closeSeconds) => new()
        {
            Phases = [0.0, 0.4, 0.15, 0.8, 0.6],
            Closing = 1.0,
            CloseDecay = Decay(closeSeconds),
        };
    }

    // The house piano-organ: a stack of partials, the upper ones dying fast, with a bite of FM on
    // the strike; short, so stabs between the kicks stay apart.
    private static void Stab(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var biteDecay = Decay(0.02);
        var upperDecay = Decay(0.12);
        var ampDecay = Decay(0.5);
        double phase = 0, bite = 1, upper = 1, level = 1, low = 0;
        var smooth = Wave.LowPassFactor(9000, RATE);
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            bite *= biteDecay;
            upper *= upperDecay;
            level *= ampDecay;
            var raw = Wave.Sine(phase + 0.6 * bite * Wave.Sine(phase * 2))
                + 0.6 * Wave.Sine(phase * 2) + 0.45 * upper * Wave.Sine(phase * 3)
                + 0.35 * upper * Wave.Sine(phase * 4) + 0.2 * upper * Wave.Sine(phase * 6)
                + 0.3 * Wave.Sine(phase * 0.5);
            low += smooth * (raw - low);
            var value = low * level * Envelope(i, held, 0.001, 0, 1, release) * CHORD_GAIN * 1.4;
            bus.Add(start + i, value * 1.05, value * 0.95);
        }
    }
}
