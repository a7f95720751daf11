using System.Text;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The mellow songs' voices: the electric piano, the piano, the warm bass and the dusty kit.</summary>
public sealed class KeysVoicesTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    private static readonly MusicKey KEY = MusicKey.Parse("A minor")!;

    // A minor at 120 BPM: a measure is 2 s, so a note on step 0 of an 8-step line sounds 1 s.
    private static SynthesizedMusic Render(string slot, string name, string parts) =>
        Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes($$"""
            { "key": "{{KEY}}", "tempo": 120, "tail": 0, "instruments": { "{{slot}}": "{{name}}" },
              "patterns": { "p": { {{parts}} } }, "sections": [ { "measures": 2, "pattern": "p", "chords": ["i7"] } ] }
            """)));

    // A crusher's steps or a partial past its ceiling would put hiss over 12 kHz; these voices
    // are for the darkest songs, so next to nothing of them is up there, with no shelf at all.
    [Theory]
    [InlineData("kit", "dusty", "\"kick\": \"x...x...\", \"snare\": \"..x...x.\", \"hat\": \"xxxxxxxX\"")]
    [InlineData("chords", "epiano", "\"chords\": \"x---x---\"")]
    [InlineData("lead", "epiano", "\"lead\": \"8.9.8.9.\"")]
    [InlineData("chords", "piano", "\"chords\": \"x---x---\"")]
    [InlineData("lead", "piano", "\"lead\": \"8.9.8.9.\"")]
    public void AKeysVoicePutsNextToNothingOver12Khz(string slot, string name, string parts)
    {
        var air = BandEnergy.Of(AudioDecoder.Decode("music.wav", Render(slot, name, parts).Wav)).ShareDb(12000, double.PositiveInfinity);

        Assert.True(air < -40, $"{slot} {name}: {air:0.0} dB of the whole over 12 kHz");
    }

    // The wave repeats first after one period of the note: the shortest lag, up to two and a
    // half periods, at which it matches itself nearly as well as it ever does. An operator at a
    // ratio under one, or a partial series off its note, would repeat later or elsewhere.
    [Theory]
    [InlineData("lead", "epiano")]
    [InlineData("lead", "piano")]
    [InlineData("bass", "warm")]
    public void APitchedKeysVoiceSoundsItsNotesPitch(string slot, string name)
    {
        var bass = slot == "bass";
        var samples = InstrumentsTests.Left(Render(slot, name, bass ? "\"bass\": \"x-------\"" : "\"lead\": \"5-------\""));
        var hertz = MusicKey.Hertz(bass ? MusicKey.BassNote(KEY.Tonic) : KEY.LeadNote(5));

        var period = RATE / hertz;
        var from = RATE / 4;
        var window = (int)(4 * period);
        var lags = Enumerable.Range((int)(period * 0.4), (int)(period * 2.1)).ToArray();
        var matches = lags.Select(lag =>
        {
            double product = 0, here = 0, there = 0;
            for (var i = from; i < from + window; i++)
            {
                product += samples[i] * (double)samples[i + lag];
                here += samples[i] * (double)samples[i];
                there += samples[i + lag] * (double)samples[i + lag];
            }

            return product / Math.Sqrt(here * there);
        }).ToArray();
        var first = Array.FindIndex(matches, m => m >= 0.95 * matches.Max());
        while (first + 1 < matches.Length && matches[first + 1] > matches[first])
        {
            first++;
        }

        Assert.InRange(RATE / (double)lags[first], hertz * 0.98, hertz * 1.02);
    }

    // The tine's modulator loses depth after the strike, and a string's upper partials die
    // first: either way the first tenth of a second changes faster from sample to sample than
    // the same length half a second on.
    [Theory]
    [InlineData("epiano")]
    [InlineData("piano")]
    public void AStruckKeysVoiceIsBrightAtTheStrikeAndMellowsAsItRings(string name)
    {
        var samples = InstrumentsTests.Left(Render("lead", name, "\"lead\": \"5-------\""));

        static double Brightness(float[] samples, int from, int length)
        {
            double energy = 0, change = 0;
            for (var i = from + 1; i < from + length; i++)
            {
                energy += samples[i] * (double)samples[i];
                change += (samples[i] - samples[i - 1]) * (double)(samples[i] - samples[i - 1]);
            }

            return change / energy;
        }

        var strike = Brightness(samples, 0, RATE / 10);
        var ringing = Brightness(samples, RATE / 2, RATE / 10);

        Assert.True(strike > 1.4 * ringing, $"{name}: brightness {strike:0.0000} at the strike, {ringing:0.0000} ringing");
    }
}
