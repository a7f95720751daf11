namespace Orvalis.InGame;

/// <summary>
/// Where and how a play's hits were off: every hit's signed error (late positive) by its node on the
/// ring and its kind of note, summed as they come, so a judgement adds to it without allocating.
/// Misses have no error and are not counted there; each note's outcome is kept as well, for
/// finding the stretch of the chart that went worst.
/// </summary>
public sealed class PlayAnalysis
{
    public const float HISTOGRAM_MIN_MS = -180f;
    public const float HISTOGRAM_MAX_MS = 180f;
    public const float BIN_MS = 10f;
    public const int BINS = (int)((HISTOGRAM_MAX_MS - HISTOGRAM_MIN_MS) / BIN_MS);

    /// <summary>The kinds of note the analysis tells apart, in the order it shows them.</summary>
    public static readonly NoteType[] KINDS = [NoteType.TAP, NoteType.FLICK, NoteType.HOLD_START, NoteType.HOLD_END];

    private readonly int[] noteNodes;
    private readonly int[] noteMeasures;
    private readonly NoteType[] noteKinds;

    // Each note's judgement as it came, -1 until one did; a score note never judged was missed.
    private readonly int[] noteResults;

    // Each hit note's error in ms; NaN for a note not hit.
    private readonly float[] noteErrorsMs;
    private readonly int[] bins = new int[BINS];
    private readonly Sum[] nodes = new Sum[FumenAnalyzer.NODE_COUNT];
    private readonly Sum[] kinds = new Sum[KINDS.Length];
    private Sum all;

    /// <param name="fumen">The play's chart: each note's node is the ring's node nearest to where the note is drawn.</param>
    public PlayAnalysis(FumenData fumen)
    {
        noteNodes = new int[fumen.AllNotesCount];
        noteMeasures = new int[fumen.AllNotesCount];
        noteKinds = new NoteType[fumen.AllNotesCount];
        noteResults = new int[fumen.AllNotesCount];
        noteErrorsMs = new float[fumen.AllNotesCount];
        Array.Fill(noteResults, -1);
        Array.Fill(noteErrorsMs, float.NaN);
        MeasureCount = Math.Max(0, fumen.MeasureCount - FumenAnalyzer.LEAD_IN_MEASURES);
        var id = 0;
        for (var m = 0; m < fumen.MeasureCount && id < noteNodes.Length; m++)
        {
            var text = fumen.FumenMeasureStrings[m];
            var from = fumen.NodeDestinations[m];
            var to = fumen.NodeDestinations[m + 1];
            var slots = text.Length - 1;
            for (var i = 0; i < slots && id < noteNodes.Length; i++)
            {
                if (text[i] != (char)NoteType.EMPTY)
                {
                    // Notes are spread evenly from the measure's start node towards its end node.
                    noteMeasures[id] = m - FumenAnalyzer.LEAD_IN_MEASURES;
                    noteKinds[id] = (NoteType)text[i];
                    noteNodes[id++] = slots > 1 && i / (float)(slots - 1) >= 0.5f ? to : from;
                }
            }
        }
    }

    /// <summary>The chart's measures, the game's lead-in aside.</summary>
    public int MeasureCount { get; }

    /// <summary>The chart's notes, hold mids and all.</summary>
    public int NoteCount => noteNodes.Length;

    /// <summary>The chart measure note <paramref name="noteId"/> lies in (0: the first after the lead-in).</summary>
    public int MeasureOf(int noteId) => noteMeasures[noteId];

    /// <summary>Whether the note is scored (a hold's mids are not).</summary>
    public bool IsScoreNote(int noteId) => Array.IndexOf(KINDS, noteKinds[noteId]) >= 0;

    /// <summary>How the note went: its judgement; a score note never judged was a MISS; none for a hold's mid.</summary>
    public JudgeResultType? ResultOf(int noteId) =>
        noteResults[noteId] >= 0 ? (JudgeResultType)noteResults[noteId] : IsScoreNote(noteId) ? JudgeResultType.MISS : null;

    /// <summary>
    /// The chart measure of each MISS, in the chart's order (so ascending), a measure once for each
    /// miss in it: as many as the score counts. A hold failed midway is its end's miss.
    /// </summary>
    public int[] MissMeasures()
    {
        var count = 0;
        for (var id = 0; id < noteMeasures.Length; id++)
        {
            count += IsMiss(id) ? 1 : 0;
        }

        var measures = new int[count];
        var at = 0;
        for (var id = 0; id < noteMeasures.Length && at < count; id++)
        {
            if (IsMiss(id))
            {
                measures[at++] = noteMeasures[id];
            }
        }

        return measures;
    }

    // The mid a hold was let go on is told MISS as well, but the score counts the hold's end alone.
    private bool IsMiss(int noteId) => IsScoreNote(noteId) && ResultOf(noteId) == JudgeResultType.MISS;

    /// <summary>The hit's error in ms, late positive; NaN for a note not hit.</summary>
    public float ErrorMsOf(int noteId) => noteErrorsMs[noteId];

    /// <summary>A note's judgement, as the judge hands it out (failed holds as MISS).</summary>
    public void Judged(int noteId, NoteType kind, JudgeResultType result)
    {
        if (noteId >= 0 && noteId < noteResults.Length)
        {
            noteResults[noteId] = (int)result;
        }
    }

    /// <summary>Hits counted.</summary>
    public int Hits => all.Count;

    /// <summary>Hits before their note's time.</summary>
    public int Early { get; private set; }

    /// <summary>Hits after their note's time.</summary>
    public int Late { get; private set; }

    /// <summary>The mean error in milliseconds; none without hits.</summary>
    public float? MeanMs => all.Mean;

    /// <summary>The standard deviation of the errors in milliseconds; none without hits.</summary>
    public float? SpreadMs => all.Spread;

    /// <summary>Why the mean may not become the sound latency; <see cref="CalibrationRefusal.None"/> when it may.</summary>
    public CalibrationRefusal MeanRefusal => TapCalibration.Refusal(Hits, SpreadMs ?? 0f);

    /// <summary>Hits per <see cref="BIN_MS"/> of error from <see cref="HISTOGRAM_MIN_MS"/>; errors beyond the ends count in the end bins.</summary>
    public ReadOnlySpan<int> Histogram => bins;

    /// <summary>The mean error of the hits nearest node <paramref name="node"/>; none without hits there.</summary>
    public float? NodeMeanMs(int node) => nodes[node].Mean;

    public int NodeHits(int node) => nodes[node].Count;

    /// <summary>The mean error of the hits on notes of kind <paramref name="kind"/>; none without any.</summary>
    public float? KindMeanMs(NoteType kind) => Array.IndexOf(KINDS, kind) is var k and >= 0 ? kinds[k].Mean : null;

    public int KindHits(NoteType kind) => Array.IndexOf(KINDS, kind) is var k and >= 0 ? kinds[k].Count : 0;

    /// <summary>A hit on note <paramref name="noteId"/> of kind <paramref name="kind"/>, <paramref name="errorSeconds"/> late (negative: early).</summary>
    public void Add(int noteId, NoteType kind, float errorSeconds)
    {
        // To the microsecond: an error of 10 ms given in single-precision seconds is 9.99999978 ms.
        var ms = Math.Round(errorSeconds * 1000.0, 3);
        all.Add(ms);
        if (ms < 0)
        {
            Early++;
        }
        else if (ms > 0)
        {
            Late++;
        }

        bins[Math.Clamp((int)Math.Floor((ms - HISTOGRAM_MIN_MS) / BIN_MS), 0, BINS - 1)]++;
        if (noteId >= 0 && noteId < noteNodes.Length)
        {
            nodes[noteNodes[noteId]].Add(ms);
            noteErrorsMs[noteId] = (float)ms;
        }

        var k = Array.IndexOf(KINDS, kind);
        if (k >= 0)
        {
            kinds[k].Add(ms);
        }
    }

    private struct Sum
    {
        public int Count;
        private double total;
        private double squares;

        public readonly float? Mean => Count == 0 ? null : (float)(total / Count);

        // The population's: the spread of these very hits.
        public readonly float? Spread => Count == 0 ? null : (float)Math.Sqrt(Math.Max(0.0, (squares / Count) - ((total / Count) * (total / Count))));

        public void Add(double value)
        {
            Count++;
            total += value;
            squares += value * value;
        }
    }
}
