using System.Text;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

public sealed class SynthesizerEffectsTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // Four kicks a measure at 120: a beat is half a second.
    private const string KICKS = """
        { "key": "C major", "tempo": 120, "tail": 0, EFFECTS
          "patterns": { "p": { "kick": "x...x...x...x..." } },
          "sections": [ { "measures": 2, "pattern": "p", "chords": ["I"] } ] }
        """;

    // Kick, snare and lead apart from each other, each after silence, with every effect on.
    private const string EVERYTHING = """
        { "key": "G major", "tempo": 120, "tail": 1,
          "effects": { "drums": { "reverb": 0.3, "lowpass": 9000, "drive": 0.3 }, "bass": { "drive": 0.5 },
                       "chords": { "reverb": 0.4, "lowpass": 3000 },
                       "lead": { "delay": { "beats": 0.75, "feedback": 0.4, "mix": 0.3 }, "reverb": 0.3 },
                       "pump": 0.7, "lofi": { "noise": 0.01, "wow": 1 } },
          "patterns": { "p": { "kick": "x...............", "snare": "....x...........", "lead": "........5.......",
                               "bass": "x---------------", "chords": "x---------------" } },
          "sections": [ { "measures": 6, "pattern": "p", "chords": ["I"] } ] }
        """;

    private static Arrangement Arranged(string effects) =>
        Arrangement.Of(MusicRecipe.Parse(Encoding.UTF8.GetBytes(KICKS.Replace("EFFECTS", effects))));

    private static Bus MixDown(Arrangement arrangement, Bus? drums = null, Bus? bass = null, Bus? chords = null)
    {
        var frames = (int)Math.Ceiling(arrangement.Seconds * RATE);
        return Synthesizer.MixDown(arrangement, arrangement.Recipe.Effects,
            drums ?? new Bus(frames), bass ?? new Bus(frames), chords ?? new Bus(frames), new Bus(frames));
    }

    private static Bus Filled(Arrangement arrangement, Func<int, double> sample)
    {
        var bus = new Bus((int)Math.Ceiling(arrangement.Seconds * RATE));
        for (var i = 0; i < bus.Frames; i++)
        {
            bus.Add(i, sample(i));
        }

        return bus;
    }

    private static double Rms(float[] samples, int from, int count)
    {
        var sum = 0.0;
        for (var i = from; i < from + count; i++)
        {
            sum += (double)samples[i] * samples[i];
        }

        return Math.Sqrt(sum / count);
    }

    // The charts were written over the lead's echo: it stays, 0.3 s at any tempo, until the
    // recipe gives the lead another delay or none.
    [Theory]
    [InlineData("", 0.6)]
    [InlineData("\"effects\": { \"pump\": 0.5, \"lead\": { \"reverb\": 0.2 } },", 0.6)]
    [InlineData("\"effects\": { \"lead\": { \"delay\": { \"beats\": 0.75 } } },", 0.75)]
    [InlineData("\"effects\": { \"lead\": { \"delay\": false } },", null)]
    public void TheLeadKeepsItsEchoUnlessTheRecipeGivesItAnother(string effects, double? beats)
    {
        var recipe = Arranged(effects).Recipe;

        Assert.Equal(beats, recipe.Effects.Lead.Delay?.Beats);
        Assert.Null(recipe.Effects.Chords.Delay);
    }

    // A steady bass under kicks on every beat: down to a tenth of the pump's share just after each
    // kick, back to full by the next, and untouched before the first kick and without a pump.
    [Theory]
    [InlineData(0.8, 1 - 0.8 * 0.9)]
    [InlineData(0.0, 1.0)]
    public void ThePumpDucksTheBassUnderEveryKickAndBringsItBackOverABeat(double pump, double ducked)
    {
        var arrangement = Arranged(FormattableString.Invariant($"\"effects\": {{ \"pump\": {pump} }},"));
        var mix = MixDown(arrangement, bass: Filled(arrangement, _ => 0.1));
        const int BEAT = RATE / 2;

        foreach (var kick in new[] { 1, 5 })
        {
            var at = kick * BEAT;
            Assert.Equal(0.1 * ducked, mix.Left[at + RATE / 200], 3);
            Assert.True(mix.Left[at + RATE / 10] > mix.Left[at + RATE / 200] || pump == 0, "the bass does not come back after the kick");
            Assert.Equal(0.1, mix.Left[at + BEAT - 1], 3);
        }

        Assert.Equal(0.1, mix.Left[0], 3);
    }

    // One click into the room: a tail that follows it, falls window by window, and has died away
    // (60 dB under its start) within four seconds; no number in it is anything but finite.
    [Fact]
    public void TheReverbsTailFollowsTheSoundDecaysAndIsFinite()
    {
        var arrangement = Arranged("\"effects\": { \"drums\": { \"reverb\": 1 } },");
        var click = Filled(arrangement, i => i < 48 ? 0.5 : 0);
        var mix = MixDown(arrangement, drums: click);
        var dry = MixDown(Arranged(""), drums: Filled(arrangement, i => i < 48 ? 0.5 : 0));
        const int WINDOW = RATE / 4;

        Assert.All(mix.Left.Concat(mix.Right), s => Assert.True(float.IsFinite(s)));
        Assert.Equal(0, Rms(dry.Left, RATE / 10, WINDOW));
        var levels = Enumerable.Range(0, 14).Select(w => Rms(mix.Left, RATE / 20 + w * WINDOW, WINDOW)).ToArray();
        Assert.True(levels[0] > 1e-3, $"no tail: {levels[0]}");
        Assert.All(levels.Zip(levels.Skip(1)), pair => Assert.True(pair.Second < pair.First, $"the tail rises from {pair.First} to {pair.Second}"));
        Assert.True(levels[^1] < levels[0] / 1000, $"the tail has not died away: {levels[^1]} after {levels[0]}");
        Assert.True(Rms(mix.Right, RATE / 20, WINDOW) > 1e-3 && Rms(mix.Left, RATE / 20, WINDOW) != Rms(mix.Right, RATE / 20, WINDOW), "the sides are not decorrelated");
    }

    // A tone well under a 1 kHz bus low-pass goes through, one at the cut-off 3 dB down, one three
    // octaves over it about 36 dB down (two poles).
    [Theory]
    [InlineData(200, -0.5, 0.2)]
    [InlineData(1000, -3.5, -2.5)]
    [InlineData(8000, -40, -32)]
    public void ALowPassedBusLosesItsHighs(double hertz, double fromDb, double toDb)
    {
        var arrangement = Arranged("\"effects\": { \"chords\": { \"lowpass\": 1000 } },");
        var tone = Filled(arrangement, i => 0.3 * Math.Sin(2 * Math.PI * hertz * i / RATE));
        var input = Rms(tone.Left, RATE / 2, RATE);

        var mix = MixDown(arrangement, chords: tone);

        Assert.InRange(20 * Math.Log10(Rms(mix.Left, RATE / 2, RATE) / input), fromDb, toDb);
    }

    // Drive leaves a quiet signal as it was and rounds a loud one's peaks off.
    [Fact]
    public void DriveRoundsOffOnlyTheLoudPeaks()
    {
        var arrangement = Arranged("\"effects\": { \"bass\": { \"drive\": 1 } },");
        var mix = MixDown(arrangement, bass: Filled(arrangement, i => i < RATE ? 0.01 : 0.5));

        Assert.Equal(0.01, mix.Left[RATE / 2], 4);
        Assert.InRange(mix.Left[RATE + 10], 0.05, 0.2);
    }

    // The wow sways the tonal buses only: a click on the drums bus comes out on the very sample
    // it went in, the same click on the bass up to 2 ms later, never earlier.
    [Fact]
    public void LofiLeavesTheKicksOnsetWhereItWas()
    {
        var arrangement = Arranged("\"effects\": { \"lofi\": { \"wow\": 1 } },");
        static int Loudest(float[] samples) => Array.IndexOf(samples, samples.Max());
        var clicks = Enumerable.Range(1, 7).Select(k => k * RATE / 2 + 1234).ToHashSet();
        Func<int, double> click = i => clicks.Contains(i) ? 0.5 : 0;

        var drums = MixDown(arrangement, drums: Filled(arrangement, click));
        var bass = MixDown(arrangement, bass: Filled(arrangement, click));

        Assert.Equal(Filled(arrangement, click).Left, drums.Left);
        Assert.All(clicks, at =>
        {
            var moved = Loudest(bass.Left[(at - 10)..(at + RATE / 100)]) - 10;
            Assert.InRange(moved, 0, RATE / 500);
        });
        Assert.Contains(clicks, at => Loudest(bass.Left[(at - 10)..(at + RATE / 100)]) - 10 > 10);
    }

    // Under the held bass and chords, the room and the echoes ring on, so the 10 ms after an
    // onset are louder than the 10 ms before by less than over silence, but still clearly.
    [Fact]
    public void EveryOnsetStillBeginsASoundWithEveryEffectOn()
    {
        var music = Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes(EVERYTHING)));
        var samples = AudioDecoder.Decode("music.wav", music.Wav).Data;
        const int WINDOW = RATE / 100;

        double Energy(int from) => Enumerable.Range(Math.Max(0, from), WINDOW).Sum(i => (double)samples[i * 2] * samples[i * 2]);

        var onsets = music.Onsets.All();
        Assert.Equal(6 * 3 + 1, onsets.Length);
        Assert.All(onsets.Where(t => t > 0), t =>
        {
            var at = (int)Math.Round(t * RATE);
            Assert.True(Energy(at) > 3 * Energy(at - WINDOW), $"no sound starts at {t} s");
        });
    }

    [Fact]
    public void TheSameRecipeWithEffectsRendersToTheSameBytes()
    {
        var recipe = Encoding.UTF8.GetBytes(EVERYTHING);

        Assert.Equal(Synthesizer.Render(MusicRecipe.Parse(recipe)).Wav, Synthesizer.Render(MusicRecipe.Parse(recipe)).Wav);
    }
}
