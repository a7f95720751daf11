using System.Text;
using BenchmarkDotNet.Attributes;
using Orvalis.ContentBuilder;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>
/// Drafting a 3-minute song a player drops on the window, from its decoded clip to both charts
/// and their levels: the onsets, the beat, the charts. The import's progress panel waits this long.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SongDraftBenchmarks
{
    private const string SONG = """
        { "seed": 9, "key": "E minor", "tempo": 128.5, "tail": 2, "length": { "seconds": 180 },
          "patterns": { "p": { "kick": "x...x...x...x...", "snare": "....x.......x...", "hat": "x.x.x.x.x.x.x.x.",
                               "bass": "x.x.x.x.x.x.x.x.", "chords": "x-------x-------", "lead": "8.5.3.5.8.7.5.3." } },
          "sections": [ { "measures": 8, "pattern": "p", "chords": ["i", "VI", "III", "VII"] } ] }
        """;

    private AudioClip clip = null!;

    [GlobalSetup]
    public void Setup() =>
        clip = AudioDecoder.Decode("music.wav", Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes(SONG))).Wav);

    [Benchmark]
    public int DraftThreeMinutes() => SongDrafter.Draft(clip).Hard?.Text.Length ?? 0;
}
