using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// Guitars and their drums. A string is Karplus-Strong: a burst of pick noise circulating in a delay
// line one period long, averaged on each pass so the highs die first, the way a plucked string's
// do. The guitars go through an overdrive and a speaker cabinet, which is also what keeps their
// fizz out of the air band. The kit plays in a small room; the hardcore kick is a sine driven
// into the clipper until it growls. Each note draws its pick noise from a stream seeded by its own
// start and pitch, so no other sound's noise moves.
public static partial class Synthesizer
{
    private const double POWER_GAIN = 0.07;
    private const double POWER_DRIVE = 7.0;
    private const double POWER_RELEASE = 0.06;
    private const double GUITAR_LEAD_GAIN = 0.18;
    private const double GUITAR_LEAD_DRIVE = 12.0;
    private const double PICKED_BASS_GAIN = 0.45;
    private const double PICKED_RELEASE = 0.04;
    private const double HOOVER_GAIN = 0.24;
    private const double HARD_KICK_GAIN = 0.85;

    // Long, but gone before the next beat at hardcore tempos, so each kick starts from quiet
    // and its onset is where it strikes.
    private const double HARD_KICK_SECONDS = 0.3;
    private const double ROOM_LEVEL = 0.22;

    // The amp: a high-pass under the open low E's body, then the speaker's roll-off from about
    // 4 kHz with a little bump at its corner.
    private const double CABINET_LOW_HERTZ = 90;
    private const double CABINET_HIGH_HERTZ = 3800;
    private const double CABINET_DAMPING = 1.1;

    // The lead's amp is set brighter, so the melody cuts through the chords' wall.
    private const double LEAD_CABINET_HIGH_HERTZ = 8500;

    private static SplitMix PickNoise(Tone tone, string stream) => SplitMix.For(At(tone.Start) * 128L + tone.Note, stream);

    /// <summary>
    /// A plucked string's samples: <paramref name="held"/> samples ringing for about
    /// <paramref name="sustain"/> seconds, then damped by the fretting hand over <paramref name="mute"/>.
    /// The pick's noise is softened under <paramref name="brightness"/> hertz.
    /// </summary>
    private static double[] PluckedString(double hertz, int held, int total, double sustain, double mute, double brightness, SplitMix pick)
    {
        var period = RATE / hertz;

        // The averaging adds half a sample of delay and the all-pass the rest of the fraction, so
        // the loop is exactly one period long and the string plays the note's own pitch.
        var length = Math.Max(2, (int)Math.Floor(period - 0.5));
        var fraction = period - 0.5 - length;
        var allPass = (1.0 - fraction) / (1.0 + fraction);
        var line = new double[length];
        var smooth = Wave.LowPassFactor(brightness, RATE);
        double low = 0, mean = 0;
        for (var k = 0; k < length; k++)
        {
            low += smooth * (pick.Noise() - low);
            line[k] = low;
            mean += low / length;
        }

        // Without its mean the burst has no DC to ring on after the string is damped.
        var peak = 0.0;
        for (var k = 0; k < length; k++)
        {
            line[k] -= mean;
            peak = Math.Max(peak, Math.Abs(line[k]));
        }

        for (var k = 0; k < length; k++)
        {
            line[k] /= peak > 0 ? peak : 1.0;
        }

        var ringing = 1.0 - 1.0 / (sustain * hertz);
        var damped = 1.0 - 1.0 / (mute * hertz);
        var output = new double[total];
        double previous = 0, allPassIn = 0, allPassOut = 0;
        var index = 0;
        for (var i = 0; i < total; i++)
        {
            var current = line[index];
            var averaged = 0.5 * (current + previous);
            previous = current;
            var passed = allPass * averaged + allPassIn - allPass * allPassOut;
            allPassIn = averaged;
            allPassOut = passed;
            line[index] = passed * (i < held ? ringing : damped);
            index = index + 1 == length ? 0 : index + 1;
            output[i] = current;
        }

        return output;
    }

    /// <summary>An amp's overdrive into its cabinet, in place: slightly uneven clipping, the speaker's band.</summary>
    private static void AmpAndCabinet(double[] samples, double drive, double corner)
    {
        const double BIAS = 0.15;
        var lowCut = Wave.LowPassFactor(CABINET_LOW_HERTZ, RATE);
        var speaker = new Resonant();
        var smooth = Wave.LowPassFactor(corner * 1.4, RATE);
        var offset = SoftClip(BIAS);
        double under = 0, last = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var driven = SoftClip(drive * samples[i] + BIAS) - offset;
            under += lowCut * (driven - under);
            speaker.Run(driven - under, corner, CABINET_DAMPING);
            last += smooth * (speaker.Low - last);
            samples[i] = last;
        }
    }

    // Root, fifth and octave on the low strings, struck together and driven as one.
    private static void PowerChord(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var pick = PickNoise(tone, "power");
        var root = PluckedString(MusicKey.Hertz(tone.Note), held, total, 1.5, 0.02, 5000, pick);
        var fifth = PluckedString(MusicKey.Hertz(tone.Note + 7), held, total, 1.5, 0.02, 5000, pick);
        var octave = PluckedString(MusicKey.Hertz(tone.Note + 12), held, total, 1.2, 0.02, 5000, pick);
        var strings = new double[total];
        for (var i = 0; i < total; i++)
        {
            strings[i] = 0.4 * root[i] + 0.33 * fifth[i] + 0.27 * octave[i];
        }

        AmpAndCabinet(strings, POWER_DRIVE, CABINET_HIGH_HERTZ);
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var value = strings[i] * Envelope(i, held, 0.0005, 0, 1, release) * POWER_GAIN;
            bus.Add(start + i, value * 1.05, value * 0.95);
        }
    }

    // One string with long sustain, driven harder than the rhythm: the overdrive holds it up as the string fades.
    private static void GuitarLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, LEAD_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var samples = PluckedString(hertz, held, total, 3.0, 0.015, 7000, PickNoise(tone, "lead guitar"));
        AmpAndCabinet(samples, GUITAR_LEAD_DRIVE, LEAD_CABINET_HIGH_HERTZ);
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            bus.Add(start + i, samples[i] * Envelope(i, held, 0.0005, 0.5, 0.8, LEAD_RELEASE) * GUITAR_LEAD_GAIN);
        }
    }

    // A bass string picked near the bridge: a clear attack, a round body, a touch of grit.
    private static void PickedBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        var samples = PluckedString(hertz, held, total, 1.2, 0.03, 3000, PickNoise(tone, "picked bass"));
        var smooth = Wave.LowPassFactor(2200, RATE);
        var low = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            low += smooth * (SoftClip(1.8 * samples[i]) - low);
            var value = low * Envelope(i, held, 0.0005, 0, 1, release) * PICKED_BASS_GAIN;
            bus.Add(start + i, value, value);
        }
    }

    // Sounds a kit voice wrote to its own buffer into the mix, with a small room after it: early
    // reflections off the walls either side, then a short diffuse tail from four combs.
    private static void WithRoom(Bus bus, int start, double[] dry, double pan, double room)
    {
        ReadOnlySpan<double> combSeconds = [0.0297, 0.0371, 0.0411, 0.0437];
        ReadOnlySpan<double> tapSeconds = [0.0071, 0.0113, 0.0179, 0.0236];
        ReadOnlySpan<double> tapGains = [0.5, 0.4, 0.3, 0.22];
        var tail = (int)(0.4 * RATE);
        var total = dry.Length + tail;
        var combs = new double[4][];
        var heads = new int[4];
        for (var c = 0; c < 4; c++)
        {
            combs[c] = new double[(int)(combSeconds[c] * RATE)];
        }

        var damp = Wave.LowPassFactor(5000, RATE);
        var darkened = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var x = i < dry.Length ? dry[i] : 0.0;
            darkened += damp * (x - darkened);
            double left = 0, right = 0;
            for (var t = 0; t < 4; t++)
            {
                var back = i - (int)(tapSeconds[t] * RATE);
                var reflected = back >= 0 && back < dry.Length ? dry[back] * tapGains[t] : 0.0;
                if (t % 2 == 0)
                {
                    left += reflected;
                }
                else
                {
                    right += reflected;
                }
            }

            for (var c = 0; c < 4; c++)
            {
                var line = combs[c];
                var echo = line[heads[c]];
                line[heads[c]] = darkened + 0.78 * echo;
                heads[c] = heads[c] + 1 == line.Length ? 0 : heads[c] + 1;
                if (c % 2 == 0)
                {
                    left += 0.25 * echo;
                }
                else
                {
                    right += 0.25 * echo;
                }
            }

            bus.Add(start + i, x * pan + room * left, x * (2.0 - pan) + room * right);
        }
    }

    // A rock kick: a felt beater's slap over a tight, deep shell.
    private static void RockKick(Bus bus, int start, bool accent, SplitMix noise)
    {
        var dry = new double[(int)(0.38 * RATE)];
        var gain = KICK_GAIN * (accent ? 1.0 : 0.88);
        var pitchDecay = Decay(0.022);
        var ampDecay = Decay(0.16);
        var beater = new Resonant();
        double phase = 0, pitch = 1, level = 1;
        for (var i = 0; i < dry.Length; i++)
        {
            phase += (52.0 + 95.0 * pitch) / RATE;
            pitch *= pitchDecay;
            level *= ampDecay;
            beater.Run(noise.Noise(), 3200, 0.9);
            var slap = i < 0.008 * RATE ? beater.Band * 0.9 * (1.0 - i / (0.008 * RATE)) : 0.0;
            dry[i] = (SoftClip(1.3 * Wave.Sine(phase)) * level * (1.0 - i / (double)dry.Length) + slap) * gain;
        }

        WithRoom(bus, start, dry, 1.0, ROOM_LEVEL * 0.5);
    }

    // A cracked snare: the skin's two modes, wires over a wide band, and the room answering.
    private static void RockSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var dry = new double[(int)(0.26 * RATE)];
        var gain = SNARE_GAIN * (accent ? 1.1 : 0.9);
        var bodyDecay = Decay(0.045);
        var wireDecay = Decay(0.075);
        var lowCut = Wave.LowPassFactor(1500, RATE);
        var highCut = Wave.LowPassFactor(8000, RATE);
        double low1 = 0, low2 = 0, body = 1, wires = 1, under = 0, soft = 0;
        for (var i = 0; i < dry.Length; i++)
        {
            low1 += 196.0 / RATE;
            low2 += 287.0 / RATE;
            body *= bodyDecay;
            wires *= wireDecay;
            var x = noise.Noise();
            under += lowCut * (x - under);
            soft += highCut * (x - under - soft);
            var crack = SoftClip(2.0 * (Wave.Sine(low1) + 0.5 * Wave.Sine(low2)) * body);
            dry[i] = (0.55 * crack + 1.2 * soft * wires) * (1.0 - i / (double)dry.Length) * gain;
        }

        WithRoom(bus, start, dry, 0.97, ROOM_LEVEL);
    }

    // The hardcore kick: a sine falling from a click to its low note, driven so hard it turns to a
    // rounded square that rings on long, then softened so the clipping's edge stays under the air.
    private static void HardKick(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = HARD_KICK_SECONDS * RATE;
        var gain = HARD_KICK_GAIN * (accent ? 1.0 : 0.9);
        var pitchDecay = Decay(0.03);
        var ampDecay = Decay(0.3);
        var smooth = Wave.LowPassFactor(2800, RATE);
        double phase = 0, pitch = 1, level = 1, low = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += (55.0 + 260.0 * pitch) / RATE;
            pitch *= pitchDecay;
            level *= ampDecay;
            var fade = 1.0 - i / length;
            var click = i < 0.003 * RATE ? 0.5 * noise.Noise() : 0.0;
            var driven = SoftClip(6.0 * (Wave.Sine(phase) + click) * (0.35 + 0.65 * level));
            low += smooth * (driven - low);
            var value = low * fade * gain;
            bus.Add(start + i, value, value);
        }
    }

    // The hoover: saws spread wide and an octave under, pulled up into the note from just below
    // it, through a low-pass that closes after the strike.
    private static void HooverLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, LEAD_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        ReadOnlySpan<double> spread = [1.0, 1.011, 0.989, 1.005, 0.995, 0.5];
        Span<double> phases = [0.0, 0.21, 0.43, 0.64, 0.86, 0.5];
        var bendDecay = Decay(0.01);
        var brightDecay = Decay(0.25);
        var filter = new Resonant();
        double bend = 1, bright = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            bend *= bendDecay;
            bright *= brightDecay;
            var scoop = 1.0 - 0.03 * bend;
            var raw = 0.0;
            for (var k = 0; k < spread.Length; k++)
            {
                var step = hertz * spread[k] * scoop / RATE;
                phases[k] += step;
                raw += (k == 5 ? 0.8 : 0.45) * Wave.Saw(phases[k], step);
            }

            filter.Run(raw, 1500.0 + 3500.0 * bright, 0.9);
            bus.Add(start + i, filter.Low * Envelope(i, held, 0.001, 0.15, 0.4, LEAD_RELEASE) * HOOVER_GAIN);
        }
    }
}
