/*
 * Renders drum hits and pitched tones by name into a Bus, one frame at a time. Kick, Snare and Hat
 * turn a hit's time into a start frame and switch on its kit; Bass, Chord and Lead switch on the
 * tone's instruments, the first two settling a release time on the way. The chosen voice keeps its
 * phases, levels and filter memory in locals, advances them once per frame and adds its result to
 * the bus, stopping early if the bus ends first. The voices lean on Decay for falling levels, on
 * Resonant for swept or ringing filters and on ChipLevel for stepped loudness.
 */
using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

// The sounds a recipe picks by name. Every one starts on its sample at full attack or a short
// ramp from there, never ahead of it, since charts are written to the step times. Decays are
// per-sample products (1 - 1 / (tau × rate)) rather than a library power, which keeps the bytes
// the same everywhere.
public static partial class Synthesizer
{
    /// <summary>
    /// The electro kick draws from noise and the other kicks that take a stream draw from kitNoise,
    /// so exchanging the two arguments changes the random sequence a kit is built from, and with it
    /// the rendered samples.
    /// </summary>
    private static void Kick(Bus bus, Hit hit, SplitMix noise, SplitMix kitNoise)
    {
        var start = At(hit.Time);
        switch (hit.Kit)
        {
            case Kit.Electro: ElectroKick(bus, start, hit.Accent, noise); break;
            case Kit.Acoustic: AcousticKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Eight08: BoomKick(bus, start, hit.Accent); break;
            case Kit.Rave: RaveKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Rock: RockKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Hard: HardKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Funk: FunkKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.House: HouseKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Dusty: DustyKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Pop: PopKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Breaks: BreakKick(bus, start, hit.Accent, kitNoise); break;
            case Kit.Club: ClubKick(bus, start, hit.Accent, kitNoise); break;
            // Kit.Chip has no case of its own, so it lands here along with any kit value the
            // switch doesn't name. A kit added to the enum without a case plays as a chip kick
            // rather than failing.
            default: ChipKick(bus, start, hit.Accent); break;
        }
    }

    private static void Snare(Bus bus, Hit hit, SplitMix noise, SplitMix kitNoise)
    {
        var start = At(hit.Time);
        switch (hit.Kit)
        {
            case Kit.Electro: ElectroSnare(bus, start, hit.Accent, noise); break;
            case Kit.Acoustic: AcousticSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Eight08: BoomSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Rave: RaveSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Rock: RockSnare(bus, start, hit.Accent, kitNoise); break;
            // The hard kit borrows the electro snare but feeds it kitNoise, where the electro kit
            // feeds it noise, so the two kits share a shape without sharing a random stream.
            case Kit.Hard: ElectroSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Funk: FunkSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.House: HouseSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Dusty: DustySnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Pop: PopSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Breaks: BreakSnare(bus, start, hit.Accent, kitNoise); break;
            case Kit.Club: ClubSnare(bus, start, hit.Accent, kitNoise); break;
            // An accent lengthens the chip snare from 0.12 to 0.16 seconds as well as raising its
            // gain by a fifth. The 220 asks ChipNoise for the short square tick at the start, and
            // false picks the long, unpitched register sequence.
            default: ChipNoise(bus, start, hit.Accent ? 0.16 : 0.12, CHIP_SNARE_CLOCK, false, SNARE_GAIN * (hit.Accent ? 1.2 : 1.0), 220, kitNoise); break;
        }
    }

    /// <summary>
    /// For hats the accent flag mostly stands for an open hat, not a louder one: RaveHat and
    /// AcousticHat receive it as their open parameter, and the Metal cases turn it into a longer
    /// ring, 0.3 seconds against 0.05 for instance.
    /// </summary>
    private static void Hat(Bus bus, Hit hit, SplitMix noise, SplitMix kitNoise)
    {
        var start = At(hit.Time);
        switch (hit.Kit)
        {
            case Kit.Electro: ElectroHat(bus, start, hit.Accent, noise); break;
            case Kit.Acoustic: AcousticHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.Eight08: Metal(bus, start, hit.Accent ? 0.3 : 0.05, HAT_GAIN * 0.8, 1.0, 7000); break;
            case Kit.Rave: RaveHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.Rock: AcousticHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.Hard: Metal(bus, start, hit.Accent ? 0.25 : 0.05, HAT_GAIN * 0.7, 1.0, 7000); break;
            case Kit.Funk: FunkHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.House: HouseHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.Dusty: DustyHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.Pop: PopHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.Breaks: BreakHat(bus, start, hit.Accent, kitNoise); break;
            case Kit.Club: ClubHat(bus, start, hit.Accent, kitNoise); break;
            // An accented chip hat is five times as long, 0.15 seconds against 0.03, and also
            // switches the register to its metallic mode. The zero tick pitch leaves out the
            // square tick that the chip snare has.
            default: ChipNoise(bus, start, hit.Accent ? 0.15 : 0.03, CHIP_HAT_CLOCK, hit.Accent, HAT_GAIN * 1.4, 0, kitNoise); break;
        }
    }

    /// <summary>
    /// Picks the tail that suits the sound, then hands over to the overload that plays it. Square
    /// and Triangle have no arm and share SQUARE_RELEASE; a new sound needs an arm here and a case
    /// below, or it silently gets the square's tail or the square itself.
    /// </summary>
    private static void Bass(Bus bus, Tone tone) => Bass(bus, tone, tone.Instruments.Bass switch
    {
        BassSound.Sub or BassSound.Saw => BASS_RELEASE,
        BassSound.Pluck => PLUCK_RELEASE,
        BassSound.Picked => PICKED_RELEASE,
        BassSound.Slap => SLAP_RELEASE,
        BassSound.Warm => WARM_RELEASE,
        BassSound.Reese => REESE_RELEASE,
        _ => SQUARE_RELEASE,
    });

    /// <summary>
    /// Lets a caller set the tail itself. The sound is still read from the tone, so release changes
    /// how long the note rings on and not which voice plays.
    /// </summary>
    private static void Bass(Bus bus, Tone tone, double release)
    {
        switch (tone.Instruments.Bass)
        {
            case BassSound.Sub: SubBass(bus, tone, release); break;
            case BassSound.Saw: SawBass(bus, tone, release); break;
            case BassSound.Pluck: PluckBass(bus, tone, release); break;
            case BassSound.Picked: PickedBass(bus, tone, release); break;
            case BassSound.Slap: SlapBass(bus, tone, release); break;
            case BassSound.Warm: WarmBass(bus, tone, release); break;
            case BassSound.Triangle: TriangleBass(bus, tone, release); break;
            case BassSound.Reese: ReeseBass(bus, tone, release); break;
            default: SquareBass(bus, tone, release); break;
        }
    }

    /// <summary>
    /// Works as Bass does: the release comes from this switch and the voice from the one below.
    /// Arpeggio is a named case there but has no arm here, so it takes SQUARE_RELEASE together with
    /// the square chord.
    /// </summary>
    private static void Chord(Bus bus, Tone tone) => Chord(bus, tone, tone.Instruments.Chords switch
    {
        ChordSound.Pad => CHORD_RELEASE,
        ChordSound.Organ => ORGAN_RELEASE,
        ChordSound.Keys => KEYS_RELEASE,
        ChordSound.Strings => STRINGS_RELEASE,
        ChordSound.Supersaw => SUPERSAW_CHORD_RELEASE,
        ChordSound.Power => POWER_RELEASE,
        ChordSound.Brass => BRASS_RELEASE,
        ChordSound.Stab => STAB_RELEASE,
        ChordSound.EPiano => EPIANO_RELEASE,
        ChordSound.Piano => PIANO_RELEASE,
        ChordSound.Poly => POLY_RELEASE,
        _ => SQUARE_RELEASE,
    });

    private static void Chord(Bus bus, Tone tone, double release)
    {
        switch (tone.Instruments.Chords)
        {
            case ChordSound.Pad: Pad(bus, tone, release); break;
            case ChordSound.Organ: Organ(bus, tone, release); break;
            case ChordSound.Keys: Keys(bus, tone, release); break;
            case ChordSound.Strings: Strings(bus, tone, release); break;
            case ChordSound.Supersaw: SupersawChord(bus, tone, release); break;
            case ChordSound.Power: PowerChord(bus, tone, release); break;
            case ChordSound.Brass: BrassChord(bus, tone, release); break;
            case ChordSound.Stab: Stab(bus, tone, release); break;
            case ChordSound.EPiano: EPianoChord(bus, tone, release); break;
            case ChordSound.Piano: PianoChord(bus, tone, release); break;
            case ChordSound.Arpeggio: ArpeggioChord(bus, tone, release); break;
            case ChordSound.Poly: PolyChord(bus, tone, release); break;
            default: SquareChord(bus, tone, release); break;
        }
    }

    /// <summary>
    /// Unlike basses and chords, a lead gets no release argument; PluckLead and BellLead, for
    /// example, name their own constants. The breath stream is passed on to the flute alone, which
    /// is also what an unnamed lead sound falls back to.
    /// </summary>
    private static void Lead(Bus bus, Tone tone, SplitMix breath)
    {
        switch (tone.Instruments.Lead)
        {
            case LeadSound.Pulse: PulseLead(bus, tone); break;
            case LeadSound.Saw: SawLead(bus, tone); break;
            case LeadSound.Square: SquareLead(bus, tone); break;
            case LeadSound.Pluck: PluckLead(bus, tone); break;
            case LeadSound.Bell: BellLead(bus, tone); break;
            case LeadSound.Supersaw: SupersawLead(bus, tone); break;
            case LeadSound.Guitar: GuitarLead(bus, tone); break;
            case LeadSound.Hoover: HooverLead(bus, tone); break;
            case LeadSound.Brass: BrassLead(bus, tone); break;
            case LeadSound.EPiano: EPianoLead(bus, tone); break;
            case LeadSound.Piano: PianoLead(bus, tone); break;
            case LeadSound.ChipPulse: ChipPulseLead(bus, tone); break;
            case LeadSound.Clean: CleanLead(bus, tone); break;
            case LeadSound.Stab: StabLead(bus, tone); break;
            default: FluteLead(bus, tone, breath); break;
        }
    }

    /// <summary>What a level is multiplied by each sample to fall to about a third in <paramref name="seconds"/>.</summary>
    private static double Decay(double seconds) => 1.0 - 1.0 / (seconds * RATE);

    /// <summary>
    /// Rounds down to a whole step, so 1 stays 1, a level just under 1 already drops a step, and
    /// anything below 1 / CHIP_LEVELS is silent. Callers apply their gain afterwards; scaling first
    /// would change how many steps a fade passes through.
    /// </summary>
    private static double ChipLevel(double level) => Math.Floor(level * CHIP_LEVELS) / CHIP_LEVELS;

    /// <summary>A two-pole filter with resonance (state variable): low-pass and band-pass outputs at once.</summary>
    private struct Resonant
    {
        /// <summary>
        /// Both fields are the filter's memory as well as its outputs, carried from one Run to the
        /// next. As this is a struct, a copy goes on with a state of its own, so a voice must keep
        /// running the same local variable.
        /// </summary>
        public double Low;
        public double Band;

        /// <summary><paramref name="damping"/> 2 is no resonance, towards 0 more.</summary>
        public void Run(double x, double cutoff, double damping)
        {
            // Wave.Sine counts in cycles, so this is 2 sin(pi × cutoff / RATE). Holding the cutoff
            // to a sixth of the rate stops f at 2 sin(30°) = 1, which matters because this kind of
            // filter becomes unstable as f grows; a higher cutoff just behaves like the cap.
            var f = 2.0 * Wave.Sine(Math.Min(cutoff, RATE / 6.0) / (2.0 * RATE));
            // Low moves on the previous sample's Band, then high uses the new Low, and Band is
            // updated last. The steps feed one another in this order, so rearranging them gives a
            // different filter.
            Low += f * Band;
            var high = x - Low - damping * Band;
            Band += f * high;
        }
    }

    // Tuned fuller and lower than the electro kick, with a soft felt click.
    // The kick most kits share, in the shape each gives it.
    private static void SweptKick(Bus bus, int start, double gain, SplitMix noise, KickShape shape)
    {
        // Kept as a fractional count of samples, not an integer, so that i / length below is a
        // floating-point division and the fade falls smoothly instead of sticking at 1.
        var length = shape.Seconds * RATE;
        var pitchDecay = Decay(shape.PitchSeconds);
        var ampDecay = Decay(shape.LevelSeconds);
        var clickFilter = Wave.LowPassFactor(shape.ClickHertz, RATE);
        double phase = 0, pitch = 1, level = 1, click = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            // Adds up the phase from the current frequency rather than multiplying frequency by
            // time, so the wave stays unbroken while the pitch slides from BaseHertz + SweepHertz
            // down towards BaseHertz.
            phase += (shape.BaseHertz + shape.SweepHertz * pitch) / RATE;
            pitch *= pitchDecay;
            level *= ampDecay;
            // Runs on every sample, though the click is heard just at the start, so the number of
            // noise draws follows the kick's length and not ClickSeconds. Moving it into the
            // branch below would change how much of the stream a kick consumes.
            click += clickFilter * (noise.Noise() - click);
            var fade = 1.0 - i / length;
            // The level is applied after the clipper, so the body keeps the same driven tone as it
            // dies away; applied before, the sound would turn cleaner as it faded. The straight
            // fade brings the exponential level down to nothing by the last sample.
            var value = SoftClip(shape.Drive * Wave.Sine(phase)) * level * fade;
            // The click's own ramp reaches zero as its window closes, so it leaves no edge. With
            // ClickSeconds at zero the condition never holds and the division inside isn't
            // reached.
            if (i < shape.ClickSeconds * RATE)
            {
                value += click * shape.ClickLevel * (1.0 - i / (shape.ClickSeconds * RATE));
            }

            bus.Add(start + i, value * gain, value * gain);
        }
    }

    /// <summary>
    /// A cleaner kick than the swept one: no clipper, but a second sine 1.6 times as high. The body
    /// falls from 118 Hz towards 58, and the partial with it from about 189 towards 93.
    /// </summary>
    private static void AcousticKick(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.45 * RATE;
        var gain = KICK_GAIN * (accent ? 1.0 : 0.85);
        var pitchDecay = Decay(0.03);
        var ampDecay = Decay(0.14);
        var clickFilter = Wave.LowPassFactor(2500, RATE);
        double phase = 0, partial = 0, pitch = 1, level = 1, click = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var hertz = 58.0 + 60.0 * pitch;
            phase += hertz / RATE;
            partial += 1.6 * hertz / RATE;
            pitch *= pitchDecay;
            level *= ampDecay;
            click += clickFilter * (noise.Noise() - click);
            var fade = 1.0 - i / length;
            // Multiplying the partial by pitch makes it fade along with the sweep, within a few
            // hundredths of a second, so it colours the strike and leaves the tail a plain sine.
            var value = (Wave.Sine(phase) + 0.25 * Wave.Sine(partial) * pitch) * level * fade;
            if (i < 0.006 * RATE)
            {
                value += click * 0.6 * (1.0 - i / (0.006 * RATE));
            }

            bus.Add(start + i, value * gain, value * gain);
        }
    }

    // A long boom that falls in pitch, for the low end of trap and trance drops.
    private static void BoomKick(Bus bus, int start, bool accent)
    {
        var length = 1.1 * RATE;
        var gain = KICK_GAIN * (accent ? 1.0 : 0.85);
        var pitchDecay = Decay(0.04);
        var ampDecay = Decay(0.5);
        double phase = 0, pitch = 1, level = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += (40.0 + 90.0 * pitch) / RATE;
            pitch *= pitchDecay;
            level *= ampDecay;
            // The exponential alone would still stand at roughly a tenth after 1.1 seconds (e to
            // the -2.2), and stopping there would click. The straight fade takes it the rest of
            // the way down.
            var fade = 1.0 - i / length;
            var value = SoftClip(1.6 * Wave.Sine(phase)) * level * fade * gain;
            bus.Add(start + i, value, value);
        }
    }

    // A square blip dropping an octave and more, its loudness in steps.
    private static void ChipKick(Bus bus, int start, bool accent)
    {
        var length = 0.12 * RATE;
        var gain = KICK_GAIN * 0.45 * (accent ? 1.0 : 0.85);
        var phase = 0.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var through = i / length;
            // Falls in a straight line from 180 Hz to 40 and gets there two thirds of the way
            // through, 80 ms into the 120; Math.Min then holds it at 40, where it would otherwise
            // go on sinking.
            var step = (180.0 - 140.0 * Math.Min(1.0, through * 1.5)) / RATE;
            phase += step;
            var value = Wave.Pulse(phase, step, 0.5) * ChipLevel(1.0 - through) * gain;
            bus.Add(start + i, value, value);
        }
    }

    // A skin with two modes under bright, longer wires.
    private static void AcousticSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        var length = 0.28 * RATE;
        var gain = SNARE_GAIN * (accent ? 1.05 : 0.85);
        // A low-pass factor in spite of the name: the loop tracks what lies below 2500 Hz and
        // subtracts it, and what remains is the high-passed noise.
        var highPass = Wave.LowPassFactor(2500, RATE);
        var bodyDecay = Decay(0.05);
        var wireDecay = Decay(0.09);
        double low1 = 0, low2 = 0, low = 0, high = 0, body = 1, wires = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            low1 += 180.0 / RATE;
            low2 += 330.0 / RATE;
            body *= bodyDecay;
            wires *= wireDecay;
            var x = noise.Noise();
            low += highPass * (x - low);
            // Takes the lows out of what the first stage left, so x - low - high in the mix below
            // has been high-passed twice. The variable high holds the part being removed, not the
            // part that is heard.
            high += highPass * (x - low - high);
            var fade = 1.0 - i / length;
            var value = (0.55 * (Wave.Sine(low1) + 0.6 * Wave.Sine(low2)) * body + 1.1 * (x - low - high) * wires) * fade * gain;
            bus.Add(start + i, value, value * 0.95);
        }
    }

    /// <summary>
    /// A clap with an 80 ms, 190 Hz sine laid under it from the same start frame. The accent scales
    /// the clap alone; the sine keeps one level, so a softer hit sounds relatively fuller.
    /// </summary>
    private static void BoomSnare(Bus bus, int start, bool accent, SplitMix noise)
    {
        ClapSound(bus, start, SNARE_GAIN * (accent ? 1.1 : 0.9), noise);
        var length = 0.08 * RATE;
        var phase = 0.0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            phase += 190.0 / RATE;
            var fade = 1.0 - i / length;
            var value = 0.3 * Wave.Sine(phase) * fade * fade * SNARE_GAIN;
            bus.Add(start + i, value, value);
        }
    }

    /// <summary>
    /// Noise with its lows below about 5 kHz subtracted and its top smoothed off from 11 kHz. Open
    /// and closed hats differ in length alone, 0.35 seconds against 0.06, and share one gain.
    /// </summary>
    private static void AcousticHat(Bus bus, int start, bool open, SplitMix noise)
    {
        var length = (open ? 0.35 : 0.06) * RATE;
        var gain = HAT_GAIN * 0.6;
        var highPass = Wave.LowPassFactor(5000, RATE);
        var smooth = Wave.LowPassFactor(11000, RATE);
        double low = 0, soft = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var x = noise.Noise();
            low += highPass * (x - low);
            // Here the running value is the output, a low-pass over the already high-passed x -
            // low. It looks like the second stage of AcousticSnare, but there the tracked value is
            // subtracted and here it is kept.
            soft += smooth * (x - low - soft);
            var fade = 1.0 - i / length;
            var value = soft * fade * fade * gain;
            bus.Add(start + i, value * 0.85, value);
        }
    }

    // Six detuned squares through a high-pass: the metal of a drum machine's cymbals.
    private static void Metal(Bus bus, int start, double seconds, double gain, double pitch, double highPassHertz)
    {
        // These are frequencies in hertz at pitch 1, and pitch scales them together: the ride's
        // 1.5 moves 205.3 Hz to about 308 and 800 to 1200. Having no simple ratios between them is
        // what makes the sum clang instead of sounding a note.
        ReadOnlySpan<double> ratios = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];
        Span<double> phases = stackalloc double[6];
        var length = seconds * RATE;
        var factor = Wave.LowPassFactor(highPassHertz, RATE);
        double low1 = 0, low2 = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var x = 0.0;
            for (var k = 0; k < 6; k++)
            {
                var step = ratios[k] * pitch / RATE;
                phases[k] += step;
                x += Wave.Pulse(phases[k], step, 0.5);
            }

            low1 += factor * (x - low1);
            var high = x - low1;
            // The second high-pass works on the first one's output, so high - low2 falls away
            // twice as steeply below the cutoff and little of the squares' low pitches is left.
            low2 += factor * (high - low2);
            var fade = 1.0 - i / length;
            var value = (high - low2) * fade * fade * gain / 3.0;
            bus.Add(start + i, value * 0.9, value);
        }
    }

    // The chip's noise channel: a 15-bit shift register clocked every few samples, its lowest
    // bit the output at full or no swing, at a loudness in 4-bit steps. A slower clock rasps
    // lower; the metallic mode feeds back from bit 6, which repeats after 93 steps and rings like
    // a pitched buzz. A short square tick at the top when a pitch is given.
    private static void ChipNoise(Bus bus, int start, double seconds, int clock, bool metallic, double gain, double tickHertz, SplitMix noise)
    {
        var length = seconds * RATE;
        var tick = 0.02 * RATE;
        var tap = metallic ? 6 : 1;

        // Each hit starts the register somewhere of its own, never at zero, where it would stick.
        var register = 1 + noise.Below(0x7FFE);
        double phase = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            // The starting value sounds for a full clock period before the first shift, hence the
            // i > 0. The clock must be at least 1, since a remainder by zero throws.
            if (i % clock == 0 && i > 0)
            {
                // The new top bit is bit 0 XOR the tapped bit. A running register can't empty: the
                // one nonzero value that shifts to zero is 1, and its feedback is 1 with either
                // tap, so it becomes 0x4000.
                var feedback = (register ^ (register >> tap)) & 1;
                register = (register >> 1) | (feedback << 14);
            }

            var value = (register & 1) == 0 ? 1.0 : -1.0;
            if (tickHertz > 0 && i < tick)
            {
                phase += tickHertz / RATE;
                // The noise is halved while the tick sounds, so the two together peak near 1.1
                // instead of well above the plain noise. After 20 ms the noise returns to full
                // swing.
                value = 0.5 * value + 0.6 * Wave.Pulse(phase, tickHertz / RATE, 0.5);
            }

            // Just the falling ramp is put into steps; the gains come after it, so loud and quiet
            // hits pass through the same number of steps.
            value *= ChipLevel(1.0 - i / length) * gain * CHIP_NOISE_GAIN;
            bus.Add(start + i, value, value);
        }
    }

    /// <summary>
    /// The chip and club kits have claps of their own, and the other kits share ClapSound, which
    /// BoomSnare also builds on. A change there is therefore heard in a snare as well.
    /// </summary>
    private static void Clap(Bus bus, Hit hit, SplitMix noise)
    {
        var start = At(hit.Time);
        var gain = CLAP_GAIN * (hit.Accent ? 1.0 : 0.8);
        if (hit.Kit == Kit.Chip)
        {
            ChipNoise(bus, start, 0.09, CHIP_CLAP_CLOCK, false, gain * 0.7, 0, noise);
            return;
        }

        if (hit.Kit == Kit.Club)
        {
            ClubClap(bus, start, gain, 4, 0.08, noise);
            return;
        }

        ClapSound(bus, start, gain, noise);
    }

    // Hands that meet a little apart: three quick bursts of band-passed noise, then the room.
    private static void ClapSound(Bus bus, int start, double gain, SplitMix noise)
    {
        var length = 0.22 * RATE;
        // Cut to a whole number of samples so that the remainder and equality tests below hit
        // exactly; with a fractional gap the bursts and the tail might never be triggered.
        var gap = (int)(0.011 * RATE);
        var burstDecay = Decay(0.004);
        var tailDecay = Decay(0.055);
        var filter = new Resonant();
        double burst = 1, tail = 0;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            // Restarts the burst at 0, 11 and 22 ms. With a 4 ms decay it has dropped to about 6%
            // by the next restart, which is why the three are heard apart.
            if (i < 3 * gap && i % gap == 0)
            {
                burst = 1.0;
            }

            // The tail stays at zero through the bursts and starts once, a gap after the last of
            // them, at 33 ms. Being set and not added to, it can't build up.
            if (i == 3 * gap)
            {
                tail = 0.8;
            }

            burst *= burstDecay;
            tail *= tailDecay;
            // One noise stream runs through one filter without a break, and the bursts are only
            // changes in loudness, so the filter isn't struck afresh at each of them.
            filter.Run(noise.Noise(), 1200, 0.8);
            var fade = 1.0 - i / length;
            var value = filter.Band * 1.6 * (burst + tail) * fade * gain;
            bus.Add(start + i, value * 0.95, value);
        }
    }

    // A struck skin that falls a little in pitch; 1 is the high tom, 3 the low.
    private static void Tom(Bus bus, Hit hit, SplitMix noise)
    {
        var start = At(hit.Time);
        // Any pitch other than 1 or 2 plays as the low tom. These are the resting frequencies; the
        // sweep below starts half as high again, so the high tom falls from 294 Hz to 196.
        var hertz = hit.Pitch switch { 1 => 196.0, 2 => 147.0, _ => 104.0 };
        var chip = hit.Kit == Kit.Chip;
        var length = (chip ? 0.2 : 0.45) * RATE;
        var pitchDecay = Decay(0.05);
        var ampDecay = Decay(chip ? 0.2 : 0.16);
        double phase = 0, pitch = 1, level = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var step = hertz * (1.0 + 0.5 * pitch) / RATE;
            phase += step;
            pitch *= pitchDecay;
            level *= ampDecay;
            var fade = 1.0 - i / length;
            // The chip tom is a square with a stepped level and draws no noise, while the skin
            // draws it for the first 5 ms alone, as the stick's tap.
            var value = chip
                ? 0.35 * Wave.Pulse(phase, step, 0.5) * ChipLevel(level * fade)
                : (Wave.Sine(phase) + (i < 0.005 * RATE ? 0.3 * noise.Noise() : 0.0)) * level * fade;
            // The two sides' factors add up to 2, so moving a tom doesn't change its total level.
            // Pitch 1 gives 0.875 left and 1.125 right, 2 sits in the middle, and 3 mirrors 1.
            var pan = 0.75 + 0.125 * hit.Pitch;
            bus.Add(start + i, value * TOM_GAIN * pan, value * TOM_GAIN * (2.0 - pan));
        }
    }

    // The drum machine's metal, lower and long; the bell adds two clear partials.
    private static void Ride(Bus bus, Hit hit)
    {
        var start = At(hit.Time);
        Metal(bus, start, 1.4, RIDE_GAIN, 1.5, 4000);
        // A plain ride is done once the metal is in. An accented one goes on to lay the bell over
        // the same frames, a second of it within the metal's 1.4.
        if (!hit.Accent)
        {
            return;
        }

        var length = 1.0 * RATE;
        var decay = Decay(0.3);
        double a = 0, b = 0, level = 1;
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            a += 620.0 / RATE;
            b += 911.0 / RATE;
            level *= decay;
            var value = (Wave.Sine(a) + 0.7 * Wave.Sine(b)) * level * (1.0 - i / length) * RIDE_GAIN * 1.5;
            bus.Add(start + i, value * 0.9, value);
        }
    }

    // Noise through a band that climbs and swells from its step to its end, then stops short.
    private static void Riser(Bus bus, Tone tone, SplitMix noise)
    {
        var start = At(tone.Start);
        // Measured between the two converted times, so the riser ends on the frame where its end
        // time falls. If the length is zero or less the loop never runs, and the division by it
        // isn't reached.
        var length = At(tone.End) - start;
        var fadeOut = 0.005 * RATE;
        var left = new Resonant();
        var right = new Resonant();
        for (var i = 0; i < length && start + i < bus.Frames; i++)
        {
            var through = i / (double)length;
            // Squaring keeps the climb for the end: the cutoff starts at 250 Hz, has come to just
            // 1875 at halfway and approaches 6750 at the close.
            var cutoff = 250.0 + 6500.0 * through * through;
            // Each frame takes two draws, left first and then right, so the sides carry different
            // noise and the riser sounds wide. Sharing one draw would collapse it towards the
            // centre.
            left.Run(noise.Noise(), cutoff, 0.7);
            right.Run(noise.Noise(), cutoff * 1.05, 0.7);
            // The level grows with time, and the last 5 ms are pulled down to zero in a straight
            // line, since the sound would otherwise be cut at its loudest.
            var level = through * RISER_GAIN * Math.Min(1.0, (length - i) / fadeOut);
            bus.Add(start + i, left.Band * level, right.Band * level);
        }
    }

    // A saw through a resonant low-pass that opens on the attack and closes while held.
    private static void SawBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var decay = Decay(0.2);
        var filter = new Resonant();
        double phase = 0, opening = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            opening *= decay;
            // The cutoff is highest on the first sample, about 3000 Hz, and sinks towards 600;
            // after 0.2 seconds it is near 1480. It follows time since the strike and not the
            // release, so a long note ends dark.
            filter.Run(Wave.Saw(phase, step), 600.0 + 2400.0 * opening, 0.5);
            var value = filter.Low * Envelope(i, held, 0.003, 0.15, 0.5, release) * BASS_GAIN * 0.85;
            bus.Add(start + i, value, value);
        }
    }

    // Bright for an instant, then dark and gone, however long it is held.
    private static void PluckBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var toneDecay = Decay(0.05);
        var ampDecay = Decay(0.2);
        double phase = 0, low = 0, bright = 1, level = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            bright *= toneDecay;
            level *= ampDecay;
            var raw = 0.6 * Wave.Saw(phase, step) + 0.5 * Wave.Pulse(phase, step, 0.5);
            // The factor is worked out afresh on each sample because the cutoff moves, from about
            // 2780 Hz down towards 180. Lifting it out of the loop would freeze the pluck's tone.
            low += Wave.LowPassFactor(180.0 + 2600.0 * bright, RATE) * (raw - low);
            // The level decays from the strike whatever the note's length, so a held note dies by
            // itself, and the envelope then shapes the attack and the release of a short one.
            var value = low * level * Envelope(i, held, 0.002, 0, 1, release) * BASS_GAIN * 1.2;
            bus.Add(start + i, value, value);
        }
    }

    private static void SquareBass(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var phase = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            // The envelope is put into steps before the gain is applied, so attack, settling and
            // release move in the chip's coarse levels. SquareChord does the same at its own gain
            // and timing.
            var value = Wave.Pulse(phase, step, 0.5) * ChipLevel(Envelope(i, held, 0.001, 0.3, 0.6, release)) * BASS_GAIN * 0.5;
            bus.Add(start + i, value, value);
        }
    }

    // Drawbars at the sub-octave, unison, octave, twelfth and fifteenth; a slow rotor sways it across.
    private static void Organ(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        double phase = 0, rotor = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            rotor += 5.8 / RATE;
            // The five partials come from one phase, so they stay locked together. The phase must
            // be left to grow: wrapping it at 1 would make phase * 0.5 jump half a cycle and break
            // the sub-octave.
            var raw = 0.5 * Wave.Sine(phase * 0.5) + Wave.Sine(phase) + 0.7 * Wave.Sine(phase * 2) + 0.45 * Wave.Sine(phase * 3) + 0.35 * Wave.Sine(phase * 4);
            var level = Envelope(i, held, 0.004, 0, 1, release) * CHORD_GAIN * 0.75;
            var sway = 0.15 * Wave.Sine(rotor);
            // What one side gains the other loses, up to 15%, so the sum of the two stays steady
            // while the sound swings across 5.8 times a second.
            bus.Add(start + i, raw * level * (1.0 + sway), raw * level * (1.0 - sway));
        }
    }

    // A tine: a sine bent by another at its own pitch, bright at the strike, then mellow and fading.
    private static void Keys(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var brightDecay = Decay(0.3);
        var ampDecay = Decay(1.1);
        double phase = 0, bright = 1, level = 1, tremolo = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            tremolo += 4.2 / RATE;
            bright *= brightDecay;
            level *= ampDecay;
            // The sine bends its own phase by 0.3 of a cycle at the strike, easing towards 0.05.
            // More bend means more harmonics, so bright controls the tone here and level the
            // loudness.
            var raw = Wave.Sine(phase + (0.05 + 0.25 * bright) * Wave.Sine(phase));
            var gain = level * Envelope(i, held, 0.002, 0, 1, release) * CHORD_GAIN * 1.8;
            var sway = 0.2 * Wave.Sine(tremolo);
            bus.Add(start + i, raw * gain * (1.0 + sway), raw * gain * (1.0 - sway));
        }
    }

    // Three saws to a side, spread a few cents, swelling in slowly with a gentle vibrato.
    private static void Strings(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var hertz = MusicKey.Hertz(tone.Note);
        // The first three voices go left and the last three right, with no ratio used twice, so
        // the sides never carry the same signal. The order matters, because k < 3 below decides
        // the side.
        ReadOnlySpan<double> spread = [1.0, 1.006, 0.994, 1.003, 0.997, 1.009];
        Span<double> phases = [0.0, 0.31, 0.62, 0.17, 0.48, 0.79];
        var factor = Wave.LowPassFactor(2600, RATE);
        double lowLeft = 0, lowRight = 0, lowLeft2 = 0, lowRight2 = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;
            // Swings the pitch by 0.2% five times a second. It goes into the step, not the phase,
            // so the waves bend without a jump, and all six voices sway together.
            var vibrato = 1.0 + 0.002 * Wave.Sine(5.0 * t);
            var left = 0.0;
            var right = 0.0;
            for (var k = 0; k < 6; k++)
            {
                var step = hertz * spread[k] * vibrato / RATE;
                phases[k] += step;
                if (k < 3)
                {
                    left += Wave.Saw(phases[k], step);
                }
                else
                {
                    right += Wave.Saw(phases[k], step);
                }
            }

            lowLeft += factor * (left - lowLeft);
            lowRight += factor * (right - lowRight);
            // A second pass over the first one's fresh output, which steepens the roll-off above
            // 2600 Hz. Left and right keep separate memories, or the spread between them would be
            // lost.
            lowLeft2 += factor * (lowLeft - lowLeft2);
            lowRight2 += factor * (lowRight - lowRight2);
            var level = Envelope(i, held, 0.3, 0.1, 1.5, release) * CHORD_GAIN * 0.6;
            bus.Add(start + i, lowLeft2 * level, lowRight2 * level);
        }
    }

    private static void SquareChord(Bus bus, Tone tone, double release)
    {
        var (start, held, total) = Samples(tone, release);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var phase = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            var value = Wave.Pulse(phase, step, 0.5) * ChipLevel(Envelope(i, held, 0.001, 0.2, 0.5, release)) * CHORD_GAIN * 0.7;
            bus.Add(start + i, value, value);
        }
    }

    // Two saws either side of the note and one on it, barely filtered.
    private static void SawLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, LEAD_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var factor = Wave.LowPassFactor(7000, RATE);
        // The saws start a third of a cycle apart, so their edges don't fall together on the first
        // sample and strike as one spike.
        double a = 0, b = 0.33, c = 0.66, low = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var step = hertz / RATE;
            a += step;
            b += step * 1.005;
            c += step * 0.995;
            // Each saw is given the same step that moved its phase, detuning included. At 440 Hz
            // the outer two lie about 2.2 Hz either side, which gives the slow beating.
            var raw = 0.5 * Wave.Saw(a, step) + 0.4 * Wave.Saw(b, step * 1.005) + 0.4 * Wave.Saw(c, step * 0.995);
            low += factor * (raw - low);
            bus.Add(start + i, low * Envelope(i, held, 0.004, 0.15, 0.3, LEAD_RELEASE) * LEAD_GAIN * 0.75);
        }
    }

    private static void SquareLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, SQUARE_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var phase = 0.0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;
            // The vibrato enters at full depth after 0.2 seconds, 0.6% either way at 6 Hz. As it
            // alters the step and not the phase, the pitch shifts there but the wave runs on
            // unbroken.
            var vibrato = t > 0.2 ? 0.006 * Wave.Sine(6.0 * t) : 0.0;
            var step = hertz * (1.0 + vibrato) / RATE;
            phase += step;
            var value = Wave.Pulse(phase, step, 0.5) * ChipLevel(Envelope(i, held, 0.001, 0.3, 0.4, SQUARE_RELEASE));
            bus.Add(start + i, value * LEAD_GAIN * 0.55);
        }
    }

    private static void PluckLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, PLUCK_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        var step = hertz / RATE;
        var toneDecay = Decay(0.06);
        var ampDecay = Decay(0.25);
        double phase = 0, low = 0, bright = 1, level = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            bright *= toneDecay;
            level *= ampDecay;
            var raw = 0.6 * Wave.Saw(phase, step) + 0.4 * Wave.Pulse(phase, step, 0.25);
            // The cutoff settles on the note's own frequency, not a fixed one, so high notes keep
            // their fundamental once the brightness has gone. A 440 Hz note starts near 5440 and
            // closes towards 440.
            low += Wave.LowPassFactor(hertz + 5000.0 * bright, RATE) * (raw - low);
            bus.Add(start + i, low * level * Envelope(i, held, 0.001, 0, 1, PLUCK_RELEASE) * LEAD_GAIN * 1.1);
        }
    }

    // Two operators at an unharmonic ratio: a struck metal bar that rings and fades.
    private static void BellLead(Bus bus, Tone tone)
    {
        var (start, held, total) = Samples(tone, BELL_RELEASE);
        var step = MusicKey.Hertz(tone.Note) / RATE;
        var brightDecay = Decay(0.35);
        var ampDecay = Decay(0.9);
        double phase = 0, bright = 1, level = 1;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            phase += step;
            bright *= brightDecay;
            level *= ampDecay;
            // The modulator runs 3.5 times as fast, its depth easing from about 0.48 of a cycle
            // towards 0.08 as the bar mellows. The phase has to stay unwrapped, since dropping a
            // whole cycle would shift phase * 3.5 by half of one.
            var raw = Wave.Sine(phase + (0.08 + 0.4 * bright) * Wave.Sine(phase * 3.5));
            bus.Add(start + i, raw * level * Envelope(i, held, 0.001, 0, 1, BELL_RELEASE) * LEAD_GAIN * 0.9);
        }
    }

    // A near-sine with breath in it, and vibrato once the note settles.
    private static void FluteLead(Bus bus, Tone tone, SplitMix breath)
    {
        var (start, held, total) = Samples(tone, LEAD_RELEASE);
        var hertz = MusicKey.Hertz(tone.Note);
        // The breath is what lies between these two low-passes, from about twice to six times the
        // note's frequency, so it follows the melody up and down.
        var lowCut = Wave.LowPassFactor(hertz * 2.0, RATE);
        var highCut = Wave.LowPassFactor(hertz * 6.0, RATE);
        double phase = 0, under = 0, air = 0;
        for (var i = 0; i < total && start + i < bus.Frames; i++)
        {
            var t = i / (double)RATE;
            // The vibrato is silent for 0.15 seconds and then grows to full depth by 0.4, so short
            // notes stay straight and long ones don't lurch into it.
            var vibrato = t > 0.15 ? 0.006 * Math.Min(1.0, (t - 0.15) / 0.25) * Wave.Sine(5.0 * t) : 0.0;
            var step = hertz * (1.0 + vibrato) / RATE;
            phase += step;
            var x = breath.Noise();
            air += highCut * (x - air);
            under += lowCut * (air - under);
            var chiff = t < 0.06 ? 1.0 - t / 0.06 : 0.0;
            // The breath's weight starts at 2 and falls to 0.5 over the first 60 ms: chiff
            // supplies the burst of air at the attack, and the constant 0.5 is what stays under
            // the held note.
            var raw = Wave.Sine(phase) + 0.12 * Wave.Sine(phase * 2) + (0.5 + 1.5 * chiff) * (air - under);
            bus.Add(start + i, raw * Envelope(i, held, 0.02, 0.1, 0.5, LEAD_RELEASE) * LEAD_GAIN * 0.9);
        }
    }
}
