/*
 * Parses one song template twice in setup, without and with an effects block, so both benchmarks
 * render the same notes and differ only in effects. Parsing stays outside the measured time, and
 * each call renders the whole song again.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvalis.ContentBuilder;

namespace Orvalis.Benchmarks;

/// <summary>
/// Rendering a 150 s song with every part playing, dry (only the lead's echo) against every
/// effect on: what the buses' effects add to a build.
/// </summary>
[MemoryDiagnoser]
public class SynthesizerBenchmarks
{
    /// <summary>
    /// EFFECTS is a placeholder, not JSON: the text is valid only once Setup replaces it, with
    /// nothing or with whole properties.
    /// </summary>
    private const string SONG = """
        { "seed": 7, "key": "A minor", "tempo": 128, "tail": 2, "length": { "seconds": 150 }, EFFECTS
          "patterns": { "p": { "kick": "x...x...x...x...", "snare": "....x.......x...", "hat": "x.x.x.x.x.x.x.x.",
                               "bass": "x.x.x.x.x.x.x.x.", "chords": "x-------x-------", "lead": "8.5.3.5.8.7.5.3." } },
          "sections": [ { "measures": 8, "pattern": "p", "chords": ["i", "VI", "III", "VII"] } ] }
        """;

    /// <summary>
    /// Ends in a comma because it lands between "length" and "patterns".
    /// </summary>
    private const string EVERY_EFFECT = """
        "effects": { "drums": { "reverb": 0.15, "lowpass": 9000, "drive": 0.2 }, "bass": { "drive": 0.4, "lowpass": 2000 },
                     "chords": { "reverb": 0.3, "lowpass": 5000 },
                     "lead": { "delay": { "beats": 0.75, "feedback": 0.35, "mix": 0.3 }, "reverb": 0.2 },
                     "pump": 0.6, "lofi": { "noise": 0.01, "wow": 0.3 } },
        """;

    private MusicRecipe dry = null!;
    private MusicRecipe wet = null!;

    [GlobalSetup]
    public void Setup()
    {
        dry = MusicRecipe.Parse(Encoding.UTF8.GetBytes(SONG.Replace("EFFECTS", "")));
        wet = MusicRecipe.Parse(Encoding.UTF8.GetBytes(SONG.Replace("EFFECTS", EVERY_EFFECT)));
    }

    /// <summary>
    /// As the baseline, this is what the report's ratio for EveryEffect divides by.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int Dry() => Synthesizer.Render(dry).Wav.Length;

    [Benchmark]
    public int EveryEffect() => Synthesizer.Render(wet).Wav.Length;
}
