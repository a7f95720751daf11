using System.Globalization;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Commands;

/// <summary>
/// The checks of one song, for chart authors: its charts analyse, every struck note sits on an
/// onset the music really has (found in the decoded audio, so a recorded song is checked like a
/// synthesized one), the last note is inside the music, HARD is denser than EASY, each chart's
/// level is within one of its estimate, and the music neither clips nor falls silent for longer
/// than a measure.
/// </summary>
public static class ContentCheck
{
    /// <summary>How far a note may lie from the onset it is written to.</summary>
    public const double ONSET_TOLERANCE_SECONDS = 0.010;

    /// <summary>How far a chart's catalogue level may lie from its estimate.</summary>
    public const int MAX_LEVEL_DIFFERENCE = 1;

    public const string CHECK_CHART = "chart";
    public const string CHECK_ONSET = "onset";
    public const string CHECK_END = "end";
    public const string CHECK_DENSITY = "density";
    public const string CHECK_LEVEL = "level";
    public const string CHECK_CLIPPING = "clipping";
    public const string CHECK_SILENCE = "silence";
    public const string CHECK_MUSIC = "music";
    public const string CHECK_TARGET = "target";

    /// <summary>What the checks of a song found, and how much they looked at.</summary>
    /// <param name="MusicDifficulty">The difficulty a problem of the music is named with: that of the first chart that reads.</param>
    public sealed record Result(List<ContentProblem> Problems, int Charts, int Notes, Difficulty MusicDifficulty);

    /// <summary>
    /// A song's charts as the analyser read them (none where one does not read), what was wrong with
    /// them, and the measures its music's problems are counted in: those of the first chart that
    /// reads, with none those of the song's own tempo.
    /// </summary>
    public sealed record SongCharts(SelectItemData Song, FumenData?[] Analysed, FumenData? Measures, List<ContentProblem> Problems);

    /// <summary>
    /// The first part of a song's checks: its charts analysed. The analyser's warnings about them
    /// go to <paramref name="notes"/> through the log, so songs take turns here.
    /// </summary>
    public static SongCharts Analyze(SelectItemData song, TextWriter notes)
    {
        var problems = new List<ContentProblem>();
        var charts = new FumenData?[song.itemMaps.Length];
        for (var d = 0; d < charts.Length; d++)
        {
            charts[d] = Analyze(song, d, problems, notes);
        }

        return new SongCharts(song, charts, Array.Find(charts, c => c is not null) ?? Bare(song), problems);
    }

    /// <summary>
    /// A song whose charts do not read at all (its music bundle is damaged): one chart problem that
    /// says why, and its music's problems counted in measures of the song's own tempo.
    /// </summary>
    public static SongCharts Unreadable(SelectItemData song, string problem) =>
        new(song, new FumenData?[MapGradeData.DIFFICULTY_COUNT], Bare(song), [new ContentProblem(song.itemId, Difficulty.EASY, 0, 0, CHECK_CHART, problem)]);

    /// <summary>
    /// The rest of a song's checks, against its music: they touch nothing but the song, so any
    /// number of songs may be checked at once.
    /// </summary>
    /// <param name="music">The song's music as the game decodes it; none when it does not load, and then <paramref name="musicProblem"/> says why.</param>
    public static Result Check(SongCharts analysed, AudioClip? music, string? musicProblem)
    {
        var (song, charts, measures, problems) = (analysed.Song, analysed.Analysed, analysed.Measures, new List<ContentProblem>(analysed.Problems));
        var reference = Array.FindIndex(charts, c => c is not null);
        var musicDifficulty = (Difficulty)Math.Max(0, reference);
        var notesChecked = 0;

        if (music is null)
        {
            problems.Add(new ContentProblem(song.itemId, musicDifficulty, 0, 0, CHECK_MUSIC, $"the music does not load: {musicProblem}"));
        }
        else
        {
            var onsets = OnsetDetector.Detect(music);
            for (var d = 0; d < charts.Length; d++)
            {
                if (charts[d] is { } chart)
                {
                    notesChecked += CheckNotes(song.itemId, (Difficulty)d, chart, onsets, music.Length, problems);
                }
            }

            CheckClipping(song.itemId, musicDifficulty, measures, music, problems);
            CheckSilence(song.itemId, musicDifficulty, measures, music, problems);
        }

        if (charts.Length > (int)Difficulty.HARD && charts[(int)Difficulty.EASY] is { } easy && charts[(int)Difficulty.HARD] is { } hard)
        {
            CheckDensity(song.itemId, easy, hard, problems);
        }

        for (var d = 0; d < charts.Length && d < song.mapLevels.Length; d++)
        {
            if (charts[d] is { } chart)
            {
                CheckLevel(song.itemId, (Difficulty)d, song.mapLevels[d], chart, problems);
            }
        }

        problems.Sort((a, b) => a.Difficulty != b.Difficulty ? a.Difficulty.CompareTo(b.Difficulty) : a.Time.CompareTo(b.Time));
        return new Result(problems, charts.Count(c => c is not null), notesChecked, musicDifficulty);
    }

    private static FumenData? Analyze(SelectItemData song, int difficulty, List<ContentProblem> problems, TextWriter notes)
    {
        var warnings = new PrefixSink(notes, $"{song.itemId} {(Difficulty)difficulty}: ");
        Debug.AddSink(warnings);
        try
        {
            return new FumenAnalyzer().Analyze(ChartSource.FromSong(song), difficulty);
        }
        catch (ChartFormatException error)
        {
            var (measure, time) = Locate(song, difficulty, error);
            problems.Add(new ContentProblem(song.itemId, (Difficulty)difficulty, measure, time, CHECK_CHART, error.Message));
            return null;
        }
        finally
        {
            Debug.RemoveSink(warnings);
        }
    }

    // The measure a faulty line opens (or lies in) and when it starts: what the lines before it make.
    private static (int Measure, double Time) Locate(SelectItemData song, int difficulty, ChartFormatException error)
    {
        var pieces = FumenAnalyzer.CutLines(song.itemMaps[difficulty].Text, out var lines);
        var at = error.LineNumber > 0 ? Array.FindIndex(lines, line => line >= error.LineNumber) : -1;
        if (at >= 0)
        {
            try
            {
                var before = new FumenAnalyzer().Analyze(ChartSource.ForText(string.Join("\n", pieces[..at]), song.itemBPM, song.itemOffset));
                return (before.MeasureCount - FumenAnalyzer.LEAD_IN_MEASURES, before.EndTime);
            }
            catch (ChartFormatException)
            {
                // The song's own tempo is at fault; the chart has no measures to count.
            }
        }

        return (0, 0);
    }

    // The lead-in alone, whose last tempo goes on: measures at the song's tempo for a song with no chart that reads.
    private static FumenData? Bare(SelectItemData song)
    {
        try
        {
            return new FumenAnalyzer().Analyze(ChartSource.ForText("", song.itemBPM, song.itemOffset));
        }
        catch (ChartFormatException)
        {
            return null;
        }
    }

    /// <summary>The chart measure (0 = the chart's first) that <paramref name="time"/> falls in; outside the chart its edge measures go on.</summary>
    public static int MeasureAt(FumenData? chart, double time) => chart is null ? 0 : Locate(chart, time).Measure - FumenAnalyzer.LEAD_IN_MEASURES;

    // The measure index of the record and how long the measure lasts.
    private static (int Measure, double Duration) Locate(FumenData chart, double time)
    {
        var starts = chart.MeasureStartTimes;
        var durations = chart.MeasureDurations;
        if (time < starts[0])
        {
            return (-(int)Math.Ceiling((starts[0] - time) / durations[0]), durations[0]);
        }

        if (time >= chart.EndTime)
        {
            return (starts.Count + (int)Math.Floor((time - chart.EndTime) / durations[^1]), durations[^1]);
        }

        var m = starts.Count - 1;
        while (starts[m] > time)
        {
            m--;
        }

        return (m, durations[m]);
    }

    private static int CheckNotes(int song, Difficulty difficulty, FumenData chart, double[] onsets, double musicSeconds, List<ContentProblem> problems)
    {
        var times = chart.NoteBeatTimes;
        var types = chart.NoteTypes;
        var upTo = chart.NotesCountUpToMeasure;
        var inv = CultureInfo.InvariantCulture;
        var measure = 0;
        var struck = 0;
        for (var n = 0; n < times.Count; n++)
        {
            while (upTo[measure + 1] <= n)
            {
                measure++;
            }

            // A hold-mid is the game's fill on every sixteenth of a hold, not a strike.
            if (types[n] == NoteType.HOLD_MID)
            {
                continue;
            }

            struck++;
            var nearest = Nearest(onsets, times[n]);
            if (nearest > ONSET_TOLERANCE_SECONDS)
            {
                var why = double.IsInfinity(nearest)
                    ? $"{types[n]}: the music has no onsets"
                    : string.Create(inv, $"{types[n]} {nearest * 1000:0.0} ms from the nearest onset");
                problems.Add(new ContentProblem(song, difficulty, measure - FumenAnalyzer.LEAD_IN_MEASURES, times[n], CHECK_ONSET, why));
            }
        }

        if (times.Count > 0)
        {
            var last = 0;
            for (var n = 1; n < times.Count; n++)
            {
                last = times[n] >= times[last] ? n : last;
            }

            if (times[last] >= musicSeconds)
            {
                problems.Add(new ContentProblem(song, difficulty, MeasureAt(chart, times[last]), times[last], CHECK_END,
                    $"the last note ({types[last]}) lies past the end of the music at {ContentProblem.Seconds(musicSeconds)} s"));
            }
        }

        return struck;
    }

    private static double Nearest(double[] onsets, double time)
    {
        var at = Array.BinarySearch(onsets, time);
        if (at >= 0)
        {
            return 0;
        }

        at = ~at;
        var nearest = double.PositiveInfinity;
        if (at > 0)
        {
            nearest = time - onsets[at - 1];
        }

        if (at < onsets.Length)
        {
            nearest = Math.Min(nearest, onsets[at] - time);
        }

        return nearest;
    }

    // Density as a player meets it: struck notes (taps, flicks, hold starts and ends) per second of the chart.
    private static void CheckDensity(int song, FumenData easy, FumenData hard, List<ContentProblem> problems)
    {
        var (easyDensity, _) = Density(easy);
        var (hardDensity, hardMeasures) = Density(hard);
        if (hardDensity > easyDensity)
        {
            return;
        }

        problems.Add(new ContentProblem(song, Difficulty.HARD, 0, ChartStart(hard), CHECK_DENSITY, string.Create(CultureInfo.InvariantCulture,
            $"HARD is not denser than EASY: {hardDensity:0.000} struck notes (taps, flicks, hold starts and ends) per second over its {hardMeasures} measures, EASY {easyDensity:0.000}")));
    }

    // A level the players read across songs must say what the chart asks of them, give or take one.
    private static void CheckLevel(int song, Difficulty difficulty, int level, FumenData chart, List<ContentProblem> problems)
    {
        var estimate = DifficultyEstimator.Estimate(chart);
        if (Math.Abs(level - estimate.Level) <= MAX_LEVEL_DIFFERENCE)
        {
            return;
        }

        problems.Add(new ContentProblem(song, difficulty, 0, ChartStart(chart), CHECK_LEVEL, string.Create(CultureInfo.InvariantCulture,
            $"the catalogue's level {level} and the estimated level {estimate.Level} ({estimate.Value:0.00}) differ by more than {MAX_LEVEL_DIFFERENCE}; peak {estimate.PeakDensity:0.00}, busy {estimate.BusyDensity:0.00} notes per second")));
    }

    // Where the chart's first measure starts, after the lead-in: a problem of the whole chart is told there.
    private static double ChartStart(FumenData chart) =>
        chart.MeasureCount > FumenAnalyzer.LEAD_IN_MEASURES ? chart.MeasureStartTimes[FumenAnalyzer.LEAD_IN_MEASURES] : chart.EndTime;

    private static (double PerSecond, int Measures) Density(FumenData chart)
    {
        var struck = 0;
        foreach (var type in chart.NoteTypes)
        {
            struck += type == NoteType.HOLD_MID ? 0 : 1;
        }

        var measures = chart.MeasureCount - FumenAnalyzer.LEAD_IN_MEASURES;
        var seconds = measures > 0 ? chart.EndTime - chart.MeasureStartTimes[FumenAnalyzer.LEAD_IN_MEASURES] : 0;
        return (seconds > 0 ? struck / seconds : 0, measures);
    }

    // One line per measure that clips, however many runs it holds: a loud master clips everywhere.
    private static void CheckClipping(int song, Difficulty difficulty, FumenData? measures, AudioClip music, List<ContentProblem> problems)
    {
        var runs = AudioLevels.ClippedRuns(music);
        var i = 0;
        while (i < runs.Count)
        {
            var time = runs[i].Start / (double)music.Frequency;
            var measure = MeasureAt(measures, time);
            var count = 0;
            var longest = 0;
            while (i < runs.Count && MeasureAt(measures, runs[i].Start / (double)music.Frequency) == measure)
            {
                count++;
                longest = Math.Max(longest, runs[i].Length);
                i++;
            }

            var runsText = count == 1 ? "a run" : $"{count} runs";
            problems.Add(new ContentProblem(song, difficulty, measure, time, CHECK_CLIPPING, string.Create(CultureInfo.InvariantCulture,
                $"the music clips: {runsText} of samples at full scale (|sample| >= {AudioLevels.CLIP_LEVEL:0.###}, two or more in a row), the longest {longest} samples long")));
        }
    }

    private static void CheckSilence(int song, Difficulty difficulty, FumenData? measures, AudioClip music, List<ContentProblem> problems)
    {
        foreach (var span in AudioLevels.SilentSpans(music))
        {
            var measureSeconds = measures is null ? double.PositiveInfinity : Locate(measures, span.Start).Duration;
            if (span.Seconds > measureSeconds)
            {
                problems.Add(new ContentProblem(song, difficulty, MeasureAt(measures, span.Start), span.Start, CHECK_SILENCE, string.Create(CultureInfo.InvariantCulture,
                    $"the music is silent (below {AudioMixerGroup.SILENCE_DB:0} dB) for {ContentProblem.Seconds(span.Seconds)} s, longer than the measure ({ContentProblem.Seconds(measureSeconds)} s)")));
            }
        }
    }

    private sealed class PrefixSink(TextWriter writer, string prefix) : ILogSink
    {
        public void Write(LogLevel level, string message) => writer.WriteLine($"content check: {prefix}{message}");
    }
}
