using System.Text;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The rave sounds: the supersaw's wall of detuned saws and the hard kick.</summary>
public sealed class SupersawTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    private static (float[] Left, float[] Right) Render(string instruments, string part, string steps)
    {
        var music = Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes($$"""
            { "key": "A minor", "tempo": 120, "tail": 0, "instruments": { {{instruments}} },
              "patterns": { "p": { "{{part}}": "{{steps}}" } }, "sections": [ { "measures": 1, "pattern": "p", "chords": ["i"] } ] }
            """)));
        var stereo = AudioDecoder.Decode("music.wav", music.Wav).Data;
        var left = new float[stereo.Length / 2];
        var right = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = stereo[i * 2];
            right[i] = stereo[i * 2 + 1];
        }

        return (left, right);
    }

    // The strength of one frequency over a stretch of samples (Goertzel).
    private static double Power(float[] samples, int from, int count, double hertz)
    {
        var coefficient = 2.0 * Math.Cos(2.0 * Math.PI * hertz / RATE);
        double s1 = 0, s2 = 0;
        for (var i = from; i < from + count; i++)
        {
            var s0 = samples[i] + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        return s1 * s1 + s2 * s2 - coefficient * s1 * s2;
    }

    private static double Correlation(float[] a, float[] b, int from, int count)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = from; i < from + count; i++)
        {
            ab += a[i] * (double)b[i];
            aa += a[i] * (double)a[i];
            bb += b[i] * (double)b[i];
        }

        return ab / Math.Sqrt(aa * bb);
    }

    // A held A (degree 1 of A minor): the detuned voices beat around the note but the note is what
    // sounds, far over the semitones either side, and the voices fanned out make the sides differ
    // where one saw or a mono stack would leave them alike.
    [Theory]
    [InlineData("\"lead\": \"supersaw\"", "lead", "1-------")]
    [InlineData("\"chords\": \"supersaw\"", "chords", "x-------")]
    public void ASupersawSoundsItsNoteAndIsWide(string instruments, string part, string steps)
    {
        var (left, right) = Render(instruments, part, steps);
        var from = RATE / 4;
        var count = RATE;
        var mid = new float[left.Length];
        for (var i = 0; i < mid.Length; i++)
        {
            mid[i] = left[i] + right[i];
        }

        var note = Power(mid, from, count, 220.0) + Power(mid, from, count, 440.0);
        var flat = Power(mid, from, count, 220.0 / 1.0595) + Power(mid, from, count, 440.0 / 1.0595);
        var sharp = Power(mid, from, count, 220.0 * 1.0595) + Power(mid, from, count, 440.0 * 1.0595);
        Assert.True(note > 20 * Math.Max(flat, sharp), $"the note's A is only {note / Math.Max(flat, sharp):0.0} times a semitone off");
        Assert.InRange(Correlation(left, right, from, count), -1.0, 0.9);
    }

    // The hard kick lands at once and punches from high up: most of its first 10 ms lies above
    // 150 Hz, and 80 ms on its body has dived under 80 Hz.
    [Fact]
    public void TheRaveKickStrikesAtOnceAndDivesFromAPunchyTop()
    {
        var (left, _) = Render("\"kit\": \"rave\"", "kick", "x.......");

        var peakAt = Array.IndexOf(left, left.Take(RATE / 20).MaxBy(Math.Abs));
        Assert.InRange(peakAt, 0, RATE / 200);
        var top = Power(left, 0, RATE / 100, 250.0) + Power(left, 0, RATE / 100, 180.0);
        var low = Power(left, 0, RATE / 100, 55.0);
        Assert.True(top > low, "the kick's first 10 ms has no punch above its body");
        var body = Power(left, RATE * 8 / 100, RATE / 20, 55.0);
        var high = Power(left, RATE * 8 / 100, RATE / 20, 150.0);
        Assert.True(body > 10 * high, "80 ms on, the kick still rings high");
    }
}
