using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>What makes the breakbeat kit, the reese bass and the stab lead the instruments they are named after.</summary>
public sealed class BreakAndClubSoundsTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    private static float[] Render(string instruments, string parts, int measures = 1) => InstrumentsTests.Left(Synthesizer.Render(InstrumentsTests.Recipe($$"""
        { "key": "F minor", "tempo": 120, "tail": 0, "instruments": { {{instruments}} },
          "patterns": { "p": { {{parts}} } }, "sections": [ { "measures": {{measures}}, "pattern": "p", "chords": ["i"] } ] }
        """)));

    private static double Peak(float[] samples, double from, double seconds)
    {
        var peak = 0.0;
        for (var i = (int)(from * RATE); i < (int)((from + seconds) * RATE); i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }

        return peak;
    }

    private static double Rms(float[] samples, int from, int count)
    {
        var sum = 0.0;
        for (var i = from; i < from + count; i++)
        {
            sum += samples[i] * (double)samples[i];
        }

        return Math.Sqrt(sum / count);
    }

    // At 120 BPM an eighth is 0.25 s: a plain snare at 0.5 s, the accented backbeat at 1.0 s. In
    // the break kit the plain one is a ghost note, far under the backbeat; in the others a plain
    // hit is only a little softer than an accent.
    [Theory]
    [InlineData("breaks", -8.0, -20.0)]
    [InlineData("electro", 0.0, -4.0)]
    public void APlainSnareOfTheBreakKitIsAGhostNoteUnderItsBackbeat(string kit, double most, double least)
    {
        var samples = Render($"\"kit\": \"{kit}\"", "\"snare\": \"..x.X...\"");

        var db = 20 * Math.Log10(Peak(samples, 0.5, 0.1) / Peak(samples, 1.0, 0.1));

        Assert.InRange(db, least, most);
    }

    // Detuned saws drift in and out of phase: over a held note the reese's short-time level swells
    // and hollows out, where the plain sub bass holds steady once its attack has passed.
    [Theory]
    [InlineData("reese", 0.25, 1.0)]
    [InlineData("sub", 0.0, 0.1)]
    public void AHeldReeseSwellsAndHollowsOutWhereTheSubHoldsSteady(string bass, double least, double most)
    {
        var samples = Render($"\"bass\": \"{bass}\"", "\"bass\": \"x-------|--------\"", 2);
        var window = RATE / 10;
        double low = double.MaxValue, high = 0;
        for (var from = RATE; from + window < 3 * RATE; from += window)
        {
            var level = Rms(samples, from, window);
            low = Math.Min(low, level);
            high = Math.Max(high, level);
        }

        Assert.InRange((high - low) / high, least, most);
    }

    // A stab is bright on its strike and dark a fifth of a second later: its filter snaps shut.
    [Fact]
    public void AStabIsBrightOnItsStrikeAndDarkSoonAfter()
    {
        var samples = Render("\"lead\": \"stab\"", "\"lead\": \"5-------\"");

        static double Brightness(float[] samples, double from)
        {
            double energy = 0, change = 0;
            for (var i = (int)(from * RATE); i < (int)((from + 0.03) * RATE); i++)
            {
                energy += samples[i] * (double)samples[i];
                change += (samples[i] - samples[i - 1]) * (double)(samples[i] - samples[i - 1]);
            }

            return change / energy;
        }

        Assert.True(Brightness(samples, 0.001) > 3 * Brightness(samples, 0.25), "the stab's top does not fall after the strike");
    }
}
