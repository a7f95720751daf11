using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The band's voices behave like the instruments they stand for, not only sound different.</summary>
public sealed class FunkVoicesTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // At 120 BPM on a 16-step line a step is 125 ms; a part strikes on its first step.
    private static float[] Solo(string slot, string name, string part, string steps) => InstrumentsTests.Left(Synthesizer.Render(InstrumentsTests.Recipe($$"""
        { "key": "E minor", "tempo": 120, "tail": 0, "instruments": { "{{slot}}": "{{name}}" },
          "patterns": { "p": { "{{part}}": "{{steps}}" } }, "sections": [ { "measures": 1, "pattern": "p", "chords": ["i"] } ] }
        """)));

    private static double Energy(float[] samples, double from, double seconds)
    {
        var energy = 0.0;
        for (var i = (int)(from * RATE); i < (int)((from + seconds) * RATE); i++)
        {
            energy += samples[i] * (double)samples[i];
        }

        return energy;
    }

    // How much the wave changes from sample to sample against how loud it is: a filter that
    // closes takes it down.
    private static double Brightness(float[] samples, double from, double seconds)
    {
        var change = 0.0;
        for (var i = (int)(from * RATE) + 1; i < (int)((from + seconds) * RATE); i++)
        {
            change += (samples[i] - samples[i - 1]) * (double)(samples[i] - samples[i - 1]);
        }

        return change / Energy(samples, from, seconds);
    }

    // A held note of each: its filter snaps open on the attack and closes while it is held, so
    // the first 40 ms are at least half as bright again as the same note half a second on.
    [Theory]
    [InlineData("bass", "slap")]
    [InlineData("chords", "brass")]
    [InlineData("lead", "brass")]
    [InlineData("chords", "stab")]
    public void TheFilterOpensOnTheStrikeAndClosesWhileTheNoteIsHeld(string slot, string name)
    {
        var samples = Solo(slot, name, slot, "x---------------");

        Assert.InRange(Brightness(samples, 0, 0.04) / Brightness(samples, 0.5, 0.04), 1.5, double.MaxValue);
    }

    // The slap's octave is popped with a finger: snappier and brighter than the thumbed root.
    [Fact]
    public void TheSlapBassPopsItsOctaveBrighterThanItsRoot()
    {
        var root = Solo("bass", "slap", "bass", "x...............");
        var octave = Solo("bass", "slap", "bass", "8...............");

        Assert.InRange(Brightness(octave, 0, 0.05) / Brightness(root, 0, 0.05), 2.0, double.MaxValue);
    }

    // A kit's plain hit against its accent, 125 ms each: the funk snare's plain hit is a ghost
    // note far under the backbeat; the open hats ring on where the closed ones are long gone.
    [Theory]
    [InlineData("funk", "snare", 6.0)]
    [InlineData("funk", "hat", 6.0)]
    [InlineData("house", "hat", 6.0)]
    public void AnAccentStandsWellAboveThePlainHit(string kit, string part, double decibels)
    {
        var samples = Solo("kit", kit, part, "x...X...........");

        var plain = Energy(samples, 0, 0.125);
        var accent = Energy(samples, 0.5, 0.125);
        Assert.InRange(10 * Math.Log10(accent / plain), decibels, double.MaxValue);
    }

    // The house kick carries the floor: most of its energy under 100 Hz and still sounding a
    // quarter of a second on, where the tight funk kick has long stopped.
    [Fact]
    public void TheHouseKickRingsLongerThanTheFunkKick()
    {
        var house = Solo("kit", "house", "kick", "x...............");
        var funk = Solo("kit", "funk", "kick", "x...............");

        Assert.InRange(Energy(house, 0.25, 0.1) / Energy(house, 0, 0.1), 10 * Energy(funk, 0.25, 0.1) / Energy(funk, 0, 0.1), double.MaxValue);
    }
}
