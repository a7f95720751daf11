using System.Globalization;
using System.Text;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.InGame;

/// <summary>
/// Writes a first chart of music from the onsets heard in it, on the measures of its beat, for a
/// player to play at once and an author to start from.
/// </summary>
/// <remarks>
/// Every note is an onset of the music. EASY takes the strong beats (beats 1 and 3 first), a
/// comfortable gap apart, and holds a few notes where the music sustains; HARD takes the
/// strongest onsets, on or off the beat, up to the density asked for, with flicks on accents.
/// Each measure is written on the coarsest grid (quarters, eighths, triplets, sixteenths and so
/// on down to 192 slots) on which every one of its notes falls within
/// <see cref="MAX_NOTE_ERROR_SECONDS"/> of its onset, the slot times counted in the analyzer's
/// own single precision; an onset no grid places that close is left out. The judge frame keeps
/// to its round on EASY; on HARD it crosses the ring at every eighth measure, the direction
/// alternating, as the shipped charts turn at a new section.
/// </remarks>
public static class DraftChart
{
    /// <summary>HARD's notes per second unless the caller asks for another density.</summary>
    public const double DEFAULT_HARD_NOTES_PER_SECOND = 4.0;

    public const double MIN_HARD_NOTES_PER_SECOND = 1.0;
    public const double MAX_HARD_NOTES_PER_SECOND = 12.0;

    /// <summary>EASY's notes per second at the most.</summary>
    public const double EASY_NOTES_PER_SECOND = 1.6;

    /// <summary>How far a note may lie from its onset, leaving the rest of a chart's 10 ms to the onset finder.</summary>
    public const double MAX_NOTE_ERROR_SECONDS = 0.006;

    /// <summary>No two notes closer than this on HARD, or on EASY than <see cref="EASY_MIN_GAP_SECONDS"/>.</summary>
    public const double HARD_MIN_GAP_SECONDS = 0.1;
    public const double EASY_MIN_GAP_SECONDS = 0.4;

    // Densities are held over windows of this length, as the level estimate counts them.
    private const double WINDOW_SECONDS = DifficultyEstimator.WINDOW_SECONDS;

    // An onset this close to a beat is on it, for EASY.
    private const double ON_BEAT_SECONDS = 0.03;

    // No note this close to the music's end, so the last one is heard whole.
    private const double END_MARGIN_SECONDS = 1.0;

    // Grids a measure may be written on, coarsest first.
    private static readonly int[] SUBDIVISIONS = [1, 2, 4, 8, 12, 16, 24, 32, 48, 64, 96, 192];

    // How much more a note on beat 1, on beat 3, and (HARD) on any beat or eighth counts when notes are chosen.
    private const double DOWNBEAT_PRIORITY = 1.5;
    private const double HALF_MEASURE_PRIORITY = 1.25;
    private const double BEAT_PRIORITY = 1.1;

    // ... and how much less one off the sixteenths and the triplets, which would need a fine grid to read.
    private const double OFF_GRID_PRIORITY = 0.5;

    // A flick: a HARD note among the strongest this share of the onsets, with room after it to swipe; one a measure at most.
    private const double FLICK_SHARE = 0.1;
    private const double FLICK_ROOM_SECONDS = 0.25;

    // An EASY hold: from an onset of at least this share to the next that strikes half as hard,
    // two beats to two measures on, the sound staying within SUSTAIN_DROP_DB of its level at the
    // start; one in four measures at most.
    private const double HOLD_MIN_SHARE = 0.5;
    private const double HOLD_MIN_BEATS = 2;
    private const int HOLD_MAX_MEASURES = 2;
    private const double HOLD_QUIET_SHARE = 0.5;
    private const double SUSTAIN_DROP_DB = 12;

    // The strike of a held note (its kick, its hammer) is over after this; the level it holds is taken from here.
    private const double STRIKE_SECONDS = 0.25;
    private const int HOLD_EVERY_MEASURES = 4;

    private const int CROSS_EVERY_MEASURES = 8;

    /// <summary>
    /// The chart text of <paramref name="difficulty"/> for music of <paramref name="musicSeconds"/>
    /// whose beat and onsets are <paramref name="beat"/>, on the measures of <paramref name="timing"/>.
    /// </summary>
    /// <param name="levelsDb">The music's RMS level in dB over every <paramref name="levelStepSeconds"/> from its start, which tells where it sustains.</param>
    /// <param name="hardNotesPerSecond">HARD's density at the most (EASY keeps its own).</param>
    public static string Write(BeatTrack beat, DraftTiming timing, double musicSeconds, Difficulty difficulty,
        ReadOnlySpan<double> levelsDb, double levelStepSeconds, double hardNotesPerSecond = DEFAULT_HARD_NOTES_PER_SECOND)
    {
        if (!beat.HasBeat)
        {
            throw new ArgumentException("Music without a beat has no measures to chart.", nameof(beat));
        }

        CheckDensity(hardNotesPerSecond);
        var onsets = beat.Onsets.Onsets;
        var strengths = beat.Onsets.StrengthShares();
        var easy = difficulty == Difficulty.EASY;
        var from = timing.ChartStartSeconds;
        var measureSeconds = FumenAnalyzer.BEATS_PER_MEASURE * beat.BeatSeconds;

        // The chart's last measure ends a while before the music does, as every song's must; its
        // notes keep clear of that end, so none is counted into a measure after it.
        var measures = Math.Floor((musicSeconds - FumenAnalyzer.MUSIC_PAST_LAST_MEASURE_SECONDS - from) / measureSeconds);
        var to = Math.Min(musicSeconds - END_MARGIN_SECONDS, from + (measures * measureSeconds) - (2 * MAX_NOTE_ERROR_SECONDS));
        var holds = easy ? FindHolds(onsets, strengths, beat.BeatSeconds, measureSeconds, from, to, levelsDb, levelStepSeconds) : [];
        var chosen = Choose(onsets, strengths, beat.BeatSeconds, from, to, easy, easy ? EASY_NOTES_PER_SECOND : hardNotesPerSecond, holds);

        var kinds = new char[chosen.Count];
        Array.Fill(kinds, (char)NoteType.TAP);
        foreach (var (start, end) in holds)
        {
            kinds[chosen.BinarySearch(start)] = (char)NoteType.HOLD_START;
            kinds[chosen.BinarySearch(end)] = (char)NoteType.HOLD_END;
        }

        if (!easy)
        {
            MarkFlicks(chosen, kinds, onsets, strengths, measureSeconds, from);
        }

        return Text(timing, chosen, kinds, onsets, easy, difficulty);
    }

    /// <summary>Refuses a HARD density outside <see cref="MIN_HARD_NOTES_PER_SECOND"/> to <see cref="MAX_HARD_NOTES_PER_SECOND"/>.</summary>
    public static void CheckDensity(double hardNotesPerSecond)
    {
        if (!(hardNotesPerSecond >= MIN_HARD_NOTES_PER_SECOND && hardNotesPerSecond <= MAX_HARD_NOTES_PER_SECOND))
        {
            throw new ArgumentOutOfRangeException(nameof(hardNotesPerSecond), hardNotesPerSecond,
                $"A draft's HARD density is {MIN_HARD_NOTES_PER_SECOND} to {MAX_HARD_NOTES_PER_SECOND} notes a second.");
        }
    }

    // The onsets a chart strikes (indices, in time order): the most important first, each kept
    // if it leaves the gap to the ones kept and the density of its window in bounds.
    private static List<int> Choose(double[] onsets, double[] strengths, double beatSeconds, double from, double to, bool easy, double notesPerSecond,
        List<(int Start, int End)> holds)
    {
        var candidates = new List<(int Index, double Priority)>();
        for (var i = 0; i < onsets.Length; i++)
        {
            if (onsets[i] < from - MAX_NOTE_ERROR_SECONDS || onsets[i] > to)
            {
                continue;
            }

            var beats = (onsets[i] - from) / beatSeconds;
            var nearest = Math.Round(beats);
            var onBeat = OnGrid(beats, 1, beatSeconds);
            var onEighth = OnGrid(beats, 2, beatSeconds);
            var onGrid = OnGrid(beats, 4, beatSeconds) || OnGrid(beats, 3, beatSeconds);
            if (easy && !onBeat)
            {
                continue;
            }

            var inMeasure = ((long)nearest % FumenAnalyzer.BEATS_PER_MEASURE + FumenAnalyzer.BEATS_PER_MEASURE) % FumenAnalyzer.BEATS_PER_MEASURE;
            var priority = strengths[i]
                * (!onBeat ? onEighth ? BEAT_PRIORITY : onGrid ? 1.0 : OFF_GRID_PRIORITY
                    : inMeasure == 0 ? DOWNBEAT_PRIORITY
                    : inMeasure == 2 ? HALF_MEASURE_PRIORITY
                    : BEAT_PRIORITY);
            candidates.Add((i, priority));
        }

        // Of equal priority the earlier, so the same music always gives the same chart.
        candidates.Sort((a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Index.CompareTo(b.Index));
        var gap = easy ? EASY_MIN_GAP_SECONDS : HARD_MIN_GAP_SECONDS;
        var perWindow = (int)Math.Floor(notesPerSecond * WINDOW_SECONDS);
        var kept = new List<double>();
        var chosen = new List<int>();
        foreach (var (start, end) in holds)
        {
            kept.Add(onsets[start]);
            kept.Add(onsets[end]);
            chosen.Add(start);
            chosen.Add(end);
        }

        foreach (var (index, _) in candidates)
        {
            var t = onsets[index];
            if (InsideHold(holds, onsets, t))
            {
                continue;
            }

            var at = kept.BinarySearch(t);
            if (at >= 0)
            {
                continue;
            }

            at = ~at;
            if ((at > 0 && t - kept[at - 1] < gap) || (at < kept.Count && kept[at] - t < gap))
            {
                continue;
            }

            if (Crowded(kept, t, perWindow))
            {
                continue;
            }

            kept.Insert(at, t);
            chosen.Add(index);
        }

        chosen.Sort();
        return chosen;
    }

    // Whether a note at <paramref name="t"/> would put more than <paramref name="perWindow"/> in a
    // window: one opening at it or at any kept note before it that the window reaches it from.
    private static bool Crowded(List<double> kept, double t, int perWindow)
    {
        if (CountWithin(kept, t, t + WINDOW_SECONDS) + 1 > perWindow)
        {
            return true;
        }

        var from = kept.BinarySearch(t - WINDOW_SECONDS);
        for (var i = from < 0 ? ~from : from; i < kept.Count && kept[i] <= t; i++)
        {
            if (CountWithin(kept, kept[i], kept[i] + WINDOW_SECONDS) + 1 > perWindow)
            {
                return true;
            }
        }

        return false;
    }

    // Whether a time <paramref name="beats"/> from measure 0 lies on a grid of <paramref name="perBeat"/>
    // steps a beat: within ON_BEAT_SECONDS, and within a sixth of a step on a fine grid.
    private static bool OnGrid(double beats, int perBeat, double beatSeconds) =>
        Math.Abs(perBeat * beats - Math.Round(perBeat * beats)) * beatSeconds / perBeat <= Math.Min(ON_BEAT_SECONDS, beatSeconds / perBeat / 6);

    private static int CountWithin(List<double> sorted, double from, double to)
    {
        var low = sorted.BinarySearch(from);
        var high = sorted.BinarySearch(to);
        low = low < 0 ? ~low : low;
        high = high < 0 ? ~high : high + 1;
        return high - low;
    }

    private static void MarkFlicks(List<int> chosen, char[] kinds, double[] onsets, double[] strengths, double measureSeconds, double chartStart)
    {
        var sorted = new double[chosen.Count];
        for (var n = 0; n < chosen.Count; n++)
        {
            sorted[n] = strengths[chosen[n]];
        }

        Array.Sort(sorted);
        if (sorted.Length == 0)
        {
            return;
        }

        var accent = sorted[(int)Math.Floor((1 - FLICK_SHARE) * (sorted.Length - 1))];
        var lastMeasure = long.MinValue;
        for (var n = 0; n < chosen.Count; n++)
        {
            var t = onsets[chosen[n]];
            var measure = (long)Math.Floor((t - chartStart) / measureSeconds);
            var room = n + 1 >= chosen.Count || onsets[chosen[n + 1]] - t >= FLICK_ROOM_SECONDS;
            if (strengths[chosen[n]] >= accent && room && measure != lastMeasure)
            {
                kinds[n] = (char)NoteType.FLICK;
                lastMeasure = measure;
            }
        }
    }

    // The holds of an EASY chart (onset indices of start and end, in time order): from a strong
    // onset on a beat to the next that strikes half as hard, when that is on a beat two beats to
    // two measures on and the sound stays up between: a chord or a note that sustains.
    private static List<(int Start, int End)> FindHolds(double[] onsets, double[] strengths, double beatSeconds, double measureSeconds,
        double from, double to, ReadOnlySpan<double> levelsDb, double levelStep)
    {
        var holds = new List<(int Start, int End)>();
        var nextAllowed = double.NegativeInfinity;
        for (var a = 0; a < onsets.Length; a++)
        {
            var t = onsets[a];
            if (t < from - MAX_NOTE_ERROR_SECONDS || t < nextAllowed || strengths[a] < HOLD_MIN_SHARE
                || !OnGrid((t - from) / beatSeconds, 1, beatSeconds))
            {
                continue;
            }

            var b = a + 1;
            while (b < onsets.Length && strengths[b] < HOLD_QUIET_SHARE * strengths[a])
            {
                b++;
            }

            if (b >= onsets.Length || onsets[b] > to)
            {
                break;
            }

            var length = onsets[b] - t;
            if (length < HOLD_MIN_BEATS * beatSeconds - ON_BEAT_SECONDS || length > HOLD_MAX_MEASURES * measureSeconds + ON_BEAT_SECONDS
                || !OnGrid((onsets[b] - from) / beatSeconds, 1, beatSeconds) || !Sustains(levelsDb, levelStep, t, onsets[b]))
            {
                continue;
            }

            holds.Add((a, b));
            nextAllowed = from + (Math.Floor((t - from) / measureSeconds + 0.5) + HOLD_EVERY_MEASURES) * measureSeconds - ON_BEAT_SECONDS;
            a = b - 1;
        }

        return holds;
    }

    private static bool InsideHold(List<(int Start, int End)> holds, double[] onsets, double t)
    {
        foreach (var (start, end) in holds)
        {
            if (t > onsets[start] && t < onsets[end])
            {
                return true;
            }
        }

        return false;
    }

    // Whether the sound stays up from the end of the strike at <paramref name="from"/> to <paramref name="to"/>.
    private static bool Sustains(ReadOnlySpan<double> levelsDb, double step, double from, double to)
    {
        var first = (int)Math.Ceiling((from + STRIKE_SECONDS) / step);
        var last = (int)Math.Floor(to / step) - 1;
        if (first >= levelsDb.Length || last < first)
        {
            return false;
        }

        var start = levelsDb[first];
        for (var s = first; s <= Math.Min(last, levelsDb.Length - 1); s++)
        {
            if (levelsDb[s] < start - SUSTAIN_DROP_DB)
            {
                return false;
            }
        }

        return true;
    }

    private static string Text(DraftTiming timing, List<int> chosen, char[] kinds, double[] onsets, bool easy, Difficulty difficulty)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(inv, $"# Draft - {difficulty}\n#BPM {timing.Bpm.ToString("R", inv)}\n");
        if (chosen.Count == 0)
        {
            return text.ToString();
        }

        // The measures as the analyzer times them, lead-in first: a chart of empty measures.
        var measures = (int)Math.Ceiling((onsets[chosen[^1]] - timing.ChartStartSeconds) / FumenAnalyzer.MeasureDuration(timing.Bpm)) + 2;
        var empty = new StringBuilder(measures * 3);
        for (var m = 0; m < measures; m++)
        {
            empty.Append("0,\n");
        }

        var grid = new FumenAnalyzer().Analyze(ChartSource.ForText(empty.ToString(), timing.Bpm, timing.Offset));
        var placed = Place(grid, chosen, kinds, onsets);
        var last = placed.Count == 0 ? -1 : placed[^1].Measure;
        var slots = new List<(int Slot, char Kind)>();
        var at = 0;
        for (var m = 0; m <= last; m++)
        {
            if (!easy && m > 0 && m % CROSS_EVERY_MEASURES == 0)
            {
                text.Append(m / CROSS_EVERY_MEASURES % 2 == 1 ? "#CROSS_CCW\n" : "#CROSS_CW\n");
            }

            slots.Clear();
            var k = 1;
            while (at < placed.Count && placed[at].Measure == m)
            {
                slots.Add((placed[at].Slot, placed[at].Kind));
                k = placed[at].Slots;
                at++;
            }

            var line = new char[k];
            Array.Fill(line, '0');
            foreach (var (slot, kind) in slots)
            {
                line[slot] = kind;
            }

            text.Append(line).Append(",\n");
        }

        return text.ToString();
    }

    // Each note's measure (from 0, after the lead-in), slot and the measure's grid; a note no grid
    // puts close enough to its onset is left out, and a hold that loses an end becomes a tap.
    private static List<(int Measure, int Slot, int Slots, char Kind)> Place(FumenData grid, List<int> chosen, char[] kinds, double[] onsets)
    {
        var starts = grid.MeasureStartTimes;
        var durations = grid.MeasureDurations;
        var lead = FumenAnalyzer.LEAD_IN_MEASURES;
        var byMeasure = new SortedDictionary<int, List<int>>();
        for (var n = 0; n < chosen.Count; n++)
        {
            var t = onsets[chosen[n]];
            var m = lead;
            while (m + 1 < starts.Count && starts[m + 1] <= t + MAX_NOTE_ERROR_SECONDS)
            {
                m++;
            }

            if (!byMeasure.TryGetValue(m, out var notes))
            {
                byMeasure[m] = notes = new List<int>();
            }

            notes.Add(n);
        }

        var keep = new bool[chosen.Count];
        var placed = new List<(int Measure, int Slot, int Slots, char Kind, int Note)>();
        foreach (var (m, notes) in byMeasure)
        {
            var fitting = notes;
            var slots = Grid(starts[m], durations[m], fitting, chosen, onsets);
            if (slots == 0)
            {
                // Of the notes off every grid, the finest keeps those it can.
                var finest = SUBDIVISIONS[^1];
                fitting = notes.FindAll(n => Fits(starts[m], durations[m], onsets[chosen[n]], finest, out _));
                slots = fitting.Count == 0 ? 0 : Grid(starts[m], durations[m], fitting, chosen, onsets);
            }

            foreach (var n in fitting)
            {
                if (slots > 0 && Fits(starts[m], durations[m], onsets[chosen[n]], slots, out var slot))
                {
                    placed.Add((m - lead, slot, slots, kinds[n], n));
                    keep[n] = true;
                }
            }
        }

        var result = new List<(int Measure, int Slot, int Slots, char Kind)>(placed.Count);
        foreach (var (measure, slot, slots, kind, n) in placed)
        {
            var lost = (kind == (char)NoteType.HOLD_START && (n + 1 >= keep.Length || !keep[n + 1]))
                || (kind == (char)NoteType.HOLD_END && !keep[n - 1]);
            result.Add((measure, slot, slots, lost ? (char)NoteType.TAP : kind));
        }

        return result;
    }

    // The coarsest grid on which every note of the measure falls close to its onset, each on a slot of its own; 0 for none.
    private static int Grid(float start, float duration, List<int> notes, List<int> chosen, double[] onsets)
    {
        var taken = new HashSet<int>();
        foreach (var slots in SUBDIVISIONS)
        {
            taken.Clear();
            var all = true;
            foreach (var n in notes)
            {
                if (!Fits(start, duration, onsets[chosen[n]], slots, out var slot) || !taken.Add(slot))
                {
                    all = false;
                    break;
                }
            }

            if (all)
            {
                return slots;
            }
        }

        return 0;
    }

    private static bool Fits(float start, float duration, double onset, int slots, out int slot)
    {
        slot = (int)Math.Round((onset - start) / duration * slots);
        if (slot < 0 || slot >= slots)
        {
            return false;
        }

        return Math.Abs(FumenAnalyzer.SlotTime(start, duration, slot, slots) - onset) <= MAX_NOTE_ERROR_SECONDS;
    }
}
