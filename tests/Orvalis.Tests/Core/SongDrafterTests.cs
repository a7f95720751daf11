/*
 * Drafts charts from synthetic tracks and holds them to the music they came from: onsets, note
 * density, estimated level and a full automatic score. The theory's cases share one lazily built
 * set of drafts, found by the track's tuple, while the facts draft clips of their own. A chart's
 * text goes through Analyze to become notes, through OffOnset to be measured against detected
 * onsets, and through AutoScore to be played headless from a file. Those three helpers are static
 * and internal because the custom song tests use them too.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Orvalis.Commands;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Tests.Data;
using Orvalis.Tests.Platform.Audio;

namespace Orvalis.Tests.Core;

/// <summary>Charts drafted from generated music: on its onsets, playable, EASY under HARD.</summary>
public sealed class SongDrafterTests : IDisposable
{
    // What the content check holds every chart note to.
    private const double ONSET_BOUND_SECONDS = 0.010;

    private readonly SaveFolder saves = new();
    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID gives each its own folder and two
    /// cases never write the same chart file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvalis-draft-" + Guid.NewGuid().ToString("N"));

    public SongDrafterTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        saves.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The theory's inline data must repeat these tuples exactly: a case that matches none gets
    /// index -1 from Array.IndexOf, and the array access throws.
    /// </summary>
    private static readonly (GeneratedTracks.Kind Kind, double Bpm, double Offset)[] TRACKS =
    [
        (GeneratedTracks.Kind.SwingDrums, 128.5, 0.45),
        (GeneratedTracks.Kind.HeldChordOverBeat, 174, 1.2),
        (GeneratedTracks.Kind.StruckChords, 96, 0.8),
    ];

    // Drafting a track takes seconds: the first case that asks has them all drafted at once, on every core.
    private static readonly Lazy<(SongDraft Draft, double[] Onsets)[]> Drafts = new(() =>
    {
        var drafts = new (SongDraft, double[])[TRACKS.Length];
        // Each iteration writes its own slot, so the array needs no lock and keeps the order of
        // TRACKS, which the lookup by index relies on.
        Parallel.For(0, TRACKS.Length, i =>
        {
            var clip = GeneratedTracks.Make(TRACKS[i].Kind, TRACKS[i].Bpm, TRACKS[i].Offset, 30);
            drafts[i] = (SongDrafter.Draft(clip), OnsetDetector.Detect(clip));
        });
        return drafts;
    });

    // Holds where a chord sustains over soft hats; none where a kick or a clap strikes every beat or two.
    [Theory]
    [InlineData(0, GeneratedTracks.Kind.SwingDrums, 128.5, 0.45)]
    [InlineData(0, GeneratedTracks.Kind.HeldChordOverBeat, 174, 1.2)]
    [InlineData(2, GeneratedTracks.Kind.StruckChords, 96, 0.8)]
    public void EveryNoteOfBothChartsLiesOnAnOnsetAndTheAutomaticPlayerScoresThemWhole(int minEasyHolds, GeneratedTracks.Kind kind, double bpm, double offset)
    {
        var (draft, onsets) = Drafts.Value[Array.IndexOf(TRACKS, (kind, bpm, offset))];

        Assert.True(draft.HasBeat);
        var timing = draft.Timing!;
        var easy = Analyze(draft.Easy!.Text, timing);
        var hard = Analyze(draft.Hard!.Text, timing);
        Assert.Empty(OffOnset(easy, onsets));
        Assert.Empty(OffOnset(hard, onsets));
        // The upper bound makes EASY strictly smaller than HARD; with the lower one, HARD must
        // have at least 11 scoring notes.
        Assert.InRange(easy.ScoreNotesCount, 10, hard.ScoreNotesCount - 1);
        Assert.Equal(DifficultyEstimator.Estimate(hard).Level, draft.Hard.Level);
        // Charts that fall short of the holds expected of the track fail here; int.MaxValue leaves
        // the upper end open.
        Assert.InRange(draft.Easy.Estimate.Holds, minEasyHolds, int.MaxValue);
        Assert.Equal(1_000_000, AutoScore(draft.Easy.Text, timing));
        Assert.Equal(1_000_000, AutoScore(draft.Hard.Text, timing));
    }

    [Fact]
    public void TheChartsStartOnTheFirstDownbeatAndHardKeepsToItsDensity()
    {
        // The first downbeat 2 s in, past a whole measure: measure 0 is the one before it, which the music starts in.
        var clip = GeneratedTracks.Make(GeneratedTracks.Kind.SwingDrums, 128.5, 2.0, 30);
        var draft = SongDrafter.Draft(clip, hardNotesPerSecond: 2.5, ct: TestContext.Current.CancellationToken);

        var timing = draft.Timing!;
        // Four beats of 60 / bpm seconds: 240 / 128.5 is about 1.868 s, so the chart should start
        // near 2.0 - 1.868 = 0.132 s and the offset be its negative, about -0.132.
        var measure = 240 / 128.5;
        Assert.Equal(2.0 - measure, timing.ChartStartSeconds, 0.005);
        Assert.Equal(-timing.ChartStartSeconds, timing.Offset, 1e-6);
        Assert.Equal(draft.Beat.Bpm, timing.Bpm, 1e-4);
        Assert.Null(FumenAnalyzer.LeadInProblem(timing.Bpm, timing.Offset));
        var hard = Analyze(draft.Hard!.Text, timing);
        // Hold mids are left out, so the window below counts taps, flicks and both ends of holds.
        var struck = hard.NoteBeatTimes.Where((_, n) => hard.NoteTypes[n] != NoteType.HOLD_MID).ToArray();
        // Counts the notes in the two seconds from each struck note, both ends included, and takes
        // the fullest window. At 2.5 notes a second that is at most 2.5 * 2 = 5.
        Assert.InRange(struck.Max(t => struck.Count(u => u >= t && u <= t + 2)), 1, 5);
        // The 0.01 s of slack absorbs small differences between the gap the drafter kept to and
        // the one measured from the analysed note times.
        Assert.InRange(DifficultyEstimator.Estimate(hard).ShortestGap, DraftChart.HARD_MIN_GAP_SECONDS - 0.01, double.MaxValue);
    }

    [Fact]
    public void MusicWithoutABeatIsDraftedAsSuchWithNoCharts()
    {
        var draft = SongDrafter.Draft(GeneratedTracks.Noise(20), ct: TestContext.Current.CancellationToken);

        Assert.False(draft.HasBeat);
        Assert.Null(draft.Timing);
        Assert.Null(draft.Easy);
        Assert.Null(draft.Hard);
    }

    [Fact]
    public async Task AnAsyncDraftReportsItsStagesInOrderAndStopsWhenCancelled()
    {
        var clip = GeneratedTracks.Clicks(120, 0.5, 20);
        var reports = new List<DraftProgress>();
        var draft = await SongDrafter.DraftAsync(clip, progress: new Recorder(reports), ct: TestContext.Current.CancellationToken);

        Assert.True(draft.HasBeat);
        Assert.Equal(DraftStage.Onsets, reports[0].Stage);
        Assert.Equal(new DraftProgress(DraftStage.Done, 1), reports[^1]);
        // Sorting leaves the fractions as they were only if they never fall; equal neighbours
        // pass.
        Assert.Equal(reports.Select(r => r.Fraction).Order(), reports.Select(r => r.Fraction));
        Assert.Contains(reports, r => r.Stage == DraftStage.Charts);

        // Cancelled before the call, so the draft has to notice a token that is already spent.
        // ThrowsAnyAsync also accepts the derived TaskCanceledException.
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => SongDrafter.DraftAsync(clip, ct: cancelled.Token));
    }

    // Reports as they come, on the reporting thread, unlike Progress<T>, which posts them.
    private sealed class Recorder(List<DraftProgress> reports) : IProgress<DraftProgress>
    {
        public void Report(DraftProgress value)
        {
            // List is not safe for concurrent adds, and Report runs on whichever thread the
            // drafter calls it from.
            lock (reports)
            {
                reports.Add(value);
            }
        }
    }

    internal static FumenData Analyze(string text, DraftTiming timing) =>
        new FumenAnalyzer().Analyze(ChartSource.ForText(text, timing.Bpm, timing.Offset));

    /// <summary>The notes of <paramref name="chart"/> further than the content check allows from every onset.</summary>
    internal static string[] OffOnset(FumenData chart, double[] onsets) =>
        chart.NoteBeatTimes.Select((t, n) => (Time: (double)t, Type: chart.NoteTypes[n]))
            .Where(note => note.Type != NoteType.HOLD_MID && onsets.Min(o => Math.Abs(o - note.Time)) > ONSET_BOUND_SECONDS)
            .Select(note => $"{note.Type} at {note.Time:0.000} s").ToArray();

    private int AutoScore(string text, DraftTiming timing) => AutoScore(folder, text, timing);

    /// <summary>The automatic player's score of <paramref name="text"/>, played headless from a file in <paramref name="folder"/>.</summary>
    internal static int AutoScore(string folder, string text, DraftTiming timing)
    {
        // The name is fixed, so each call overwrites the last chart; calls that share a folder
        // must run one after another.
        var chartFile = Path.Combine(folder, "chart.txt");
        File.WriteAllText(chartFile, text);
        var output = new StringWriter();
        var error = new StringWriter();
        var inv = CultureInfo.InvariantCulture;
        // "R" with the invariant culture writes the doubles so that they parse back to the same
        // value, with a decimal point whatever the machine's locale.
        var code = PlayCommand.Run(["play", "--chart", chartFile, "--bpm", timing.Bpm.ToString("R", inv), "--offset", timing.Offset.ToString("R", inv),
            "--auto", "--headless", "--json"], output, error);
        // Checked before the output is parsed, so a failed play shows its own error text and not a
        // JSON exception.
        Assert.True(code == 0, error.ToString());
        return (int)JsonNode.Parse(output.ToString())!["score"]!;
    }
}
