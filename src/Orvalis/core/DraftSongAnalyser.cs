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

    /// <summary>A tool's refusal of the density <paramref name="given"/>.</summary>
    public static string DensityRefusal(string given) => $"--density takes HARD's notes a second, {DENSITY_RANGE_TEXT}, not {given}";

    public SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct)
    {
        var draft = SongDrafter.Draft(music, hardNotesPerSecond, progress is null ? null : new DraftFractions(progress), ct);
        return draft.HasBeat ? Of(draft) : grid.Analyse(music, null, ct) with { Confidence = draft.Beat.Confidence };
    }

    /// <summary>The analysis a draft with a beat makes.</summary>
    internal static SongAnalysis Of(SongDraft draft)
    {
        if (draft is not { Timing: { } timing, Easy: { } easy, Hard: { } hard })
        {
            throw new ArgumentException("A draft without a beat has no charts.", nameof(draft));
        }

        var beat = draft.Beat;
        return new SongAnalysis(beat.Bpm, beat.FirstDownbeatSeconds, beat.Confidence, HasBeat: true,
            easy.Text, hard.Text, easy.Level, hard.Level, timing.Bpm, timing.Offset);
    }
}
