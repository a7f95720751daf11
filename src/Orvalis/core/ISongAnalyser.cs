using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>Turns decoded music into its tempo and draft charts, for a song the player brings.</summary>
public interface ISongAnalyser
{
    /// <summary>
    /// The analysis of <paramref name="music"/>, reporting its own progress from 0 to 1; it stops
    /// with an <see cref="OperationCanceledException"/> when <paramref name="ct"/> is cancelled.
    /// </summary>
    SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct);
}
