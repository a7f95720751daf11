using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The plucked strings, the kit's room and the hardcore kick: what makes each the instrument it is.</summary>
public sealed class RockVoicesTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // At 120 BPM a measure of eight steps is 2 s: the part sounds from 0.5 s and is held for 1 s.
    private static float[] Solo(string instruments, string part, string steps) => InstrumentsTests.Left(Synthesizer.Render(InstrumentsTests.Recipe($$"""
        { "key": "A minor", "tempo": 120, "tail": 0, "instruments": { {{instruments}} },
          "patterns": { "p": { "{{part}}": "{{steps}}" } }, "sections": [ { "measures": 1, "pattern": "p", "chords": ["i"] } ] }
        """)));

    // The lag, in samples and to a fraction of one, at which the wave best matches itself, looked
    // for within a fifth of the expected period either way.
    private static double Period(float[] samples, int from, int length, double expected)
    {
        var low = (int)(expected * 0.8);
        var high = (int)(expected * 1.25) + 1;
        var scores = new double[high + 2];
        for (var lag = low - 1; lag <= high + 1; lag++)
        {
            var sum = 0.0;
            for (var i = from; i < from + length; i++)
            {
                sum += samples[i] * (double)samples[i + lag];
            }

            scores[lag] = sum;
        }

        var best = low;
        for (var lag = low; lag <= high; lag++)
        {
            best = scores[lag] > scores[best] ? lag : best;
        }

        // A parabola through the best lag and its neighbours places the peak between samples.
        var (a, b, c) = (scores[best - 1], scores[best], scores[best + 1]);
        return best + 0.5 * (a - c) / (a - 2 * b + c);
    }

    // A plucked string's delay line must be one period long with the loop filter's own delay
    // counted in: half a sample out is most of a tenth of a semitone on the high lead note.
    // Degree 9 of A minor is B5; the bass plays the chord's root, A2; the hoover after its scoop.
    [Theory]
    [InlineData("\"lead\": \"guitar\"", "lead", "9---....", 987.77)]
    [InlineData("\"lead\": \"guitar\"", "lead", "1---....", 440.0)]
    [InlineData("\"bass\": \"picked\"", "bass", "x---....", 110.0)]
    [InlineData("\"lead\": \"hoover\"", "lead", "5---....", 659.26)]
    public void AStringPlaysItsNotesOwnPitch(string instruments, string part, string steps, double hertz)
    {
        var samples = Solo(instruments, part, "." + steps[..^1]);
        var expected = RATE / hertz;

        var period = Period(samples, (int)(0.65 * RATE), RATE / 10, expected);

        Assert.InRange(period / expected, 0.997, 1.003);
    }

    // The rock kit's drums stop at once on their own; the room rings on after them.
    [Fact]
    public void TheRockSnareRingsOnInItsRoomAfterTheDrumHasStopped()
    {
        var room = Solo("\"kit\": \"rock\"", "snare", ".x......");
        var dry = Solo("\"kit\": \"acoustic\"", "snare", ".x......");
        static double Energy(float[] samples, double from, double to) =>
            samples.Skip((int)(from * RATE)).Take((int)((to - from) * RATE)).Sum(s => s * (double)s);

        Assert.Equal(0, Energy(dry, 0.25 + 0.3, 0.25 + 0.4));
        Assert.True(Energy(room, 0.25 + 0.3, 0.25 + 0.4) > 1e-4 * Energy(room, 0.25, 0.25 + 0.1), $"the room after the rock snare holds {Energy(room, 0.25 + 0.3, 0.25 + 0.4) / Energy(room, 0.25, 0.25 + 0.1):0.00000} of the hit");
    }

    // Driven into the clipper, the hardcore kick holds its level like a square rather than
    // fading like a struck sine: over its first 300 ms it is far louder for its peak than the
    // electro kick, and still loud a fifth of a second on.
    [Fact]
    public void TheHardKickIsDrivenFlatAndRingsLong()
    {
        static (double Crest, double Late) Measure(float[] samples)
        {
            var hit = samples.Skip(RATE / 4).Take(RATE * 3 / 10).ToArray();
            var rms = Math.Sqrt(hit.Sum(s => s * (double)s) / hit.Length);
            var late = samples.Skip(RATE / 4 + RATE / 5).Take(RATE / 20).Max(Math.Abs);
            return (hit.Max(Math.Abs) / rms, late / hit.Max(Math.Abs));
        }

        var hard = Measure(Solo("\"kit\": \"hard\"", "kick", ".x......"));
        var electro = Measure(Solo("\"kit\": \"electro\"", "kick", ".x......"));

        Assert.True(hard.Crest < 0.75 * electro.Crest, $"crest {hard.Crest:0.00} hard, {electro.Crest:0.00} electro");
        Assert.True(hard.Late > 0.2, $"a fifth of a second on the hard kick is at {hard.Late:0.00} of its peak");
    }
}
