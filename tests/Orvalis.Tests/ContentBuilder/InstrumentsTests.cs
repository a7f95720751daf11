using System.Text;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The sounds a recipe picks by name, swing and pauses: what they change in the music and its onsets.</summary>
public sealed class InstrumentsTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // Each part on its own, striking half a second in after silence.
    private static readonly Dictionary<string, string> SOLO = new()
    {
        ["kit"] = "\"kick\": \"....x.......\", \"snare\": \"......x.....\", \"hat\": \"........x.X.\"",
        ["bass"] = "\"bass\": \"....x---....\"",
        ["chords"] = "\"chords\": \"....x---....\"",
        ["lead"] = "\"lead\": \"....5---....\"",
    };

    internal static MusicRecipe Recipe(string json) => MusicRecipe.Parse(Encoding.UTF8.GetBytes(json));

    internal static float[] Left(SynthesizedMusic music)
    {
        var stereo = AudioDecoder.Decode("music.wav", music.Wav).Data;
        var left = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = stereo[i * 2];
        }

        return left;
    }

    private static float[] Solo(string slot, string name) => Left(Synthesizer.Render(Recipe($$"""
        { "key": "A minor", "tempo": 160, "tail": 0, "instruments": { "{{slot}}": "{{name}}" },
          "patterns": { "p": { {{SOLO[slot]}} } }, "sections": [ { "measures": 1, "pattern": "p", "chords": ["i"] } ] }
        """)));

    // Brightness: how much the wave changes from sample to sample against how loud it is. Shape:
    // the share of the sound's energy in each 30 ms from its start. Contour: each 30 ms's
    // brightness against the whole sound's, where it sounds, so a tone that darkens as it rings
    // tells itself from one that holds its colour.
    private static (double Brightness, double[] Shape, double[] Contour) Features(float[] samples)
    {
        double energy = 0, change = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            energy += samples[i] * (double)samples[i];
            change += (samples[i] - samples[i - 1]) * (double)(samples[i] - samples[i - 1]);
        }

        var window = RATE * 3 / 100;
        var shape = new double[samples.Length / window];
        var contour = new double[shape.Length];
        for (var w = 0; w < shape.Length; w++)
        {
            double windowEnergy = 0, windowChange = 0;
            for (var i = Math.Max(1, w * window); i < (w + 1) * window; i++)
            {
                windowEnergy += samples[i] * (double)samples[i];
                windowChange += (samples[i] - samples[i - 1]) * (double)(samples[i] - samples[i - 1]);
            }

            shape[w] = windowEnergy / energy;
            contour[w] = shape[w] > 0.01 ? windowChange / windowEnergy / (change / energy) : double.NaN;
        }

        return (change / energy, shape, contour);
    }

    // How differently two sounds' brightness moves: the mean gap of their contours where both sound.
    private static double ContourGap(double[] a, double[] b)
    {
        var (sum, count) = (0.0, 0);
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (!double.IsNaN(a[i]) && !double.IsNaN(b[i]))
            {
                sum += Math.Abs(a[i] - b[i]);
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    public static TheoryData<string, string[]> Slots() => new()
    {
        { "kit", ["electro", "acoustic", "808", "chip", "rave", "rock", "hard", "funk", "house", "dusty", "pop", "breaks", "club"] },
        { "bass", ["sub", "saw", "pluck", "square", "picked", "slap", "warm", "triangle", "reese"] },
        { "chords", ["pad", "organ", "keys", "strings", "square", "supersaw", "power", "brass", "stab", "epiano", "piano", "arpeggio", "poly"] },
        { "lead", ["pulse", "saw", "square", "pluck", "bell", "flute", "supersaw", "guitar", "hoover", "brass", "epiano", "piano", "chippulse", "clean", "stab"] },
    };

    // Every pair of a part's sounds differs by a fifth in brightness, by a tenth of its energy
    // placed elsewhere in time, or by a fifth in how its brightness moves as it rings; and none of
    // them sounds before its step.
    [Theory]
    [MemberData(nameof(Slots))]
    public void EachSoundOfAPartIsHeardFromItsStepAndDiffersFromEveryOther(string slot, string[] names)
    {
        var rendered = names.ToDictionary(n => n, n => Solo(slot, n));
        var stepSample = RATE / 2;

        var alike = new List<string>();
        foreach (var (name, samples) in rendered)
        {
            Assert.True(samples.Take(stepSample).All(s => s == 0), $"{name} sounds before its step");
            Assert.True(samples.Skip(stepSample).Take(RATE / 100).Any(s => Math.Abs(s) > 0.01), $"{name} is not heard on its step");
        }

        for (var a = 0; a < names.Length; a++)
        {
            for (var b = a + 1; b < names.Length; b++)
            {
                var (brightA, shapeA, contourA) = Features(rendered[names[a]]);
                var (brightB, shapeB, contourB) = Features(rendered[names[b]]);
                var brightness = Math.Abs(brightA - brightB) / Math.Max(brightA, brightB);
                var moved = shapeA.Zip(shapeB, (x, y) => Math.Abs(x - y)).Sum() / 2;
                var colour = ContourGap(contourA, contourB);
                if (brightness < 0.2 && moved < 0.1 && colour < 0.2)
                {
                    alike.Add($"{names[a]} and {names[b]} (brightness {brightness:0.00}, shape {moved:0.00}, colour {colour:0.00})");
                }
            }
        }

        Assert.Empty(alike);
    }

    // At 120 BPM a measure is 2 s. Only eighths and sixteenths swing; a section's swing replaces the song's.
    [Theory]
    [InlineData(".x......", "\"swing\": 0.333,", "", 0.25 + 0.333 * 0.25)]
    [InlineData(".x..............", "\"swing\": 0.5,", "", 0.125 + 0.5 * 0.125)]
    [InlineData(".x..........", "\"swing\": 0.5,", "", 2.0 / 12)]
    [InlineData(".x......", "\"swing\": 0.5,", "\"swing\": 0.25,", 0.25 + 0.25 * 0.25)]
    [InlineData(".x......", "", "\"swing\": 0.25,", 0.25 + 0.25 * 0.25)]
    public void SwingDelaysEverySecondStepOfAnEightOrSixteenStepLineAndItsSound(string steps, string song, string section, double expected)
    {
        var music = Synthesizer.Render(Recipe($$"""
            { "key": "C major", "tempo": 120, "tail": 0, {{song}}
              "patterns": { "p": { "clap": "{{steps}}", "lead": "{{steps.Replace('x', '5')}}" } },
              "sections": [ { {{section}} "measures": 1, "pattern": "p", "chords": ["I"] } ] }
            """));

        Assert.Equal(expected, Assert.Single(music.Onsets.Clap), 9);
        Assert.Equal(expected, Assert.Single(music.Onsets.Lead), 9);
        var samples = Left(music);
        var at = (int)Math.Round(expected * RATE);
        Assert.All(samples.Take(at), s => Assert.Equal(0f, s));
        Assert.Contains(samples.Skip(at).Take(RATE / 100), s => Math.Abs(s) > 0.01f);
    }

    // A pause is a measure of its own length: the measure after it starts that much later, nothing
    // starts in it, and a note held into it rings on through it.
    [Fact]
    public void APauseDelaysTheNextMeasureByItsLengthWhileWhatRingsRingsOn()
    {
        var music = Synthesizer.Render(Recipe("""
            { "key": "C major", "tempo": 120, "tail": 0,
              "patterns": { "p": { "kick": "x...", "tom": "...1", "lead": "5---|----" } },
              "sections": [ { "measures": 1, "pattern": "p", "chords": ["I"] }, { "name": "pause", "pause": 0.75 },
                            { "measures": 1, "pattern": "p", "chords": ["I"] } ] }
            """));

        Assert.Equal([0.0, 2.75], music.Onsets.Kick);
        Assert.Equal([1.5, 4.25], music.Onsets.Tom);
        Assert.Equal([0.0, 2.75], music.Onsets.Lead);
        Assert.Equal(4.75, music.Seconds, 6);
        var samples = Left(music);
        Assert.Contains(samples.Skip((int)(2.5 * RATE)).Take(RATE / 100), s => Math.Abs(s) > 0.01f);
    }
}
