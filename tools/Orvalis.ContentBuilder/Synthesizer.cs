using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

/// <summary>Rendered music: the WAV file, its onsets and its length.</summary>
public sealed record SynthesizedMusic(byte[] Wav, Onsets Onsets, double Seconds);

/// <summary>
/// Renders a recipe to 16-bit stereo WAV at the game's output rate: drums of the section's kit
/// (kick, snare, hats, claps, toms, ride, crash), noise risers, a bass on the chord roots, the
/// chords, a lead, and a closing chord. Each group writes to a bus of its own (drums with the
/// risers, bass, chords, lead), which goes through the recipe's effects before the buses are summed.
/// The mix is saturated gently and normalised to <see cref="TARGET_PEAK"/>, so no sample clips.
/// Only plain arithmetic and the recipe's seed go into the samples: the same recipe renders to
/// the same bytes everywhere.
/// </summary>
public static partial class Synthesizer
{
    public const int RATE = AudioSystem.OUTPUT_RATE;

    /// <summary>The loudest sample after mastering, 1 dB below full scale.</summary>
    public const double TARGET_PEAK = 0.891;

    // How hard the mix is driven into the soft clipper before it is normalised: a little, so the
    // odd stacked peak does not make the whole song quiet.
    private const double DRIVE = 1.4;

    private const double KICK_SECONDS = 0.32;
    private const double KICK_GAIN = 0.9;
    private const double SNARE_SECONDS = 0.22;
    private const double SNARE_GAIN = 0.42;
    private const double HAT_SECONDS = 0.045;
    private const double OPEN_HAT_SECONDS = 0.28;
    private const double HAT_GAIN = 0.11;
    private const double BASS_GAIN = 0.3;
    private const double BASS_RELEASE = 0.03;
    private const double CHORD_GAIN = 0.045;
    private const double CHORD_RELEASE = 0.18;
    private const double LEAD_GAIN = 0.26;
    private const double LEAD_RELEASE = 0.06;
    private const double CRASH_SECONDS = 1.8;
    private const double CRASH_GAIN = 0.09;

    private const double CLAP_GAIN = 0.5;
    private const double TOM_GAIN = 0.4;
    private const double RIDE_GAIN = 0.07;
    private const double CRASH_HIT_SECONDS = 2.0;
    private const double RISER_GAIN = 0.14;
    private const double PLUCK_RELEASE = 0.05;
    private const double SQUARE_RELEASE = 0.015;
    private const double ORGAN_RELEASE = 0.05;
    private const double KEYS_RELEASE = 0.25;
    private const double STRINGS_RELEASE = 0.4;
    private const double BELL_RELEASE = 0.4;

    // The master tone: over the recipe's cut-off the mix is turned down to this share, a shelf
    // rather than a wall, so the hiss goes but every attack still shows in the top of the band.
    private const double AIR_GAIN = 0.25;

    // The square tones of the chip sounds step their loudness like a 4-bit volume register.
    private const double CHIP_LEVELS = 15.0;

    public static SynthesizedMusic Render(MusicRecipe recipe) => Render(Arrangement.Of(recipe));

    /// <summary>The onsets <see cref="Render"/> reports for the recipe, without rendering it.</summary>
    public static Onsets OnsetsOf(MusicRecipe recipe) => Arrangement.Of(recipe).Onsets;

    internal static SynthesizedMusic Render(Arrangement arrangement)
    {
        var frames = (int)Math.Ceiling(arrangement.Seconds * RATE);

        // A loop renders on for its tail, so that what rings past the end can be folded over the start.
        var ringing = arrangement.Recipe.Loop ? (int)Math.Ceiling(arrangement.Recipe.Tail * RATE) : 0;
        var drums = new Bus(frames + ringing);
        var bass = new Bus(frames + ringing);
        var chords = new Bus(frames + ringing);
        var lead = new Bus(frames + ringing);
        var seed = arrangement.Recipe.Seed;
        var noise = SplitMix.For(seed, "noise");

        // Every sound added after the first kit draws on a stream of its own, so a song that
        // does not use it keeps the noise, and so the bytes, it always had.
        var kitNoise = SplitMix.For(seed, "kit");
        foreach (var hit in arrangement.Kicks)
        {
            Kick(drums, hit, noise, kitNoise);
        }

        foreach (var hit in arrangement.Snares)
        {
            Snare(drums, hit, noise, kitNoise);
        }

        foreach (var hit in arrangement.Hats)
        {
            Hat(drums, hit, noise, kitNoise);
        }

        var clapNoise = SplitMix.For(seed, "clap");
        foreach (var hit in arrangement.Claps)
        {
            Clap(drums, hit, clapNoise);
        }

        var tomNoise = SplitMix.For(seed, "tom");
        foreach (var hit in arrangement.Toms)
        {
            Tom(drums, hit, tomNoise);
        }

        foreach (var hit in arrangement.Rides)
        {
            Ride(drums, hit);
        }

        var crashNoise = SplitMix.For(seed, "crash");
        foreach (var hit in arrangement.Crashes)
        {
            Crash(drums, At(hit.Time), CRASH_HIT_SECONDS, crashNoise);
        }

        var riserNoise = SplitMix.For(seed, "riser");
        foreach (var tone in arrangement.Risers)
        {
            Riser(drums, tone, riserNoise);
        }

        foreach (var tone in arrangement.Bass)
        {
            Bass(bass, tone);
        }

        foreach (var tone in arrangement.Chords)
        {
            Chord(chords, tone);
        }

        var breath = SplitMix.For(seed, "breath");
        foreach (var tone in arrangement.Lead)
        {
            Lead(lead, tone, breath);
        }

        if (arrangement.HasEnding)
        {
            Ending(drums, bass, chords, arrangement, noise, kitNoise);
        }

        var mix = MixDown(arrangement, arrangement.Recipe.Effects, drums, bass, chords, lead);
        if (ringing > 0)
        {
            mix = Fold(mix, frames);
        }

        return new SynthesizedMusic(WavEncoder.Pcm16(Master(mix, arrangement.Recipe.Cutoff), AudioSystem.CHANNELS, RATE), arrangement.Onsets, frames / (double)RATE);
    }

    // Played round, the loop's start sounds over what rang on from its end: adding that ringing
    // to the start makes the seam sound like any other moment of the music.
    private static Bus Fold(Bus rendered, int frames)
    {
        var loop = new Bus(frames);
        for (var i = 0; i < rendered.Frames; i++)
        {
            loop.Add(i % frames, rendered.Left[i], rendered.Right[i]);
        }

        return loop;
    }

    private static int At(double time) => (int)Math.Round(time * RATE);

    // Where a tone's samples start, how many it is held for, and how many it sounds for with its release.
    private static (int Start, int Held, int Total) Samples(Tone tone, double release)
    {
        var start = At(tone.Start);
        var held = At(tone.End) - start;
        return (start, held, held + (int)(release * RATE));
    }

    private static void ElectroKick(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = KICK_SECONDS * RATE;
        var click = 0.004 * RATE;
        var gain = KICK_GAIN * (accent ? 1.0 : 0.85);
        var phase = 0.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;
            var sweep = 1.0 - t / 0.09;
            phase += (48.0 + (sweep > 0 ? 120.0 * sweep * sweep : 0.0)) / RATE;
            var fade = 1.0 - i / length;
            var value = Wave.Sine(phase) * fade * fade;
            if (i < click)
            {
                value += noise.Noise() * 0.25 * (1.0 - i / click);
            }

            bus.Add(start + i, value * gain, value * gain);
        }
    }

    private static void ElectroSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = SNARE_SECONDS * RATE;
        var gain = SNARE_GAIN * (accent ? 1.0 : 0.8);
        var highPass = Wave.LowPassFactor(1200, RATE);
        var low = 0.0;
        var phase = 0.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;
            phase += 185.0 / RATE;
            var body = Math.Max(0.0, 1.0 - t / 0.08);
            var fade = 1.0 - i / length;
            var x = noise.Noise();
            low += highPass * (x - low);
            var value = (0.5 * Wave.Sine(phase) * body * body + 0.8 * (x - low) * fade * fade * fade) * gain;
            bus.Add(start + i, value, value * 0.95);
        }
    }

    private static void ElectroHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? OPEN_HAT_SECONDS : HAT_SECONDS) * RATE;
        var gain = HAT_GAIN * (open ? 0.8 : 1.0);
        var factor = Wave.LowPassFactor(7000, RATE);
        double low1 = 0, low2 = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var x = noise.Noise();
            low1 += factor * (x - low1);
            var high = x - low1;
            low2 += factor * (high - low2);
            var fade = 1.0 - i / length;
            var value = (high - low2) * fade * fade * (open ? 1.0 : fade) * gain;
            bus.Add(start + i, value * 0.8, value);
        }
    }

    // Attack, a slow sag while held, then a straight release from wherever the level stands.
    private static double Envelope(int i, int held, double attack, double sag, double sagSeconds, double release)
    {
        var t = i / (double)RATE;
        var level = t < attack ? t / attack : 1.0 - sag * Math.Min(1.0, t / sagSeconds);
        if (i < held)
        {
            return level;
        }

        var heldT = held / (double)RATE;
        var heldLevel = heldT < attack ? heldT / attack : 1.0 - sag * Math.Min(1.0, heldT / sagSeconds);
        var after = (i - held) / (release * RATE);
        return after >= 1.0 ? 0.0 : heldLevel * (1.0 - after);
    }

    private static void SubBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var factor = Wave.LowPassFactor(700, RATE);
        double phase = 0, low1 = 0, low2 = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            var raw = 0.6 * Wave.Saw(phase, step) + 0.5 * Wave.Sine(phase);
            low1 += factor * (raw - low1);
            low2 += factor * (low1 - low2);
            var value = low2 * Envelope(i, held, 0.004, 0.25, 0.4, release) * BASS_GAIN;
            bus.Add(start + i, value, value);
        }
    }

    // Two saws a few cents apart, one to each side, for width.
    private static void Pad(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        var stepLeft = hertz * 1.003 / RATE;
        var stepRight = hertz * 0.997 / RATE;
        var factor = Wave.LowPassFactor(1600, RATE);
        double phaseLeft = 0, phaseRight = 0.37, lowLeft = 0, lowRight = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phaseLeft += stepLeft;
            phaseRight += stepRight;
            lowLeft += factor * (Wave.Saw(phaseLeft, stepLeft) - lowLeft);
            lowRight += factor * (Wave.Saw(phaseRight, stepRight) - lowRight);
            var level = Envelope(i, held, 0.02, 0.2, 1.0, release) * CHORD_GAIN;
            bus.Add(start + i, (lowLeft + 0.4 * lowRight) * level, (lowRight + 0.4 * lowLeft) * level);
        }
    }

    private static void PulseLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, LEAD_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var factor = Wave.LowPassFactor(3500, RATE);
        double phase = 0, low = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;

            // A held note takes on a little vibrato after a quarter of a second.
            var vibrato = t > 0.25 ? 0.004 * Math.Min(1.0, (t - 0.25) / 0.2) * Wave.Sine(5.5 * t) : 0.0;
            var step = hertz * (1.0 + vibrato) / RATE;
            phase += step;
            var raw = 0.7 * Wave.Pulse(phase, step, 0.3) + 0.3 * Wave.Saw(phase, step);
            low += factor * (raw - low);
            bus.Add(start + i, low * Envelope(i, held, 0.006, 0.3, 0.15, LEAD_RELEASE) * LEAD_GAIN);
        }
    }

    // The downbeat after the last measure: a kick and a crash, and the tonic chord over the bass, ringing out.
    private static void Ending(Bus drums, Bus bass, Bus chords, Arrangement arrangement, SplitMix noise, SplitMix kitNoise)
    {
        var time = arrangement.BodySeconds;
        var tail = arrangement.Recipe.Tail;
        var start = At(time);
        var sounds = arrangement.EndingInstruments;
        Kick(drums, new Hit(time, true, sounds.Kit), noise, kitNoise);
        Crash(drums, start, Math.Min(tail, CRASH_SECONDS), noise);

        var key = arrangement.Recipe.Key;
        foreach (var note in MusicKey.ChordNotes(key.TonicChord))
        {
            Chord(chords, new Tone(time, time + tail * 0.5, note, sounds), tail * 0.5);
        }

        Bass(bass, new Tone(time, time + tail * 0.4, MusicKey.BassNote(key.Tonic), sounds), tail * 0.6);
    }

    private static void Crash(Bus bus, int start, double seconds, SplitMix noise)
    {
        var length = seconds * RATE;
        var factor = Wave.LowPassFactor(5000, RATE);
        double lowLeft = 0, lowRight = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var fade = 1.0 - i / length;
            var x = noise.Noise();
            var y = noise.Noise();
            lowLeft += factor * (x - lowLeft);
            lowRight += factor * (y - lowRight);
            bus.Add(start + i, (x - lowLeft) * fade * fade * CRASH_GAIN, (y - lowRight) * fade * fade * CRASH_GAIN);
        }
    }

    // Soft saturation, the tone shelf, then normalisation: the loudest sample lands on the target
    // peak. The shelf comes after the clipper so that it takes the clipper's overtones too.
    private static float[] Master(Bus mix, double? cutoff)
    {
        var peak = 0.0;
        for (var i = 0; i < mix.Frames; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(mix.Left[i]), Math.Abs(mix.Right[i])));
        }

        var stereo = new float[mix.Frames * 2];
        if (peak == 0)
        {
            return stereo;
        }

        var drive = DRIVE / peak;
        var shelved = cutoff.HasValue;
        var left = new ToneShelf(cutoff ?? 0);
        var right = new ToneShelf(cutoff ?? 0);
        var filtered = 0.0;
        for (var i = 0; i < mix.Frames; i++)
        {
            var l = SoftClip(mix.Left[i] * drive);
            var r = SoftClip(mix.Right[i] * drive);
            if (shelved)
            {
                l = left.Run(l);
                r = right.Run(r);
            }

            stereo[i * 2] = (float)l;
            stereo[i * 2 + 1] = (float)r;
            filtered = Math.Max(filtered, Math.Max(Math.Abs(l), Math.Abs(r)));
        }

        var gain = TARGET_PEAK / filtered;
        for (var i = 0; i < stereo.Length; i++)
        {
            stereo[i] = (float)(stereo[i] * gain);
        }

        return stereo;
    }

    /// <summary>
    /// The mix under the cut-off as it is, over it turned down to <see cref="AIR_GAIN"/>: the
    /// Butterworth low-pass with a share of what it takes away added back.
    /// </summary>
    private struct ToneShelf(double cutoff)
    {
        private LowPass under = new(cutoff, RATE);

        public double Run(double x)
        {
            var low = under.Run(x);
            return low + AIR_GAIN * (x - low);
        }
    }

    // A rational stand-in for tanh: smooth, odd, and flat at ±1 beyond ±3.
    private static double SoftClip(double x)
    {
        if (x >= 3.0)
        {
            return 1.0;
        }

        if (x <= -3.0)
        {
            return -1.0;
        }

        var square = x * x;
        return x * (27.0 + square) / (27.0 + 9.0 * square);
    }
}
