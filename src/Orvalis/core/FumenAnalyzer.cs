using System.Globalization;
using System.Text;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.InGame;

/// <summary>
/// Turns a song's chart text into the chart record of a play: three lead-in measures, then
/// the chart's measures with their tempos, start nodes along the route of the judge frame,
/// holds filled with hold-mid notes on every sixteenth, and every note's time.
/// </summary>
public sealed class FumenAnalyzer
{
    public const string WARP_TO_CURRENT_NODE_LOG = "warning:ワープ先が現在地になっている";

    public const int NODE_COUNT = 6;
    public const int LEAD_IN_MEASURES = 3;

    public const int BEATS_PER_MEASURE = 4;

    /// <summary>Four beats of sixty seconds: a measure at a tempo of T lasts this / T seconds.</summary>
    public const float MEASURE_SECONDS_AT_ONE_BPM = BEATS_PER_MEASURE * 60f;

    /// <summary>A song's music must run at least this long past the end of its charts' last measure.</summary>
    public const double MUSIC_PAST_LAST_MEASURE_SECONDS = 1.0;

    private const string LEAD_IN_NOUN = "a lead-in measure";

    private ChartSource mapData = null!;
    private string[] fumenDataStrings = [];
    private int[] lineNumbers = [];
    private float offset;
    private bool isHolding;
    private int currentNode;
    private bool isClockwise = true;
    private bool isNextClockwise = true;
    private bool isCross;
    private int isWarp = -1;

    // The editor line that closed each measure, for errors found after the measures are made.
    private readonly List<int> measureLines = new();

    // Per measure, the chart line (index) of the #BPM or #DELAY that sets its length; -1 at the song's tempo.
    private readonly List<int> timingLines = new();

    /// <summary>The clip, offset and difficulty of the play.</summary>
    public sealed class MapInfo
    {
        public MapInfo(AudioClip? bgm, float offset, int mapDifficulty)
        {
            this.bgm = bgm;
            this.offset = offset;
            this.mapDifficulty = mapDifficulty;
        }

        public AudioClip? bgm { get; }

        public float offset { get; }

        public int mapDifficulty { get; }
    }

    /// <summary>
    /// Analyses the chart of <paramref name="mapDifficulty"/>. Fails with a
    /// <see cref="ChartFormatException"/> naming the line when the chart cannot be played as written.
    /// </summary>
    /// <param name="section">The measures a section play is of; none for the whole chart. A section
    /// the chart does not have, or one with no note in it, fails with a <see cref="ChartSectionException"/>.</param>
    public async Task<FumenData> AnalyzeMapData(ChartSource mapData, int mapDifficulty, CancellationToken ct, ChartSection? section = null)
    {
        var bgm = await mapData.LoadMusic(ct);
        return Build(mapData, bgm, mapDifficulty, section);
    }

    /// <summary>Analyses a chart without its music, as the chart command and tests do.</summary>
    public FumenData Analyze(ChartSource mapData, int mapDifficulty = 0, ChartSection? section = null) => Build(mapData, null, mapDifficulty, section);

    /// <summary>Takes a song's chart lines for the steps that follow.</summary>
    internal void Load(ChartSource song, int mapDifficulty)
    {
        mapData = song;
        offset = song.itemOffset;
        fumenDataStrings = GetFumenDataStrings(song, mapDifficulty, out lineNumbers);
    }

    private FumenData Build(ChartSource song, AudioClip? bgm, int mapDifficulty, ChartSection? section)
    {
        Load(song, mapDifficulty);
        var mapInfo = new MapInfo(bgm, offset, mapDifficulty);
        var fumenInfo = AnalyzeFumenInfo();
        var notesInfo = AnalyzeNotesInfo(fumenInfo);
        CheckPlayable(fumenInfo);
        if (section is null)
        {
            return new FumenData(mapInfo, fumenInfo, notesInfo);
        }

        // The whole chart is analysed as written first, so its faults are named as in any play.
        var chartMeasures = fumenInfo.measureBPMs.Length - LEAD_IN_MEASURES;
        var part = section.Value.In(chartMeasures);
        if (part.ProblemIn(chartMeasures) is { } problem)
        {
            throw new ChartSectionException(problem);
        }

        var cut = part.Cut(fumenInfo);
        var cutNotes = AnalyzeNotesInfo(cut);
        return cutNotes.scoreNotesCount == 0
            ? throw new ChartSectionException(part.NoNotesProblem)
            : new FumenData(mapInfo, cut, cutNotes, part);
    }

    /// <summary>The chart lines of a difficulty, cut at every CR and every LF on its own.</summary>
    public static string[] GetFumenDataStrings(ChartSource mapData, int mapDifficulty) =>
        GetFumenDataStrings(mapData, mapDifficulty, out _);

    private static string[] GetFumenDataStrings(ChartSource mapData, int mapDifficulty, out int[] editorLines)
    {
        if (mapDifficulty < 0 || mapDifficulty >= mapData.itemMaps.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(mapDifficulty), mapDifficulty, "The song has no chart for this difficulty.");
        }

        return CutLines(mapData.itemMaps[mapDifficulty], out editorLines);
    }

    /// <summary>
    /// Cuts at every CR and every LF (a CR LF pair leaves an empty line between them) and
    /// tells, for each piece, the line number an editor shows for it.
    /// </summary>
    public static string[] CutLines(string text, out int[] editorLines)
    {
        var lines = new List<string>(text.Length / 8 + 1);
        var numbers = new List<int>(text.Length / 8 + 1);
        var editorLine = 1;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\r' && text[i] != '\n')
            {
                continue;
            }

            lines.Add(text[start..i]);
            numbers.Add(editorLine);
            if (i < text.Length && (text[i] == '\n' || i + 1 >= text.Length || text[i + 1] != '\n'))
            {
                editorLine++;
            }

            start = i + 1;
        }

        editorLines = numbers.ToArray();
        return lines.ToArray();
    }

    /// <summary>Tempos, hold-converted measure texts and start nodes of the lines set by the last analysis.</summary>
    public FumenInfo AnalyzeFumenInfo()
    {
        var capacity = fumenDataStrings.Length + LEAD_IN_MEASURES;
        var bpms = new List<float>(capacity);
        var texts = new List<string>(capacity);
        var nodes = new List<int>(capacity + 1);
        measureLines.Clear();
        timingLines.Clear();

        var tempo = mapData.itemBPM;
        var tempoLine = -1;
        isHolding = false;
        currentNode = 0;
        isClockwise = true;
        isNextClockwise = true;
        isCross = false;
        isWarp = -1;

        // The lead-in runs from the node opposite the first measure round to it.
        for (var i = 0; i < LEAD_IN_MEASURES; i++)
        {
            bpms.Add(tempo);
            texts.Add("0,");
            nodes.Add(3 + i);
            measureLines.Add(0);
            timingLines.Add(-1);
        }

        var pending = new StringBuilder();
        for (var index = 0; index < fumenDataStrings.Length; index++)
        {
            var line = fumenDataStrings[index];
            if (line.Length == 0)
            {
                continue;
            }

            if (line[0] == '#')
            {
                var pieces = line.Split(' ');
                switch (pieces[0])
                {
                    case "#BPM":
                        tempo = ReadPositive(index, pieces, "#BPM needs a tempo in beats per minute");
                        tempoLine = index;
                        break;
                    case "#DELAY":
                        var seconds = ReadPositive(index, pieces, "#DELAY needs a length in seconds");
                        bpms.Add(MEASURE_SECONDS_AT_ONE_BPM / seconds);
                        texts.Add("0");
                        measureLines.Add(LineNumber(index));
                        timingLines.Add(index);
                        NodeStep(nodes);
                        break;
                    case "#CROSS_CW":
                        isNextClockwise = true;
                        isCross = true;
                        break;
                    case "#CROSS_CCW":
                        isNextClockwise = false;
                        isCross = true;
                        break;
                    case "#WARP":
                        isWarp = ReadNode(index, pieces);
                        break;
                }

                continue;
            }

            if (line[^1] != ',')
            {
                pending.Append(line);
                continue;
            }

            bpms.Add(tempo);
            texts.Add(pending.Length == 0 ? line : pending.Append(line).ToString());
            pending.Clear();
            measureLines.Add(LineNumber(index));
            timingLines.Add(tempoLine);
            NodeStep(nodes);
        }

        nodes.Add(currentNode);

        for (var m = 0; m < texts.Count; m++)
        {
            texts[m] = HoldConvert(texts[m]);
        }

        return new FumenInfo(bpms.ToArray(), texts.ToArray(), nodes.ToArray());
    }

    /// <summary>Measure timing and note times of a <see cref="FumenInfo"/>.</summary>
    public NotesInfo AnalyzeNotesInfo(FumenInfo fumenInfo)
    {
        var bpms = fumenInfo.measureBPMs;
        var texts = fumenInfo.fumenMeasureStrings;
        var measures = bpms.Length;
        var countThis = new int[measures];
        var countUpTo = new int[measures + 1];
        var starts = new float[measures];
        var durations = new float[measures];
        var noteCount = 0;
        foreach (var text in texts)
        {
            for (var j = 0; j < text.Length - 1; j++)
            {
                if (text[j] != '0')
                {
                    noteCount++;
                }
            }
        }

        var times = new float[noteCount];
        var types = new NoteType[noteCount];
        var note = 0;
        var scoreNotes = 0;

        if (measures > 0)
        {
            starts[0] = LeadInStart(bpms[0], offset);
        }

        var songMeasure = measures > 0 ? MeasureDuration(bpms[0]) : 0f;
        for (var i = 0; i < measures; i++)
        {
            durations[i] = MeasureDuration(bpms[i]);
            var end = starts[i] + durations[i];
            if (TimingProblem(starts[i], durations[i], end, songMeasure, TimingNoun(i)) is { } problem)
            {
                throw TimingError(i, problem);
            }

            var text = texts[i];
            var slots = text.Length - 1;
            for (var j = 0; j < slots; j++)
            {
                var c = text[j];
                if (c == '0')
                {
                    continue;
                }

                times[note] = SlotTime(starts[i], durations[i], j, slots);
                if (!float.IsFinite(times[note]))
                {
                    throw TimingError(i, $"{TimingNoun(i)} lasts {F(durations[i])} s, so long that its notes would fall at {F(times[note])} s");
                }

                types[note] = (NoteType)c;
                note++;
                countThis[i]++;
                if (c != (char)NoteType.HOLD_MID)
                {
                    scoreNotes++;
                }
            }

            countUpTo[i + 1] = countUpTo[i] + countThis[i];
            if (i < measures - 1)
            {
                starts[i + 1] = end;
            }
        }

        return new NotesInfo(countThis, countUpTo, noteCount, scoreNotes, starts, durations, times, types);
    }

    /// <summary>
    /// Why a song's tempo and offset cannot time the lead-in, or null when they can; the chart
    /// command asks this of its arguments before it reads a chart.
    /// </summary>
    public static string? LeadInProblem(float bpm, float offset)
    {
        var start = LeadInStart(bpm, offset);
        var duration = MeasureDuration(bpm);
        for (var i = 0; i < LEAD_IN_MEASURES; i++)
        {
            var end = start + duration;
            if (TimingProblem(start, duration, end, duration, LEAD_IN_NOUN) is { } problem)
            {
                return problem;
            }

            start = end;
        }

        return null;
    }

    /// <summary>When slot <paramref name="slot"/> of a measure of <paramref name="slots"/> falls, in the single precision every note time is counted in.</summary>
    public static float SlotTime(float measureStart, float measureDuration, int slot, int slots) => measureStart + (measureDuration * slot) / slots;

    /// <summary>How long a measure at a tempo lasts, in seconds.</summary>
    public static float MeasureDuration(float bpm) => MEASURE_SECONDS_AT_ONE_BPM / bpm;

    /// <summary>
    /// When the first lead-in measure starts, on the clock that reads 0 when the music starts:
    /// the lead-in at the song's tempo, less the song's offset. The clock starts here too.
    /// </summary>
    public static float LeadInStart(float bpm, float offset) => (-MeasureDuration(bpm) * LEAD_IN_MEASURES) - offset;

    /// <summary>
    /// Why a measure cannot be timed, or null. Every measure must last a finite, positive time
    /// that still moves the clock on in single precision; past that its notes would fall at NaN
    /// or Infinity, or all at one time. The clock after it must still be able to count a measure
    /// of the song's tempo, so that a huge delay is named rather than the measure after it.
    /// </summary>
    private static string? TimingProblem(float start, float duration, float end, float songMeasure, string noun)
    {
        if (!float.IsFinite(duration) || duration <= 0f)
        {
            return $"{noun} would last {F(duration)} s";
        }

        if (!float.IsFinite(start))
        {
            return $"{noun} would start at {F(start)} s";
        }

        if (!float.IsFinite(end))
        {
            return $"{noun} of {F(duration)} s starting at {F(start)} s would end at {F(end)} s";
        }

        if (end <= start)
        {
            return $"{noun} lasts only {F(duration)} s; starting at {F(start)} s it would end where it starts";
        }

        if (end + songMeasure <= end)
        {
            return $"after {noun}, at {F(end)} s, a measure of the song's tempo ({F(songMeasure)} s) would end where it starts";
        }

        return null;
    }

    private string TimingNoun(int measure) =>
        measure < LEAD_IN_MEASURES ? LEAD_IN_NOUN
        : measure >= timingLines.Count || timingLines[measure] < 0 ? "this measure"
        : fumenDataStrings[timingLines[measure]].StartsWith("#DELAY", StringComparison.Ordinal) ? "the delay"
        : "a measure at this tempo";

    // A timing fault is the line that set the measure's length: its #BPM or #DELAY, else the
    // measure itself; the lead-in's is the song's own tempo and offset.
    private ChartFormatException TimingError(int measure, string problem)
    {
        if (measure < LEAD_IN_MEASURES)
        {
            return new ChartFormatException(0, "", $"the song's tempo {F(mapData.itemBPM)} and offset {F(offset)} s: {problem}");
        }

        return measure < timingLines.Count && timingLines[measure] >= 0
            ? LineError(timingLines[measure], problem)
            : MeasureError(measure, problem);
    }

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts a measure on a grid of sixteenths and fills an open hold with a hold-mid on every
    /// sixteenth from its start; notes inside a hold are dropped. Measures with no hold in them
    /// come back unchanged.
    /// </summary>
    public string HoldConvert(string line)
    {
        if (!isHolding && !CheckContainHoldStart(line))
        {
            return line;
        }

        var slots = line.Length - 1;
        if (slots <= 0)
        {
            return line;
        }

        var n = MathUtils.GetLCM(slots, 16);
        var s = n / slots;
        var text = new char[n + 1];
        for (var p = 0; p < n; p++)
        {
            text[p] = p % s == 0 ? line[p / s] : '0';
        }

        text[n] = ',';
        var g = n / 16;
        var h = 0;
        for (var p = 0; p < n; p++)
        {
            var c = text[p];
            if (c == (char)NoteType.HOLD_END)
            {
                isHolding = false;
                if (n >= 32)
                {
                    // No hold-mid may sit less than a sixteenth before the hold's end.
                    for (var q = p - 1; q >= p - g + 1 && q >= 0; q--)
                    {
                        text[q] = '0';
                    }
                }
            }
            else if (isHolding)
            {
                if ((p - h) % g == 0)
                {
                    text[p] = (char)NoteType.HOLD_MID;
                }
                else if (c != '0')
                {
                    text[p] = '0';
                }
            }
            else if (c == (char)NoteType.HOLD_START)
            {
                isHolding = true;
                h = p;
            }
        }

        return new string(text);
    }

    public static bool CheckContainHoldStart(string line)
    {
        for (var i = 0; i < line.Length - 1; i++)
        {
            if (line[i] == (char)NoteType.HOLD_START)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The node at which the next measure starts; advances the route.</summary>
    public int NextNode
    {
        get
        {
            if (isWarp >= 0)
            {
                if (isWarp == currentNode)
                {
                    Debug.Log(WARP_TO_CURRENT_NODE_LOG);
                }

                var target = isWarp;
                isWarp = -1;
                return target;
            }

            if (isCross && (currentNode == 1 || currentNode == 4))
            {
                isCross = false;
                isClockwise = isNextClockwise;
                return (currentNode + 3) % NODE_COUNT;
            }

            return isClockwise ? (currentNode + 1) % NODE_COUNT : (currentNode + 5) % NODE_COUNT;
        }
    }

    private void NodeStep(List<int> nodes)
    {
        nodes.Add(currentNode);
        currentNode = NextNode;
    }

    private int LineNumber(int index) => index < lineNumbers.Length ? lineNumbers[index] : index + 1;

    private ChartFormatException LineError(int index, string reason) =>
        new(LineNumber(index), fumenDataStrings[index], reason);

    private float ReadPositive(int index, string[] pieces, string need)
    {
        if (pieces.Length < 2)
        {
            throw LineError(index, need + "; the line has none");
        }

        if (!float.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw LineError(index, $"{need}; \"{pieces[1]}\" is not a number");
        }

        if (value <= 0f)
        {
            throw LineError(index, $"{need}; it must be more than 0, not {pieces[1]}");
        }

        return value;
    }

    private int ReadNode(int index, string[] pieces)
    {
        const string NEED = "#WARP needs the node (0 to 5) the next measure ends at";
        if (pieces.Length < 2)
        {
            throw LineError(index, NEED + "; the line has none");
        }

        if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var node))
        {
            throw LineError(index, $"{NEED}; \"{pieces[1]}\" is not a whole number");
        }

        if (node is < 0 or >= NODE_COUNT)
        {
            throw LineError(index, $"{NEED}; there is no node {node}");
        }

        return node;
    }

    /// <summary>
    /// Refuses what the play would trip over later: unknown slot characters and holds without
    /// both ends (a hold shorter than a sixteenth loses its start to the conversion).
    /// </summary>
    private void CheckPlayable(FumenInfo fumenInfo)
    {
        var texts = fumenInfo.fumenMeasureStrings;
        var holdOpenedAt = -1;
        for (var m = 0; m < texts.Length; m++)
        {
            var text = texts[m];
            for (var j = 0; j < text.Length - 1; j++)
            {
                var c = text[j];
                if (c is ',' or ' ')
                {
                    throw MeasureError(m, "a ',' or a space inside a measure; a measure line must end with its ',' (is there a space after one?)");
                }

                if (c is < '0' or > '5')
                {
                    throw MeasureError(m, $"'{c}' is not a slot character (0 to 5)");
                }

                if (c == (char)NoteType.HOLD_START)
                {
                    holdOpenedAt = m;
                }
                else if (c == (char)NoteType.HOLD_END)
                {
                    if (holdOpenedAt < 0)
                    {
                        throw MeasureError(m, "a hold end ('4') without a hold start ('3') before it; a hold must last at least a sixteenth of a measure");
                    }

                    holdOpenedAt = -1;
                }
            }
        }

        if (holdOpenedAt >= 0)
        {
            throw MeasureError(holdOpenedAt, "a hold starts here ('3') and is never closed by a '4'");
        }
    }

    private ChartFormatException MeasureError(int measure, string reason)
    {
        var line = measure < measureLines.Count ? measureLines[measure] : 0;
        var text = line > 0 && Array.IndexOf(lineNumbers, line) is var i and >= 0 ? fumenDataStrings[i] : "";
        return new ChartFormatException(line, text, reason);
    }
}
