using System.Text;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The mellow songs' voices: the electric piano, the piano, the warm bass and the dusty kit.</summary>
public sealed class KeysVoicesTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // A minor at 120 BPM: a measure is 2 s, so a note on step 0 of an 8-step line sounds 1 s.
    private static SynthesizedMusic Render(string slot, string name, string part, string steps) =>
        Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes($$"""
            { "key": "A minor", "tempo": 120, "tail": 0, "instruments": { "{{slot}}": "{{name}}" },
              "patterns": { "p": { {{part}}: "{{steps}}" } }, "sections": [ { "measures": 2, "pattern": "p", "chords": ["i7"] } ] }
            """)));

    private static float[] Left(SynthesizedMusic music)
    {
        var stereo = AudioDecoder.Decode("music.wav", music.Wav).Data;
        var left = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = stereo[i * 2];
        }

        return left;
    }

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
        var music = Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes($$"""
            { "key": "A minor", "tempo": 120, "tail": 0, "instruments": { "{{slot}}": "{{name}}" },
              "patterns": { "p": { {{parts}} } }, "sections": [ { "measures": 2, "pattern": "p", "chords": ["i7"] } ] }
            """)));

        var air = BandEnergy.Of(AudioDecoder.Decode("music.wav", music.Wav)).ShareDb(12000, double.PositiveInfinity);

        Assert.True(air < -40, $"{slot} {name}: {air:0.0} dB of the whole over 12 kHz");
    }

    // The strongest repeat of the wave a quarter of a second into the note is one period of the
    // note: an operator ratio or partial series off by a fraction would move it.
    [Theory]
    [InlineData("lead", "epiano", "\"lead\"", "5-------")]
    [InlineData("lead", "piano", "\"lead\"", "5-------")]
    [InlineData("bass", "warm", "\"bass\"", "x-------")]
    public void APitchedKeysVoiceSoundsItsNotesPitch(string slot, string name, string part, string steps)
    {
        var music = Render(slot, name, part, steps);
        var key = MusicKey.Parse("A minor")!;
        var hertz = part == "\"bass\"" ? MusicKey.Hertz(MusicKey.BassNote(key.Tonic)) : MusicKey.Hertz(key.LeadNote(steps[0] - '0'));
        var samples = Left(music);

        var period = RATE / hertz;
        var from = RATE / 4;
        var window = (int)(4 * period);
        var best = 0;
        var bestScore = double.NegativeInfinity;
        for (var lag = (int)(period * 0.6); lag <= (int)(period * 1.6); lag++)
        {
            double score = 0, energy = 0;
            for (var i = from; i < from + window; i++)
            {
                score += samples[i] * (double)samples[i + lag];
                energy += samples[i + lag] * (double)samples[i + lag];
            }

            score /= Math.Sqrt(energy);
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }

        Assert.InRange(RATE / (double)best, hertz * 0.98, hertz * 1.02);
    }

    // The tine's modulator loses depth after the strike, and a string's upper partials die
    // first: either way the first tenth of a second changes faster from sample to sample than
    // the same length half a second on.
    [Theory]
    [InlineData("lead", "epiano", "\"lead\"", "5-------")]
    [InlineData("lead", "piano", "\"lead\"", "5-------")]
    public void AStruckKeysVoiceIsBrightAtTheStrikeAndMellowsAsItRings(string slot, string name, string part, string steps)
    {
        var samples = Left(Render(slot, name, part, steps));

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
