using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// The sound chip's voices (a pulse lead whose duty sweeps, chords played as an arpeggio on one
// channel, a stepped triangle bass, and the noise drums' clocks) and the bright synths of
// electropop (a detuned poly synth, a clean lead and a punchy kit).
public static partial class Synthesizer
{
    // A chip's player changes its registers once a frame; the lead's vibrato and duty move on
    // these steps, and an arpeggio holds each chord note for two of them.
    private const double CHIP_FRAME_SECONDS = 1.0 / 60;
    private const int ARPEGGIO_FRAMES = 2;

    // Samples per step of the noise register: the hats' hiss stays under 16 kHz, the snare rasps
    // at 6 kHz and the clap in between.
    private const int CHIP_HAT_CLOCK = 3;
    private const int CHIP_SNARE_CLOCK = 8;
    private const int CHIP_CLAP_CLOCK = 5;

    // A full-swing register is louder than a level drawn evenly from -1 to 1 by this much.
    private const double CHIP_NOISE_GAIN = 0.577;

    private const double POLY_RELEASE = 0.22;
    private const double CLEAN_RELEASE = 0.08;

    // The pulse lead's duty narrows from a half (hollow, full on the strike) to an eighth (thin,
    // nasal) over its first 0.4 s, then sways between an eighth and a quarter while held.
    private const double SWEEP_FROM_DUTY = 0.5;
    private const double SWEEP_TO_DUTY = 0.125;
    private const double SWEEP_SECONDS = 0.4;

    // The time a player running at the frame rate last set its registers.
    private static double OnFrame(double seconds) => Math.Floor(seconds / CHIP_FRAME_SECONDS) * CHIP_FRAME_SECONDS;

    /// <summary>The duty of the chip's pulse lead <paramref name="seconds"/> into a note, as its player sets it on each frame.</summary>
    private static double SweptDuty(double seconds)
    {
        var t = OnFrame(seconds);
        if (t < SWEEP_SECONDS)
        {
            return SWEEP_FROM_DUTY + (SWEEP_TO_DUTY - SWEEP_FROM_DUTY) * t / SWEEP_SECONDS;
        }

        return SWEEP_TO_DUTY + 0.125 * (0.5 - 0.5 * Wave.Sine(1.5 * (t - SWEEP_SECONDS) + 0.25));
    }

    private static void ChipPulseLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, SQUARE_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var phase = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;
            var frame = OnFrame(t);

            // The vibrato comes in once the note has settled, in the player's frame steps.
            var vibrato = frame > 0.18 ? 0.008 * Math.Min(1.0, (frame - 0.18) / 0.15) * Wave.Sine(6.0 * frame) : 0.0;
            var step = hertz * (1.0 + vibrato) / RATE;
            phase += step;

            // A narrow pulse sits off centre; taking its mean away keeps the mix's headroom.
            var duty = SweptDuty(t);
            var value = (Wave.Pulse(phase, step, duty) + 1.0 - 2.0 * duty) * ChipLevel(Envelope(i, held, 0.001, 0.35, 0.5, SQUARE_RELEASE));
            bus.Add(start + i, value * LEAD_GAIN * 0.5);
        }
    }

    // One channel plays the chord: each note in turn for two frames, an octave up, so the chord
    // sparkles over the bass. The closing chord, struck whole, has no turns and sounds together.
    private static void ArpeggioChord(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note + 12) / RATE;
        var turn = ARPEGGIO_FRAMES * CHIP_FRAME_SECONDS * RATE;
        var phase = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            if ((int)(i / turn) % tone.Voices != tone.Voice)
            {
                continue;
            }

            var value = Wave.Pulse(phase, step, 0.25) * ChipLevel(Envelope(i, held, 0.001, 0.4, 0.6, release)) * CHORD_GAIN * 0.9;
            bus.Add(start + i, value * 0.9, value);
        }
    }

    // The chip's triangle: 16 steps up and 16 down, no loudness of its own, just on and off.
    private static void TriangleBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var phase = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            var t = phase - Math.Floor(phase);
            var rising = t < 0.5 ? t * 2.0 : 2.0 - t * 2.0;
            var stepped = Math.Min(15.0, Math.Floor(rising * 16.0)) / 7.5 - 1.0;
            var value = stepped * Envelope(i, held, 0.001, 0, 1, release) * BASS_GAIN * 0.45;
            bus.Add(start + i, value, value);
        }
    }

    // Three saws a little apart and one an octave up, through a low-pass that opens on the strike
    // and settles: a bright, wide synth chord that still leaves the lead room.
    private static void PolyChord(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        var stepA = hertz * 1.006 / RATE;
        var stepB = hertz * 0.994 / RATE;
        var stepC = hertz / RATE;
        var decay = Decay(0.18);
        var left = new Resonant();
        var right = new Resonant();
        double a = 0, b = 0.41, c = 0.73, opening = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            a += stepA;
            b += stepB;
            c += stepC;
            opening *= decay;
            var octave = 0.35 * Wave.Saw(c * 2.0, stepC * 2.0);
            var cutoff = 1400.0 + 5200.0 * opening;
            left.Run(Wave.Saw(a, stepA) + 0.5 * Wave.Saw(c, stepC) + octave, cutoff, 1.2);
            right.Run(Wave.Saw(b, stepB) + 0.5 * Wave.Saw(c + 0.5, stepC) + octave, cutoff, 1.2);
            var level = Envelope(i, held, 0.002, 0.35, 0.6, release) * CHORD_GAIN * 0.9;
            bus.Add(start + i, left.Low * level, right.Low * level);
        }
    }

    // A square and a sine under a quiet saw an octave up: clear, with no detune or drive, and a
    // vibrato that comes in on held notes.
    private static void CleanLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, CLEAN_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var factor = Wave.LowPassFactor(5500, RATE);
        double phase = 0, low = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;
            var vibrato = t > 0.3 ? 0.005 * Math.Min(1.0, (t - 0.3) / 0.2) * Wave.Sine(5.2 * t) : 0.0;
            var step = hertz * (1.0 + vibrato) / RATE;
            phase += step;
            var raw = 0.45 * Wave.Pulse(phase, step, 0.5) + 0.6 * Wave.Sine(phase) + 0.25 * Wave.Saw(phase * 2.0, step * 2.0);
            low += factor * (raw - low);
            bus.Add(start + i, low * Envelope(i, held, 0.002, 0.2, 0.4, CLEAN_RELEASE) * LEAD_GAIN * 0.9);
        }
    }

    // A tight kick that drops fast from a high knock to its low note, driven a little for punch.
    private static void PopKick(Bus bus, int start, bool accent, SplitMix noise) =>
        SweptKick(bus, start, KICK_GAIN * (accent ? 1.0 : 0.88), noise, new KickShape(Seconds: 0.36, PitchSeconds: 0.022, LevelSeconds: 0.16, ClickHertz: 4000, BaseHertz: 50.0, SweepHertz: 150.0, Drive: 2.0, ClickSeconds: 0.003, ClickLevel: 0.8));

    // A snappy snare with a clap laid over it: a short tuned body and bright wires.
    private static void PopSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var gain = SNARE_GAIN * (accent ? 1.0 : 0.85);
        ClapSound(bus, start, gain * 0.6, noise);
        var length = 0.18 * RATE;
        var highPass = Wave.LowPassFactor(1800, RATE);
        var bodyDecay = Decay(0.035);
        var wireDecay = Decay(0.07);
        double phase = 0, low = 0, body = 1, wires = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += 210.0 / RATE;
            body *= bodyDecay;
            wires *= wireDecay;
            var x = noise.Noise();
            low += highPass * (x - low);
            var fade = 1.0 - i / length;
            var value = (0.6 * Wave.Sine(phase) * body + 0.9 * (x - low) * wires) * fade * gain;
            bus.Add(start + i, value, value * 0.95);
        }
    }

    // Crisp, short hats: noise through two high-passes and smoothed over 11 kHz, so they tick
    // without hiss; the open one rings a little longer.
    private static void PopHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? 0.22 : 0.04) * RATE;
        var decay = Decay(open ? 0.08 : 0.012);
        var highPass = Wave.LowPassFactor(8000, RATE);
        var smooth = Wave.LowPassFactor(11000, RATE);
        double low1 = 0, low2 = 0, soft = 0, level = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var x = noise.Noise();
            low1 += highPass * (x - low1);
            var high = x - low1;
            low2 += highPass * (high - low2);
            soft += smooth * (high - low2 - soft);
            level *= decay;
            var value = soft * level * (1.0 - i / length) * HAT_GAIN * 1.3;
            bus.Add(start + i, value * 0.85, value);
        }
    }
}
