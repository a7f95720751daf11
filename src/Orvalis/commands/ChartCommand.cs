/*
 * Checks a chart text outside the game and prints what the analyser makes of it. Run takes the
 * whole command line, has TryParse turn it into Options, reads the file, analyses it, and prints
 * the resulting record through ToJson or ToTable. Both forms read the same FumenData lists by
 * index and end with the DifficultyEstimator's figures. The record goes to the output writer,
 * while problems, warnings and usage go to the error writer, so a JSON answer can be piped on
 * unmixed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Commands;

/// <summary>
/// "chart analyze FILE --bpm B [--offset O] [--json]": the chart record of a chart text, for
/// chart authors: every measure's tempo, start, length, start node and converted text, and
/// every note's time and kind.
/// </summary>
public static class ChartCommand
{
    public const string USAGE = "usage: chart analyze FILE --bpm B [--offset O] [--json]";
    public const string NO_NOTES_WARNING = "warning: the chart has no notes; the game will not play it.";

    /// <summary>
    /// The exit code tells a script what happened: 2 for arguments that do not parse, 1 for a file
    /// that cannot be read or a chart that does not analyse, 0 once the record is printed. Nothing
    /// reaches the output writer before the analysis has succeeded, so a failed run leaves it
    /// empty.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var options, out var problem))
        {
            error.WriteLine($"chart: {problem}");
            error.WriteLine(USAGE);
            return 2;
        }

        string text;
        try
        {
            text = ChartFile.ReadText(options.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"chart: cannot read {options.File}: {e.Message}");
            return 1;
        }

        FumenData fumen;
        // The log is shared by the process, so the sink is attached just around the analysis and
        // taken off in the finally block. Left in place, it would go on writing later messages to
        // this caller's error writer.
        var authorNotes = new ErrorWriterSink(error);
        Debug.AddSink(authorNotes);
        try
        {
            fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(text, options.Bpm, options.Offset));
        }
        catch (ChartFormatException e)
        {
            error.WriteLine($"chart: {options.File}: {e.Message}");
            return 1;
        }
        finally
        {
            Debug.RemoveSink(authorNotes);
        }

        output.Write(options.Json ? ToJson(fumen) : ToTable(fumen, options));
        // A chart without notes is still printed and still ends with 0; only the warning tells it
        // apart.
        if (fumen.AllNotesCount == 0)
        {
            error.WriteLine(NO_NOTES_WARNING);
        }

        return 0;
    }

    /// <summary>
    /// The measure lists run in parallel, one entry per measure with the lead-in included, and so
    /// do the note times and types. The node list is one longer, since it holds the node before
    /// each measure and the one after the last: 5 measures have nodes 0 to 4 as their starts, and
    /// nodes[^1], the sixth, becomes endNode.
    /// </summary>
    public static string ToJson(FumenData fumen)
    {
        var bpms = fumen.MeasureBPMs;
        var starts = fumen.MeasureStartTimes;
        var durations = fumen.MeasureDurations;
        var nodes = fumen.NodeDestinations;
        var texts = fumen.FumenMeasureStrings;
        var times = fumen.NoteBeatTimes;
        var types = fumen.NoteTypes;

        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes what it still holds; reading
        // the buffer earlier could give truncated JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("measures");
            for (var m = 0; m < bpms.Count; m++)
            {
                json.WriteStartObject();
                WriteFloat(json, "bpm", bpms[m]);
                WriteFloat(json, "start", starts[m]);
                WriteFloat(json, "duration", durations[m]);
                json.WriteNumber("node", nodes[m]);
                json.WriteString("text", texts[m]);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteNumber("endNode", nodes[^1]);
            json.WriteStartArray("notes");
            for (var n = 0; n < times.Count; n++)
            {
                json.WriteStartObject();
                WriteFloat(json, "time", times[n]);
                json.WriteString("type", types[n].ToString());
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteNumber("allNotesCount", fumen.AllNotesCount);
            json.WriteNumber("scoreNotesCount", fumen.ScoreNotesCount);
            WriteEstimate(json, DifficultyEstimator.Estimate(fumen));
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + Environment.NewLine;
    }

    private static string ToTable(FumenData fumen, Options options)
    {
        var bpms = fumen.MeasureBPMs;
        var starts = fumen.MeasureStartTimes;
        var durations = fumen.MeasureDurations;
        var nodes = fumen.NodeDestinations;
        var texts = fumen.FumenMeasureStrings;
        var counts = fumen.NotesCountThisMeasure;
        var times = fumen.NoteBeatTimes;
        var types = fumen.NoteTypes;
        var table = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;

        table.AppendLine(inv, $"{options.File}: tempo {F(options.Bpm)}, offset {F(options.Offset)} s; measures 0 to {FumenAnalyzer.LEAD_IN_MEASURES - 1} are the lead-in");
        table.AppendLine("measure      start   duration     tempo  nodes  notes  text");
        for (var m = 0; m < bpms.Count; m++)
        {
            // The row number is the index in the record, so the chart's own first measure stands
            // at row LEAD_IN_MEASURES, not 0. Reading nodes[m + 1] is in range on the last row
            // because of the extra node at the end.
            table.AppendLine(inv, $"{m,7} {starts[m],10:0.0000} {durations[m],10:0.0000} {bpms[m],9:0.###}  {nodes[m]}->{nodes[m + 1]} {counts[m],6}  {texts[m]}");
        }

        table.AppendLine();
        // Hold mids are what is left when the scored notes are taken from all notes: 40 notes with
        // 34 scored show 6 hold mids.
        table.AppendLine(inv, $"notes: {fumen.AllNotesCount} ({fumen.ScoreNotesCount} scored, {fumen.AllNotesCount - fumen.ScoreNotesCount} hold mids)");
        table.AppendLine(EstimateLine(DifficultyEstimator.Estimate(fumen)));
        table.AppendLine("   note       time  type");
        for (var n = 0; n < times.Count; n++)
        {
            table.AppendLine(inv, $"{n,7} {times[n],10:0.0000}  {types[n]}");
        }

        return table.ToString();
    }

    /// <summary>"estimated level 2 (2.23): notes/s peak 2.63, busy 2.63, mean 1.09; ..." for the text form.</summary>
    public static string EstimateLine(DifficultyEstimate e) => string.Create(CultureInfo.InvariantCulture,
        $"estimated level {e.Level} ({e.Value:0.00}): notes/s peak {e.PeakDensity:0.00}, busy {e.BusyDensity:0.00}, mean {e.MeanDensity:0.00}; shortest gap {e.ShortestGap * 1000:0} ms; flicks {e.Flicks}, holds {e.Holds} ({e.HoldSeconds:0.00} s held), crosses and warps {e.Jumps}");

    /// <summary>
    /// The shortest gap stays in seconds here, while EstimateLine shows milliseconds: 0.125 in the
    /// JSON reads as 125 ms in the table.
    /// </summary>
    private static void WriteEstimate(Utf8JsonWriter json, DifficultyEstimate e)
    {
        json.WriteStartObject("estimate");
        json.WriteNumber("level", e.Level);
        WriteRounded(json, "value", e.Value);
        WriteRounded(json, "peakDensity", e.PeakDensity);
        WriteRounded(json, "busyDensity", e.BusyDensity);
        WriteRounded(json, "meanDensity", e.MeanDensity);
        WriteRounded(json, "shortestGap", e.ShortestGap);
        json.WriteNumber("flicks", e.Flicks);
        json.WriteNumber("holds", e.Holds);
        WriteRounded(json, "holdSeconds", e.HoldSeconds);
        json.WriteNumber("jumps", e.Jumps);
        json.WriteEndObject();
    }

    // Figures worked out from single-precision times: four decimals say all they know.
    private static void WriteRounded(Utf8JsonWriter json, string name, double value) => json.WriteNumber(name, Math.Round(value, 4));

    /// <summary>
    /// Writes the text F gives as the number itself, so the JSON and the table header spell a float
    /// alike. WriteRawValue checks that the text is valid JSON, so a NaN or an infinity would throw
    /// instead of being written.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        json.WriteRawValue(F(value));
    }

    // The shortest text that reads back as the same single-precision value.
    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // What the analysis logs (a warp to where the frame already is) is news for the chart's author.
    private sealed class ErrorWriterSink(TextWriter error) : ILogSink
    {
        public void Write(LogLevel level, string message) => error.WriteLine($"chart: {message}");
    }

    /// <summary>
    /// Holds usable values only after TryParse has returned true; until then it is the default,
    /// whose File is null.
    /// </summary>
    private readonly record struct Options(string File, float Bpm, float Offset, bool Json);

    /// <summary>
    /// Expects the command words "chart" and "analyze" still in front, then the file and options in
    /// any order. On false, problem says why and options stays at its default. A repeated option
    /// overwrites the earlier one, but a second file is refused.
    /// </summary>
    private static bool TryParse(IReadOnlyList<string> args, out Options options, out string problem)
    {
        options = default;
        if (args.Count < 2 || args[0] != "chart" || args[1] != "analyze")
        {
            problem = "the only command is 'chart analyze'";
            return false;
        }

        string? file = null;
        float? bpm = null;
        var offset = 0f;
        var json = false;
        for (var i = 2; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--bpm" or "--offset":
                    // The bounds test must come first, as it guards the read of the next argument.
                    // That argument is taken as the value whatever it starts with, so "--offset
                    // -0.5" works. The finite test is needed because TryParse accepts "NaN" and
                    // "Infinity".
                    if (i + 1 >= args.Count || !float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                    {
                        problem = $"{args[i]} needs a number";
                        return false;
                    }

                    if (args[i] == "--bpm")
                    {
                        if (value <= 0f)
                        {
                            problem = "--bpm must be more than 0";
                            return false;
                        }

                        bpm = value;
                    }
                    else
                    {
                        offset = value;
                    }

                    // Steps over the value just read; otherwise the 120 of "--bpm 120" would next
                    // be taken for the chart file.
                    i++;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || file is not null)
                    {
                        problem = $"unexpected '{args[i]}'";
                        return false;
                    }

                    file = args[i];
                    break;
            }
        }

        if (file is null)
        {
            problem = "no chart file given";
            return false;
        }

        if (bpm is null)
        {
            problem = "--bpm (the song's base tempo) is required";
            return false;
        }

        // Tempo and offset are judged together, so this waits until the loop has seen both, in
        // whichever order they came.
        if (FumenAnalyzer.LeadInProblem(bpm.Value, offset) is { } timing)
        {
            problem = $"--bpm {F(bpm.Value)} with --offset {F(offset)}: {timing}";
            return false;
        }

        options = new Options(file, bpm.Value, offset, json);
        problem = "";
        return true;
    }
}
