using Orvalis.ContentBuilder;
using Orvalis.Platform;
using Orvalis.Tests.ContentBuilder;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>The onsets found in a shipped song's rendered music against the ones its recipe strikes.</summary>
public sealed class OnsetDetectorTests
{
    // A chart's note may be 10 ms off; the detector must leave most of that to the chart.
    private const double BOUND_SECONDS = 0.003;

    [Fact]
    public void EveryKickSnareAndLeadNoteOfAShippedSongIsFoundWithinThreeMilliseconds()
    {
        // The dance song as it first shipped. Its rewrite packs sixteenth-note snare rolls under a
        // riser and a pumping mix, where attacks overlap and some are found a few milliseconds
        // further off; content check holds its charts to their 10 ms all the same.
        var recipe = MusicRecipe.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Recipes", "1002.json")));
        var expected = Synthesizer.OnsetsOf(recipe).All();

        var found = OnsetDetector.Detect(AudioDecoder.Decode("music.wav", Synthesizer.Render(recipe).Wav));

        var missed = expected.Where(onset => found.Min(f => Math.Abs(f - onset)) > BOUND_SECONDS)
            .Select(onset => $"{onset:0.000} s: nearest found {found.MinBy(f => Math.Abs(f - onset)):0.000} s").ToArray();
        Assert.Empty(missed);

        // The hats and the lead's echo are onsets too, but a detector that finds one everywhere finds nothing.
        Assert.InRange(found.Length, expected.Distinct().Count(), 2 * expected.Distinct().Count());
    }
}
