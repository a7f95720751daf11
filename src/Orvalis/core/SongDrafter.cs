using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.InGame;

/// <summary>
/// Drafts a song from a decoded clip: its beat, then its EASY and HARD charts with their levels,
/// for music a player brings.
/// </summary>
public static class SongDrafter
{
    // The level envelope that tells an EASY hold where the music sustains.
    private const double LEVEL_STEP_SECONDS = 0.05;

    // Shares of the whole: the onsets take nearly all of it.
    private const double BEAT_DONE = 0.9;
    private const double EASY_DONE = 0.95;

    // Where, in the whole, the beat tracker has its onsets and starts on the beat.
    private const double ONSETS_DONE = BeatTracker.ONSETS_SHARE * BEAT_DONE;

    /// <summary>
    /// Drafts <paramref name="clip"/> on a worker thread, so the frame loop goes on meanwhile;
    /// <paramref name="progress"/> hears the stage and the share done (through the context it was
    /// made on, for a <see cref="Progress{T}"/>), and <paramref name="ct"/> stops it with an
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    /// <param name="hardNotesPerSecond">HARD's density at the most, <see cref="DraftChart.MIN_HARD_NOTES_PER_SECOND"/> to <see cref="DraftChart.MAX_HARD_NOTES_PER_SECOND"/>.</param>
    public static Task<SongDraft> DraftAsync(AudioClip clip, double hardNotesPerSecond = DraftChart.DEFAULT_HARD_NOTES_PER_SECOND,
        IProgress<DraftProgress>? progress = null, CancellationToken ct = default) =>
        Task.Run(() => Draft(clip, hardNotesPerSecond, progress, ct), ct);

    /// <summary>Drafts <paramref name="clip"/> on the calling thread (never the main thread's: see <see cref="DraftAsync"/>).</summary>
    public static SongDraft Draft(AudioClip clip, double hardNotesPerSecond = DraftChart.DEFAULT_HARD_NOTES_PER_SECOND,
        IProgress<DraftProgress>? progress = null, CancellationToken ct = default)
    {
        DraftChart.CheckDensity(hardNotesPerSecond);

        progress?.Report(new DraftProgress(DraftStage.Onsets, 0));
        var beatProgress = progress is null ? null : new ProgressSlice(
            f => progress.Report(new DraftProgress(f < ONSETS_DONE ? DraftStage.Onsets : DraftStage.Beat, f)), 0, BEAT_DONE);
        var beat = BeatTracker.Track(clip, ct, beatProgress);
        return OnBeat(clip, beat, hardNotesPerSecond, progress, ct);
    }

    /// <summary>
    /// Drafts <paramref name="clip"/> on the grid the player set, <paramref name="bpm"/> from
    /// <paramref name="firstDownbeatSeconds"/>, over the onsets heard in it; on the calling thread,
    /// as <see cref="Draft"/>. The grid must lie within <see cref="BeatTracker.MIN_BPM"/> to
    /// <see cref="BeatTracker.MAX_BPM"/> and its first downbeat within the music.
    /// </summary>
    /// <param name="confidence">What the analysis found of the beat, kept with the draft.</param>
    public static SongDraft DraftOn(AudioClip clip, double bpm, double firstDownbeatSeconds, double confidence,
        double hardNotesPerSecond = DraftChart.DEFAULT_HARD_NOTES_PER_SECOND, IProgress<DraftProgress>? progress = null, CancellationToken ct = default)
    {
        DraftChart.CheckDensity(hardNotesPerSecond);
        if (!(bpm >= BeatTracker.MIN_BPM && bpm <= BeatTracker.MAX_BPM))
        {
            throw new ArgumentOutOfRangeException(nameof(bpm), bpm, $"A tempo is {BeatTracker.MIN_BPM} to {BeatTracker.MAX_BPM} BPM.");
        }

        if (!(firstDownbeatSeconds >= 0 && firstDownbeatSeconds < clip.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(firstDownbeatSeconds), firstDownbeatSeconds, "The first downbeat lies within the music.");
        }

        progress?.Report(new DraftProgress(DraftStage.Onsets, 0));
        var onsetProgress = progress is null ? null : new ProgressSlice(f => progress.Report(new DraftProgress(DraftStage.Onsets, f)), 0, BEAT_DONE);
        var onsets = OnsetDetector.Analyze(OnsetDetector.Mono(clip), clip.Frequency, ct, onsetProgress);
        return OnBeat(clip, BeatTrack.Found(bpm, firstDownbeatSeconds, Math.Clamp(confidence, 0, 1), onsets), hardNotesPerSecond, progress, ct);
    }

    // The charts and their levels on a beat found or given; none for music without one.
    private static SongDraft OnBeat(AudioClip clip, BeatTrack beat, double hardNotesPerSecond, IProgress<DraftProgress>? progress, CancellationToken ct)
    {
        if (!beat.HasBeat)
        {
            progress?.Report(new DraftProgress(DraftStage.Done, 1));
            return new SongDraft(beat, null, null, null);
        }

        progress?.Report(new DraftProgress(DraftStage.Charts, BEAT_DONE));
        var timing = DraftTiming.Of(beat);
        var levels = SectionLevels.SpanRmsDb(clip, 0, LEVEL_STEP_SECONDS);
        var easy = Chart(beat, timing, clip.Length, Difficulty.EASY, levels, hardNotesPerSecond);
        ct.ThrowIfCancellationRequested();
        progress?.Report(new DraftProgress(DraftStage.Charts, EASY_DONE));
        var hard = Chart(beat, timing, clip.Length, Difficulty.HARD, levels, hardNotesPerSecond);
        progress?.Report(new DraftProgress(DraftStage.Done, 1));
        return new SongDraft(beat, timing, easy, hard);
    }

    private static ChartDraft Chart(BeatTrack beat, DraftTiming timing, double seconds, Difficulty difficulty, double[] levels, double hardNotesPerSecond)
    {
        var text = DraftChart.Write(beat, timing, seconds, difficulty, levels, LEVEL_STEP_SECONDS, hardNotesPerSecond);
        var estimate = DifficultyEstimator.Estimate(new FumenAnalyzer().Analyze(ChartSource.ForText(text, timing.Bpm, timing.Offset)));
        return new ChartDraft(difficulty, text, estimate.Level, estimate);
    }
}
