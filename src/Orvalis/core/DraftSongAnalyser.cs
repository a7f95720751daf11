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
        var draft = SongDrafter.Draft(music, progress: progress is null ? null : new DraftFractions(progress), ct: ct);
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
