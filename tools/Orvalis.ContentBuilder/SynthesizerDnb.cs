using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// The sounds of the breakbeat and club songs: a chopped-break kit whose plain snares are ghost
// notes, a club kit for four-on-the-floor, a reese bass and a bright stab lead. Every one starts
// at full strength or on a ramp of a millisecond or two, so the onset a chart note sits on is
// the step itself.
public static partial class Synthesizer
{
    private const double REESE_RELEASE = 0.04;
    private const double STAB_LEAD_RELEASE = 0.08;

    // A break's ghost notes sit this far under its backbeat.
    private const double GHOST_GAIN = 0.18;

    // The fifth over the stab's note, which gives it the sound of a struck chord.
    private const double FIFTH_RATIO = 1.4983070768766815;

    // Short and punchy: a fast drop from a knock into a tight low body.
    private static void BreakKick(Bus bus, int start, bool accent, SplitMix noise) =>
        SweptKick(bus, start, KICK_GAIN * (accent ? 1.0 : 0.85), noise, new KickShape(Seconds: 0.26, PitchSeconds: 0.018, LevelSeconds: 0.09, ClickHertz: 4000, BaseHertz: 56.0, SweepHertz: 150.0, Drive: 1.4, ClickSeconds: 0.003, ClickLevel: 0.8));

    // A tight, cracking backbeat: a high skin and short bright wires. A plain hit is a ghost
    // note, quieter and shorter, so a break can be written with its shuffle in the snare line.
    private static void BreakSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = (accent ? 0.19 : 0.09) * RATE;
        var gain = SNARE_GAIN * (accent ? 1.1 : GHOST_GAIN);
        var highPass = Wave.LowPassFactor(1800, RATE);
        var smooth = Wave.LowPassFactor(9000, RATE);
        var bodyDecay = Decay(0.03);
        var wireDecay = Decay(accent ? 0.055 : 0.03);
        double skin = 0, overtone = 0, low = 0, soft = 0, body = 1, wires = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            skin += 230.0 * (1.0 + 0.3 * body) / RATE;
            overtone += 410.0 / RATE;
            body *= bodyDecay;
            wires *= wireDecay;
            var x = noise.Noise();
            low += highPass * (x - low);
            soft += smooth * (x - low - soft);
            var fade = 1.0 - i / length;
            var value = (0.7 * (Wave.Sine(skin) + 0.5 * Wave.Sine(overtone)) * body + 1.4 * soft * wires) * fade * gain;
            bus.Add(start + i, value * 0.97, value);
        }
    }

    // Busy hats want to sound played, not pasted: each closed hit takes a level of its own.
    // Band-limited, so sixteenths of them add no hiss over the top of the band.
    private static void BreakHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? 0.22 : 0.035) * RATE;
        var gain = HAT_GAIN * (open ? 0.75 : 0.6 + 0.4 * noise.Unit());
        var highPass = Wave.LowPassFactor(6500, RATE);
        var smooth = Wave.LowPassFactor(10000, RATE);
        double low = 0, soft1 = 0, soft2 = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var x = noise.Noise();
            low += highPass * (x - low);
            soft1 += smooth * (x - low - soft1);
            soft2 += smooth * (soft1 - soft2);
            var fade = 1.0 - i / length;
            var value = soft2 * 1.8 * fade * fade * (open ? 1.0 : fade) * gain;
            bus.Add(start + i, value * 0.8, value);
        }
    }

    // The club's kick: a long, round body under a hard knock, the kind a dance floor runs on.
    private static void ClubKick(Bus bus, int start, bool accent, SplitMix noise) =>
        SweptKick(bus, start, KICK_GAIN * (accent ? 1.0 : 0.9), noise, new KickShape(Seconds: 0.55, PitchSeconds: 0.028, LevelSeconds: 0.3, ClickHertz: 3000, BaseHertz: 50.0, SweepHertz: 170.0, Drive: 1.3, ClickSeconds: 0.004, ClickLevel: 0.6));

    // A snare that is half a clap: the club's backbeat sounds like a slap of hands over a tone.
    // One slap and a short room, so each hit of a snare roll starts clear of the one before.
    private static void ClubSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        ClubClap(bus, start, SNARE_GAIN * (accent ? 1.0 : 0.8), 1, 0.04, noise);
        var length = 0.1 * RATE;
        var phase = 0.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += 200.0 / RATE;
            var fade = 1.0 - i / length;
            var value = 0.45 * Wave.Sine(phase) * fade * fade * SNARE_GAIN;
            bus.Add(start + i, value, value);
        }
    }

    // Bright and short, and an open hat that sizzles on the off-beat.
    private static void ClubHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? 0.26 : 0.04) * RATE;
        var gain = HAT_GAIN * (open ? 0.9 : 0.85);
        var highPass = Wave.LowPassFactor(7000, RATE);
        var smooth = Wave.LowPassFactor(11000, RATE);
        double low = 0, soft1 = 0, soft2 = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var x = noise.Noise();
            low += highPass * (x - low);
            soft1 += smooth * (x - low - soft1);
            soft2 += smooth * (soft1 - soft2);
            var fade = 1.0 - i / length;
            var value = soft2 * 2.0 * fade * (open ? 1.0 : fade * fade) * gain;
            bus.Add(start + i, value * 0.85, value);
        }
    }

    // Hands a hair apart, brighter than the plain clap, with a room after them.
    private static void ClubClap(Bus bus, int start, double gain, int hands, double room, SplitMix noise)
    {
        var length = 0.3 * RATE;
        var gap = (int)(0.008 * RATE);
        var burstDecay = Decay(0.0035);
        var tailDecay = Decay(room);
        var filter = new Resonant();
        double burst = 1, tail = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            // Each hand a little softer than the one before, so the clap is heard from the first.
            if (i < hands * gap && i % gap == 0)
            {
                burst = 1.0 - 0.2 * (i / gap);
            }

            if (i == hands * gap)
            {
                tail = 0.7;
            }

            burst *= burstDecay;
            tail *= tailDecay;
            filter.Run(noise.Noise(), 1700, 0.9);
            var fade = 1.0 - i / length;
            var value = filter.Band * 1.7 * (burst + tail) * fade * gain;
            bus.Add(start + i, value, value * 0.93);
        }
    }

    // Three saws a few cents apart, so their sum swells and hollows out over seconds, through a
    // low-pass that slowly opens and closes, over a sine at the root for weight. The filter's
    // sweep runs on the song's clock, not the note's, so a line of short notes moves as one.
    private static void ReeseBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        ReadOnlySpan<double> spread = [1.0, 1.0045, 0.9962];
        Span<double> phases = [0.0, 0.37, 0.71];
        var filter = new Resonant();
        var sub = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var raw = 0.0;
            for (var k = 0; k < 3; k++)
            {
                var step = hertz * spread[k] / RATE;
                phases[k] += step;
                raw += Wave.Saw(phases[k], step);
            }

            sub += hertz / RATE;
            var sweep = Wave.Sine((start + i) / (double)RATE * 0.19);
            filter.Run(raw, 420.0 + 260.0 * sweep, 0.9);
            var value = (0.45 * filter.Low + 0.55 * Wave.Sine(sub)) * Envelope(i, held, 0.003, 0.1, 0.5, release) * BASS_GAIN;
            var driven = SoftClip(1.5 * value);
            bus.Add(start + i, driven, driven);
        }
    }

    // Two saws either side of the note and a quieter pair a fifth over it, through a low-pass
    // that snaps open on the strike and closes fast: a bright stab that is gone before the next.
    private static void StabLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, STAB_LEAD_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var toneDecay = Decay(0.07);
        var ampDecay = Decay(0.35);
        var filter = new Resonant();
        double a = 0, b = 0.41, c = 0.13, d = 0.77, bright = 1, level = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var step = hertz / RATE;
            a += step * 1.004;
            b += step * 0.996;
            c += step * FIFTH_RATIO * 1.003;
            d += step * FIFTH_RATIO * 0.997;
            bright *= toneDecay;
            level *= ampDecay;
            var raw = 0.5 * (Wave.Saw(a, step) + Wave.Saw(b, step)) + 0.3 * (Wave.Saw(c, step * FIFTH_RATIO) + Wave.Saw(d, step * FIFTH_RATIO));
            filter.Run(raw, 2.0 * hertz + 5500.0 * bright, 1.1);
            var value = filter.Low * (0.35 + 0.65 * level) * Envelope(i, held, 0.001, 0, 1, STAB_LEAD_RELEASE) * LEAD_GAIN * 0.85;
            bus.Add(start + i, value);
        }
    }
}
