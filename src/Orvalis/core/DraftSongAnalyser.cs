using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The analysis of a song the player brings: its beat and draft charts from what is heard
/// (<see cref="SongDrafter"/>). Music without a beat is still made playable, on the plain grid of
/// <see cref="GridSongAnalyser"/>, and its analysis says it found no beat.
/// </summary>
public sealed class DraftSongAnalyser : ISongAnalyser
{
    private readonly GridSongAnalyser grid = new();

    public SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct)
    {
        var draft = SongDrafter.Draft(music, progress: progress is null ? null : new Fractions(progress), ct: ct);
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
