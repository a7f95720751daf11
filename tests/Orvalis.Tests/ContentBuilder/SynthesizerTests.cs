using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

public sealed class SynthesizerTests
{
    // Every part on every step, accents everywhere, the widest chords: the hardest mix to keep in range.
    private const string LOUD = """
        {
          "seed": 5, "key": "E minor", "tempo": 180, "tail": 1,
          "patterns": { "all": { "kick": "XXXXXXXXXXXXXXXX", "snare": "XXXXXXXXXXXXXXXX", "hat": "XXXXXXXXXXXXXXXX",
                                 "bass": "x8x8x8x8x5x5x5x5", "chords": "xxxxxxxxxxxxxxxx", "lead": "xxxxxxxxxxxxxxxx" } },
          "sections": [ { "measures": 4, "pattern": "all", "chords": ["i", "iv", "V7", "VImaj7"] } ]
        }
        """;

    // One quiet hat: normalised up, it must still stop below full scale.
    private const string QUIET = """
        { "key": "C major", "tempo": 120, "tail": 0,
          "patterns": { "p": { "hat": "x..............." } }, "sections": [ { "measures": 2, "pattern": "p", "chords": ["I"] } ] }
        """;

    // Kick, snare and lead apart from each other, each after silence.
    private const string SPARSE = """
        { "key": "G major", "tempo": 120, "tail": 1,
          "patterns": { "p": { "kick": "x...............", "snare": "....x...........", "lead": "........5......." } },
          "sections": [ { "measures": 6, "pattern": "p", "chords": ["I"] } ] }
        """;

    // Claps and toms strike too, each after silence; ride, crash and riser sound but are no onsets.
    private const string DRUMS = """
        { "key": "D minor", "tempo": 120, "tail": 0, "instruments": { "kit": "acoustic" },
          "patterns": { "p": { "clap": "x.......", "tom": "....1...|....3...", "riser": ".....x-.|........",
                               "ride": "........|........|........|.....X..", "crash": "........|........|........|......x." } },
          "sections": [ { "measures": 4, "pattern": "p", "chords": ["i"] } ] }
        """;

    // A smooth bass sounding up to the last step and ringing on past it: cut there instead of
    // folded over the start, the loop would click.
    private const string SMOOTH_LOOP = """
        { "key": "F major", "tempo": 90, "tail": 2, "loop": true,
          "patterns": { "p": { "bass": "x-------" } },
          "sections": [ { "measures": 2, "pattern": "p", "chords": ["I", "V"] } ] }
        """;

    private static MusicRecipe Recipe(string json) => MusicRecipe.Parse(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The samples are interleaved: left at even indexes, right at odd ones, so one channel's next
    /// sample is two places on.
    /// </summary>
    private static float[] Samples(SynthesizedMusic music) => AudioDecoder.Decode("music.wav", music.Wav).Data;

    public static TheoryData<string> Recipes() => new(
        LOUD,
        QUIET,
        File.ReadAllText(Path.Combine(ContentFolder.Shipped, "songs", "1002", "music.json")));

    [Theory]
    [MemberData(nameof(Recipes))]
    public void NoSampleClipsAndTheLoudestLandsOnTheTargetPeak(string json)
    {
        var samples = Samples(Synthesizer.Render(Recipe(json)));

        var peak = samples.Max(Math.Abs);
        // Both limits matter: LOUD must be brought down to the target and QUIET raised to it. The
        // margin of 0.001 is about 33 steps of a 16-bit sample, more than rounding can use up.
        Assert.InRange(peak, Synthesizer.TARGET_PEAK - 0.001, Synthesizer.TARGET_PEAK + 0.001);
    }

    // Hashes of the music these recipes made before instruments, swing, pauses, the tone shelf,
    // the new parts and the effects existed (taken again when the voices moved onto buses, which
    // sums them in another order): a recipe that uses none of them must keep sounding exactly as
    // it did (the shipped songs' own cut-offs are taken out first). A song whose recipe has since
    // been rewritten keeps its recipe of then under Fixtures/Recipes.
    [Theory]
    [InlineData("1001", "D78E1CA0C66795D04625ABDD4AC26B16A87B34A216A266F8BD21008CA4F0C92A")]
    [InlineData("1002", "EB80903B9D5E3BD5794EBBE3A0ED2A15592DEAB0C0F12E4A85A48CC2A6395FBB")]
    [InlineData("LOUD", "9C505A157D1171B54E86F4F305E8FE910FB32E7673FFE3DC25B65A6475665E25")]
    public void ARecipeWithoutTheNewerFeaturesRendersTheBytesItAlwaysDid(string recipe, string sha256)
    {
        var then = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Recipes", recipe + ".json");
        var file = File.Exists(then) ? then : Path.Combine(ContentFolder.Shipped, "songs", recipe, "music.json");
        var json = recipe == "LOUD" ? LOUD : Regex.Replace(File.ReadAllText(file), @"""cutoff"": [0-9.]+,", "");

        var wav = Synthesizer.Render(Recipe(json)).Wav;

        Assert.Equal(sha256, Convert.ToHexString(SHA256.HashData(wav)));
    }

    // LOUD's noise drums put about as much energy over 12 kHz as in the presence band under it.
    // The shelf takes the air down by far more than the presence band, most with its cut-off near
    // 12 kHz, and leaves the mids alone; a lower cut-off is darker.
    [Fact]
    public void TheToneShelfTakesTheAirDownAndALowerCutOffIsDarker()
    {
        static BandEnergy Bands(string json) => BandEnergy.Of(AudioDecoder.Decode("music.wav", Synthesizer.Render(Recipe(json)).Wav));
        static string WithCutoff(double hertz) => LOUD.Replace("\"tail\": 1,", FormattableString.Invariant($"\"tail\": 1, \"cutoff\": {hertz},"));
        static double Air(BandEnergy bands) => bands.RatioDb(12000, double.PositiveInfinity, 4000, 12000);
        static double Mids(BandEnergy bands) => bands.ShareDb(200, 4000);

        var open = Bands(LOUD);
        var bright = Bands(WithCutoff(12000));
        var dark = Bands(WithCutoff(8000));

        Assert.True(Air(open) > -3, $"the unshelved air is {Air(open):0.0} dB");
        Assert.True(Air(bright) < Air(open) - 8, $"air {Air(open):0.0} dB open, {Air(bright):0.0} dB under a 12 kHz shelf");
        Assert.True(Air(dark) < Air(open) - 6, $"air {Air(open):0.0} dB open, {Air(dark):0.0} dB under an 8 kHz shelf");
        Assert.True(dark.ShareDb(4000, double.PositiveInfinity) < bright.ShareDb(4000, double.PositiveInfinity) - 1, "the lower cut-off is not darker");
        Assert.InRange(Mids(dark) - Mids(open), -1.5, 1.5);
    }

    // A hard-edged oscillator at a high note folds its harmonics past the half rate back down as
    // tones off the note's series, much of it over 12 kHz: a hiss on every high lead and chip
    // note. Hard-edged, these put -13 to -21 dB of the whole there; band-limited, -24 to -34.
    [Theory]
    [InlineData("saw", 1046.5)]
    [InlineData("saw", 2093.0)]
    [InlineData("saw", 3520.0)]
    [InlineData("pulse", 1046.5)]
    [InlineData("pulse", 2093.0)]
    [InlineData("pulse", 3520.0)]
    public void ABandLimitedOscillatorPutsNextToNothingOffItsHarmonicsOver12Khz(string shape, double hertz)
    {
        const int RATE = AudioSystem.OUTPUT_RATE;
        const double GUARD_HERTZ = 60;
        var step = hertz / RATE;
        var stereo = new float[RATE * 2];
        var phase = 0.0;
        for (var i = 0; i < RATE; i++)
        {
            phase += step;
            var value = (float)(0.5 * (shape == "saw" ? Wave.Saw(phase, step) : Wave.Pulse(phase, step, 0.3)));
            stereo[i * 2] = value;
            stereo[i * 2 + 1] = value;
        }

        var bands = BandEnergy.Of(AudioClip.Create(shape, stereo, 2, RATE));
        var offSeries = 0.0;
        for (var harmonic = Math.Floor(12000 / hertz) * hertz; harmonic < RATE / 2.0; harmonic += hertz)
        {
            offSeries += bands.Between(Math.Max(12000, harmonic + GUARD_HERTZ), Math.Min(RATE / 2.0, harmonic + hertz - GUARD_HERTZ));
        }

        var db = 10 * Math.Log10(offSeries / bands.Total);
        Assert.True(db < -22, $"{shape} at {hertz} Hz: {db:0.0} dB off its harmonics over 12 kHz");
    }

    [Fact]
    public void TheSameRecipeRendersToTheSameBytesAndAnotherSeedToOthers()
    {
        var first = Synthesizer.Render(Recipe(LOUD)).Wav;
        var again = Synthesizer.Render(Recipe(LOUD)).Wav;
        // If the seed in LOUD were written differently, Replace would change nothing and the
        // comparison below would fail, since the same recipe gives the same bytes.
        var reseeded = Synthesizer.Render(Recipe(LOUD.Replace("\"seed\": 5", "\"seed\": 6"))).Wav;

        Assert.Equal(first, again);
        Assert.NotEqual(first, reseeded);
    }

    [Fact]
    public void TheMusicIs16BitStereoAtTheGamesRateAndLastsItsMeasuresAndTail()
    {
        var music = Synthesizer.Render(Recipe(SPARSE));

        Assert.Equal("RIFF", Encoding.ASCII.GetString(music.Wav, 0, 4));
        // The fixed offsets belong to a WAV with the plain 44-byte header: channels at 22, sample
        // rate at 24, bits per sample at 34, length of the sample data at 40.
        Assert.Equal((short)2, BitConverter.ToInt16(music.Wav, 22));
        Assert.Equal(AudioSystem.OUTPUT_RATE, BitConverter.ToInt32(music.Wav, 24));
        Assert.Equal((short)16, BitConverter.ToInt16(music.Wav, 34));
        // At 120 BPM a measure of four beats lasts 2 s, so six measures and the 1 s tail make 13
        // s.
        Assert.Equal(6 * 2.0 + 1.0, music.Seconds, 6);
        // A frame takes 4 bytes: two channels of two bytes each.
        Assert.Equal((int)(music.Seconds * AudioSystem.OUTPUT_RATE) * 4, BitConverter.ToInt32(music.Wav, 40));
    }

    // A tempo change takes effect at its section's first measure: beats half a second apart at
    // 120, then 0.4 s at 150; a length cuts the repeated last section after 3 measures.
    [Fact]
    public void KicksFollowTheTempoOfTheirSectionAndTheLengthEndsTheSong()
    {
        var recipe = Recipe("""
            { "key": "A minor", "tempo": 120, "tail": 0, "length": { "measures": 3 },
              "patterns": { "p": { "kick": "x...x...x...x..." } },
              "sections": [ { "measures": 1, "pattern": "p", "chords": ["i"] },
                            { "measures": 1, "pattern": "p", "chords": ["i"], "tempo": 150 } ] }
            """);

        var kicks = Synthesizer.OnsetsOf(recipe).Kick;

        // The first measure lasts 2 s and the two at 150 BPM last 1.6 s each, so measures start at
        // 0, 2 and 3.6 s. With no tail, no closing kick follows at 5.2 s.
        double[] expected = [0, 0.5, 1, 1.5, 2, 2.4, 2.8, 3.2, 3.6, 4, 4.4, 4.8];
        // Zip stops at the shorter list, so without this check a missing or extra kick at the end
        // would go unnoticed.
        Assert.Equal(expected.Length, kicks.Count);
        Assert.All(expected.Zip(kicks), pair => Assert.Equal(pair.First, pair.Second, 9));
    }

    // Each onset is where its sound starts: the 10 ms after it are far louder than the 10 ms before.
    [Theory]
    [InlineData(SPARSE, 6 * 3 + 1)]
    [InlineData(DRUMS, 4 * 2)]
    public void EveryOnsetIsWhereItsSoundStarts(string json, int count)
    {
        var music = Synthesizer.Render(Recipe(json));
        var samples = Samples(music);
        const int WINDOW = AudioSystem.OUTPUT_RATE / 100;

        // Sums the squares of the left channel over 10 ms. The start is held at 0 so that a window
        // reaching back before the music does not index below the array.
        double Energy(int from) => Enumerable.Range(Math.Max(0, from), WINDOW).Sum(i => (double)samples[i * 2] * samples[i * 2]);

        var onsets = music.Onsets.All();
        // SPARSE strikes three times in each of six measures and once more on the closing beat
        // before its tail. DRUMS has no tail and counts one clap and one tom in each of four
        // measures; its ride, crash and riser add nothing.
        Assert.Equal(count, onsets.Length);
        // An onset at 0 has nothing before it: both windows would start at sample 0 and hold equal
        // energy, so the comparison could not pass.
        Assert.All(onsets.Where(t => t > 0), t =>
        {
            var at = (int)Math.Round(t * AudioSystem.OUTPUT_RATE);
            Assert.True(Energy(at) > 20 * Energy(at - WINDOW), $"no sound starts at {t} s");
        });
    }

    [Fact]
    public void ALoopLastsItsMeasuresWithoutAClosingBeatAndItsRingingIsFoldedOverItsStart()
    {
        var music = Synthesizer.Render(Recipe(SMOOTH_LOOP));
        var samples = Samples(music);
        var largestStep = 0f;
        for (var i = 2; i < samples.Length; i++)
        {
            // The largest change between neighbouring samples of one channel inside the loop is
            // the yardstick for the seam: a jump no bigger than that is no sharper than the music
            // itself.
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 2]));
        }

        // Two measures of 240 / 90 s make about 5.333 s; the tail of 2 s adds nothing to a loop's
        // length.
        Assert.Equal(2 * 240.0 / 90, music.Seconds, 4);
        // The pattern has only a bass, so any kick here could come only from a closing beat.
        Assert.Empty(music.Onsets.Kick);
        // The last frame's left sample is at ^2, and played round it is followed by the sample at
        // 0.
        Assert.True(Math.Abs(samples[0] - samples[^2]) <= largestStep, "the loop clicks at its seam");
    }

    [Theory]
    [InlineData("$.loop: must be true or false", "\"tail\": 1,", "\"tail\": 1, \"loop\": 1,")]
    [InlineData("$.tempo: is missing", "\"tempo\": 120,", "")]
    [InlineData("$.key: \"H major\" is not a key", "\"G major\"", "\"H major\"")]
    [InlineData("$.tempi: is not a field here", "\"tempo\"", "\"tempi\"")]
    [InlineData("$.sections[0].pattern: there is no pattern \"q\" (patterns: p)", "\"pattern\": \"p\"", "\"pattern\": \"q\"")]
    [InlineData("$.sections[0].chords[0]: \"VIII\" is not a chord of G major", "[\"I\"]", "[\"VIII\"]")]
    [InlineData("$.patterns.p.lead: 'y' (measure 1, step 9) is not a lead step", "\"........5.......\"", "\"........y.......\"")]
    [InlineData("$.patterns.p.drums: is not a part", "\"lead\":", "\"drums\":")]
    [InlineData("$.length: give either \"measures\" or \"seconds\"", "\"tail\": 1,", "\"tail\": 1, \"length\": { \"measures\": 2, \"seconds\": 3 },")]
    [InlineData("$: the music would last more than 1200 s", "\"tempo\": 120", "\"tempo\": 0.01")]
    [InlineData("$.instruments.lead: unknown instrument \"x\"; one of pulse, saw, square, pluck, bell, flute", "\"tail\": 1,", "\"tail\": 1, \"instruments\": { \"lead\": \"x\" },")]
    [InlineData("$.sections[0].instruments.kit: unknown instrument \"909\"; one of electro, acoustic, 808, chip", "[\"I\"] }", "[\"I\"], \"instruments\": { \"kit\": \"909\" } }")]
    [InlineData("$.instruments.drums: is not a field here", "\"tail\": 1,", "\"tail\": 1, \"instruments\": { \"drums\": \"808\" },")]
    [InlineData("$.patterns.p.tom: '4' (measure 1, step 2) is not a tom step", "\"lead\":", "\"tom\": \"14\", \"lead\":")]
    [InlineData("$.patterns.p.riser: 'X' (measure 1, step 1) is not a riser step", "\"lead\":", "\"riser\": \"X-\", \"lead\":")]
    [InlineData("$.swing: must be a number from 0 to 0.5", "\"tail\": 1,", "\"tail\": 1, \"swing\": 0.6,")]
    [InlineData("$.cutoff: must be a number of hertz from 2000 to 16000", "\"tail\": 1,", "\"tail\": 1, \"cutoff\": 20000,")]
    [InlineData("$.sections[1].pause: must be a number of seconds from 0.05 to 4", "[\"I\"] } ]", "[\"I\"] }, { \"pause\": 5 } ]")]
    [InlineData("$.sections[1].measures: is not a field here (allowed: name, pause)", "[\"I\"] } ]", "[\"I\"] }, { \"pause\": 0.5, \"measures\": 1 } ]")]
    [InlineData("$.effects.keys: is not a field here (allowed: drums, bass, chords, lead, pump, lofi)", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"keys\": {} },")]
    [InlineData("$.effects.chords: must be an object (drive, lowpass, delay, reverb)", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"chords\": 0.3 },")]
    [InlineData("$.effects.bass.reverb: must be a number", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"bass\": { \"reverb\": \"lots\" } },")]
    [InlineData("$.effects.drums.reverb: must be a number from 0 to 1", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"drums\": { \"reverb\": 1.5 } },")]
    [InlineData("$.effects.drums.lowpass: must be a number of hertz from 200 to 20000", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"drums\": { \"lowpass\": 50 } },")]
    [InlineData("$.effects.bass.drive: must be a number from 0 to 1", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"bass\": { \"drive\": -0.1 } },")]
    [InlineData("$.effects.lead.delay.beats: is missing", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"lead\": { \"delay\": { \"mix\": 0.3 } } },")]
    [InlineData("$.effects.lead.delay.beats: must be a number of beats above 0, up to 4", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"lead\": { \"delay\": { \"beats\": 0 } } },")]
    [InlineData("$.effects.lead.delay.feedback: must be a number from 0 to 0.9", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"lead\": { \"delay\": { \"beats\": 0.75, \"feedback\": 1 } } },")]
    [InlineData("$.effects.lead.delay.time: is not a field here (allowed: beats, feedback, mix)", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"lead\": { \"delay\": { \"time\": 0.3 } } },")]
    [InlineData("$.effects.lead.delay: must be false (no echo) or an object (beats, feedback, mix)", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"lead\": { \"delay\": 0.3 } },")]
    [InlineData("$.effects.pump: must be a number from 0 to 1", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"pump\": 2 },")]
    [InlineData("$.effects.lofi.noise: must be a number from 0 to 0.05", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"lofi\": { \"noise\": 0.2 } },")]
    [InlineData("$.effects.lofi.flutter: is not a field here (allowed: noise, wow)", "\"tail\": 1,", "\"tail\": 1, \"effects\": { \"lofi\": { \"flutter\": 0.2 } },")]
    public void ARecipeThatCannotBePlayedIsRefusedAtItsJsonPath(string expected, string from, string to)
    {
        // Replace returns the text unchanged when it finds nothing, and the valid recipe would
        // then fail below only for not throwing. This check points to the stale row instead.
        Assert.Contains(from, SPARSE);

        // Parsing and timing both run inside the lambda, so the refusal may come from either. At a
        // tempo of 0.01, for example, one measure lasts 240 / 0.01 = 24,000 s, far past the limit
        // of 1200 s.
        var error = Assert.Throws<RecipeException>(() => Synthesizer.OnsetsOf(Recipe(SPARSE.Replace(from, to))));

        // Only the start is compared, so a row may leave out the rest of a long message, but it
        // must begin with the JSON path.
        Assert.StartsWith(expected, error.Message);
    }
}
