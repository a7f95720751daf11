using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// The buses' effects and the master's lo-fi. None looks ahead: each output sample is made from
// that sample and those before it, so every attack stays where its voice put it.
public static partial class Synthesizer
{
    // Drive 1 pushes a bus nine times as hard into the soft clipper; it is turned back down by as
    // much after, so a quiet passage keeps its level and only the peaks round off.
    private const double MAX_DRIVE_GAIN = 8.0;

    // Pump 1 takes the ducked buses down to a tenth under a kick; they are fully down a few
    // milliseconds after it (a clean step would click) and back a beat after.
    private const double PUMP_DEPTH = 0.9;
    private const double PUMP_ATTACK_SECONDS = 0.004;

    // Wow 1 sways the tonal buses' delay between none and this, slowly: about ±9 cents.
    private const double WOW_SECONDS = 0.002;
    private const double WOW_HERTZ = 0.7;

    // The lo-fi bed is noise darkened under the air band, with sparse crackles through the same filter.
    private const double LOFI_NOISE_HERTZ = 2500;
    private const double CRACKLES_PER_SECOND = 5;
    private const double CRACKLE_SECONDS = 0.0008;
    private const double CRACKLE_GAIN = 6;

    /// <summary>
    /// Runs each bus through its effects and sums them, with the shared room and the lo-fi bed,
    /// into one bus: the drums and lead as they are in time, the bass and chords swayed by the
    /// wow, and all but the drums ducked under the kicks.
    /// </summary>
    internal static Bus MixDown(Arrangement arrangement, Effects effects, Bus drums, Bus bass, Bus chords, Bus lead)
    {
        var recipe = arrangement.Recipe;
        var frames = drums.Frames;
        if (effects.Lofi is { Wow: > 0 } wow)
        {
            Wow(wow.Wow, bass, chords);
        }

        var ducking = effects.Pump > 0 ? Ducking(arrangement, effects.Pump, frames) : null;
        var send = new float[frames];
        var sends = false;
        sends |= Process(drums, effects.Drums, null, send, recipe.Tempo);
        sends |= Process(bass, effects.Bass, ducking, send, recipe.Tempo);
        sends |= Process(chords, effects.Chords, ducking, send, recipe.Tempo);
        sends |= Process(lead, effects.Lead, ducking, send, recipe.Tempo);

        var mix = new Bus(frames);
        foreach (var bus in (ReadOnlySpan<Bus>)[drums, bass, chords, lead])
        {
            for (var i = 0; i < frames; i++)
            {
                mix.Add(i, bus.Left[i], bus.Right[i]);
            }
        }

        if (sends)
        {
            new Reverb(RATE).Run(send, mix);
        }

        if (effects.Lofi is { Noise: > 0 } bed)
        {
            Crackle(mix, bed.Noise, SplitMix.For(recipe.Seed, "lofi"));
        }

        return mix;
    }

    // Drive, low-pass and ducking in one pass over the bus (a pass over a whole song's bus costs
    // more in memory than in arithmetic), then the echo; the reverb's share goes to the send.
    // True when it sent anything.
    private static bool Process(Bus bus, BusEffects effects, float[]? ducking, float[] send, double tempo)
    {
        var drive = 1.0 + MAX_DRIVE_GAIN * effects.Drive;
        var driven = effects.Drive > 0;
        var filtered = effects.LowPass is not null;
        var left = new LowPass(effects.LowPass ?? 0, RATE);
        var right = new LowPass(effects.LowPass ?? 0, RATE);
        if (driven || filtered || ducking is not null)
        {
            for (var i = 0; i < bus.Frames; i++)
            {
                double l = bus.Left[i];
                double r = bus.Right[i];
                if (driven)
                {
                    l = SoftClip(l * drive) / drive;
                    r = SoftClip(r * drive) / drive;
                }

                if (filtered)
                {
                    l = left.Run(l);
                    r = right.Run(r);
                }

                if (ducking is not null)
                {
                    l *= ducking[i];
                    r *= ducking[i];
                }

                bus.Left[i] = (float)l;
                bus.Right[i] = (float)r;
            }
        }

        if (effects.Delay is { } delay)
        {
            Echo(bus, delay, tempo);
        }

        if (effects.Reverb <= 0)
        {
            return false;
        }

        var level = (float)(effects.Reverb * 0.5);
        for (var i = 0; i < bus.Frames; i++)
        {
            send[i] += (bus.Left[i] + bus.Right[i]) * level;
        }

        return true;
    }

    private static void Echo(Bus bus, Delay delay, double tempo)
    {
        var frames = Math.Max(1, (int)Math.Round(delay.Beats * 60.0 / tempo * RATE));
        var ringLeft = new float[frames];
        var ringRight = new float[frames];
        for (var i = 0; i < bus.Frames; i++)
        {
            var slot = i % frames;
            var left = ringLeft[slot];
            var right = ringRight[slot];
            var dry = (bus.Left[i] + bus.Right[i]) * 0.5;

            // Each repeat crosses to the other side.
            ringLeft[slot] = (float)(dry + right * delay.Feedback);
            ringRight[slot] = (float)(left * delay.Feedback);
            bus.Add(i, delay.Mix * left, delay.Mix * right);
        }
    }

    // The gain of the ducked buses: under each kick (the closing one too) down to 1 - depth and
    // back over a beat of the opening tempo; where kicks come closer, the deeper duck wins.
    private static float[] Ducking(Arrangement arrangement, double pump, int frames)
    {
        var gain = new float[frames];
        Array.Fill(gain, 1f);
        var depth = pump * PUMP_DEPTH;
        var beat = (int)(60.0 / arrangement.Recipe.Tempo * RATE);
        var attack = (int)(PUMP_ATTACK_SECONDS * RATE);

        void Duck(double time)
        {
            var start = At(time);
            for (var i = 0; i < beat && start + i < frames; i++)
            {
                var back = (i - attack) / (double)(beat - attack);
                var g = (float)(i < attack ? 1.0 - depth * i / attack : 1.0 - depth * (1.0 - back) * (1.0 - back));
                gain[start + i] = Math.Min(gain[start + i], g);
            }
        }

        foreach (var kick in arrangement.Kicks)
        {
            Duck(kick.Time);
        }

        if (arrangement.HasEnding)
        {
            Duck(arrangement.BodySeconds);
        }

        return gain;
    }

    // A delay that sways slowly between none and its depth sways the pitch: read behind where the
    // sample is written, from the end back, so each bus is rewritten in place from what it held.
    // The lead stays as it was: chart notes sit on its attacks, and a swaying lead over swaying
    // chords moved some the onset detector finds past a chart's tolerance.
    private static void Wow(double wow, Bus bass, Bus chords)
    {
        var depth = wow * WOW_SECONDS * RATE;
        var turn = WOW_HERTZ / RATE;
        for (var i = bass.Frames - 1; i >= 0; i--)
        {
            var from = i - depth * 0.5 * (1.0 - Wave.Sine(i * turn + 0.25));
            var whole = (int)Math.Floor(from);
            var share = from - whole;
            bass.Left[i] = (float)Between(bass.Left, whole, share);
            bass.Right[i] = (float)Between(bass.Right, whole, share);
            chords.Left[i] = (float)Between(chords.Left, whole, share);
            chords.Right[i] = (float)Between(chords.Right, whole, share);
        }
    }

    // Four-point (Catmull-Rom) interpolation: a straight line between two samples dulls the top
    // of the band by up to 3 dB at 11 kHz as the sway passes each half sample, enough to blunt an
    // attack the onset detector looks for; this keeps the band nearly flat.
    private static double Between(float[] samples, int whole, double share)
    {
        var p0 = At(samples, whole - 1);
        var p1 = At(samples, whole);
        var p2 = At(samples, whole + 1);
        var p3 = At(samples, whole + 2);
        return p1 + 0.5 * share * (p2 - p0 + share * (2.0 * p0 - 5.0 * p1 + 4.0 * p2 - p3 + share * (3.0 * (p1 - p2) + p3 - p0)));
    }

    // Before the start is silence; after the sample being rewritten counts for nothing only at no
    // sway (share 0), so whatever stands there, or nothing past the end, will do.
    private static double At(float[] samples, int index) => index >= 0 && index < samples.Length ? samples[index] : 0.0;

    private static void Crackle(Bus mix, double level, SplitMix noise)
    {
        var factor = Wave.LowPassFactor(LOFI_NOISE_HERTZ, RATE);
        var chance = CRACKLES_PER_SECOND / RATE;
        var crackleDecay = Decay(CRACKLE_SECONDS);
        double low1 = 0, low2 = 0, crackle = 0;
        for (var i = 0; i < mix.Frames; i++)
        {
            if (noise.Unit() < chance)
            {
                crackle = CRACKLE_GAIN * (noise.Unit() - 0.5);
            }

            var x = noise.Noise() + crackle;
            crackle *= crackleDecay;
            low1 += factor * (x - low1);
            low2 += factor * (low1 - low2);
            mix.Add(i, low2 * level, low2 * level * 0.9);
        }
    }
}
