using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The analysis of a song the player brings: its beat and draft charts from what is heard
/// (<see cref="SongDrafter"/>). Music without a beat is still made playable, on the plain grid of
/// <see cref="GridSongAnalyser"/>, and its analysis says it found no beat.
/// </summary>
/// <param name="hardNotesPerSecond">HARD's density at the most (<see cref="DraftChart.CheckDensity"/>).</param>
public sealed class DraftSongAnalyser(double hardNotesPerSecond = DraftChart.DEFAULT_HARD_NOTES_PER_SECOND) : ISongAnalyser
{
    private readonly GridSongAnalyser grid = new();

    /// <summary>A tool's density as text ('.' before the decimals on every machine), when it is one a draft takes.</summary>
    public static bool TryParseDensity(string text, out double notesPerSecond) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out notesPerSecond)
        && notesPerSecond is >= DraftChart.MIN_HARD_NOTES_PER_SECOND and <= DraftChart.MAX_HARD_NOTES_PER_SECOND;

    /// <summary>The densities a tool takes, as its refusal of another says them.</summary>
    public static readonly string DENSITY_RANGE_TEXT = string.Create(CultureInfo.InvariantCulture,
        $"{DraftChart.MIN_HARD_NOTES_PER_SECOND:0} to {DraftChart.MAX_HARD_NOTES_PER_SECOND:0} notes a second");

    public SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct)
    {
        var draft = SongDrafter.Draft(music, hardNotesPerSecond, progress is null ? null : new Fractions(progress), ct);
        if (draft is not { Timing: { } timing, Easy: { } easy, Hard: { } hard })
        {
            return grid.Analyse(music, null, ct) with { Confidence = draft.Beat.Confidence };
        }

        var beat = draft.Beat;
        return new SongAnalysis(beat.Bpm, beat.FirstDownbeatSeconds, beat.Confidence, HasBeat: true,
            easy.Text, hard.Text, easy.Level, hard.Level, timing.Bpm, timing.Offset);
    }

    // The share of the whole drafted, which is all the import's progress asks.
    private sealed class Fractions(IProgress<double> whole) : IProgress<DraftProgress>
    {
        public void Report(DraftProgress value) => whole.Report(value.Fraction);
    }
}
