using System.Text;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The sound chip's voices and the electropop synths, each played alone: what makes them that instrument.</summary>
public sealed class ChipVoicesTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // At 120 BPM a measure of four steps is 2 s: a note on the first step sounds for a second.
    private static float[] Solo(string slot, string name, string part, string steps) =>
        InstrumentsTests.Left(Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes($$"""
            { "key": "A minor", "tempo": 120, "tail": 0, "instruments": { "{{slot}}": "{{name}}" },
              "patterns": { "p": { "{{part}}": "{{steps}}" } }, "sections": [ { "measures": 1, "pattern": "p", "chords": ["i"] } ] }
            """))));

    // The pitch of a stretch: the shortest lag, past the first where the wave turns against
    // itself, at which it nearly repeats.
    private static double Hertz(float[] samples, int from, int to)
    {
        var longest = RATE / 50;
        var likeness = new double[longest + 1];
        var best = 0.0;
        var turned = false;
        for (var lag = 1; lag <= longest; lag++)
        {
            double together = 0, power = 0;
            for (var i = from; i + lag < to; i++)
            {
                together += samples[i] * (double)samples[i + lag];
                power += samples[i] * (double)samples[i];
            }

            likeness[lag] = together / power;
            turned |= likeness[lag] < 0;
            likeness[lag] = turned ? likeness[lag] : -1;
            best = Math.Max(best, likeness[lag]);
        }

        var period = Array.FindIndex(likeness, l => l >= 0.95 * best);
        while (likeness[period + 1] > likeness[period])
        {
            period++;
        }

        // Between samples: the top of the parabola through the lag and its neighbours.
        var (before, at, after) = (likeness[period - 1], likeness[period], likeness[period + 1]);
        return RATE / (period + 0.5 * (before - after) / (before - 2 * at + after));
    }

    // A minor's lead degree 5 is E5, its bass root A2.
    [Theory]
    [InlineData(659.26, "lead", "chippulse", "lead", "5---")]
    [InlineData(659.26, "lead", "clean", "lead", "5---")]
    [InlineData(110.0, "bass", "triangle", "bass", "x---")]
    public void AVoiceSoundsItsNotesPitch(double expected, string slot, string name, string part, string steps)
    {
        var samples = Solo(slot, name, part, steps);

        Assert.Equal(expected, Hertz(samples, RATE / 20, RATE / 4), expected * 0.01);
    }

    // The share of each cycle the pulse is high: a half on the strike, a quarter by 0.27 s (before
    // the echo of the strike comes back).
    [Fact]
    public void TheChipLeadsDutyNarrowsOverTheNote()
    {
        var samples = Solo("lead", "chippulse", "lead", "5---");

        static double High(float[] s, int from, int to) => s[from..to].Count(x => x > 0) / (double)(to - from);
        Assert.InRange(High(samples, 0, RATE / 60), 0.45, 0.55);
        Assert.InRange(High(samples, RATE * 27 / 100, RATE * 29 / 100), 0.18, 0.3);
    }

    // A minor's chord i is A3, C4, E4; the arpeggio plays them an octave up, one at a time, each
    // for two frames of 60 Hz, low to high and round again.
    [Fact]
    public void TheArpeggioPlaysTheChordsNotesInTurn()
    {
        var samples = Solo("chords", "arpeggio", "chords", "x---");
        var turn = RATE * 2 / 60;

        double[] expected = [440.0, 523.25, 659.26, 440.0, 523.25];
        for (var k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k], Hertz(samples, k * turn + 50, (k + 1) * turn - 50), expected[k] * 0.03);
        }
    }

    // Once struck, the chip's triangle has 16 levels and its noise swings fully between two at
    // each loudness step: neither is smooth, as a sound chip's channels are not.
    [Theory]
    [InlineData("bass", "triangle", "bass", "x---")]
    [InlineData("kit", "chip", "hat", "x...")]
    public void AChipChannelPlaysFewLevels(string slot, string name, string part, string steps)
    {
        var samples = Solo(slot, name, part, steps);

        var levels = samples[(RATE / 100)..(RATE / 2)].Where(s => s != 0).Select(MathF.Abs).Distinct().Count();
        Assert.InRange(levels, 2, 16);
    }

    // The open chip hat runs the noise register in its metallic mode, which repeats after 93 of
    // its steps (three samples each): the hat rings at a pitch rather than hissing.
    [Fact]
    public void TheOpenChipHatRepeatsItsNoise()
    {
        var samples = Solo("kit", "chip", "hat", "X...");
        const int PERIOD = 93 * 3;

        var differ = Enumerable.Range(0, RATE / 10).Count(i => Math.Sign(samples[i]) != Math.Sign(samples[i + PERIOD]));
        Assert.Equal(0, differ);
    }

    // The poly synth's saws are detuned apart on each side, so the chord is wide.
    [Fact]
    public void ThePolySynthIsWide()
    {
        var music = Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes("""
            { "key": "A minor", "tempo": 120, "tail": 0, "instruments": { "chords": "poly" },
              "patterns": { "p": { "chords": "x---" } }, "sections": [ { "measures": 1, "pattern": "p", "chords": ["i"] } ] }
            """)));
        var stereo = AudioDecoder.Decode("music.wav", music.Wav).Data;

        double both = 0, left = 0, right = 0;
        for (var i = RATE / 4; i < RATE; i++)
        {
            both += stereo[i * 2] * (double)stereo[i * 2 + 1];
            left += stereo[i * 2] * (double)stereo[i * 2];
            right += stereo[i * 2 + 1] * (double)stereo[i * 2 + 1];
        }

        Assert.InRange(both / Math.Sqrt(left * right), -1.0, 0.9);
    }
}
