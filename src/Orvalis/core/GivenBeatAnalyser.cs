using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The analysis of a song on the beat the player set: the onsets are heard again, the tempo and
/// first downbeat are taken as given, and both charts are drafted on them.
/// </summary>
public sealed class GivenBeatAnalyser(double bpm, double firstDownbeatSeconds, double confidence) : ISongAnalyser
{
    public SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct) =>
        DraftSongAnalyser.Of(SongDrafter.DraftOn(music, bpm, firstDownbeatSeconds, confidence,
            progress: progress is null ? null : new DraftFractions(progress), ct: ct));
}
