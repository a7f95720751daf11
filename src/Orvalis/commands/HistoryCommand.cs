/*
 * Lists the recorded plays. Run reads the options, loads the records through PlayHistory, copies
 * the wanted ones in reverse order and passes them to Text or Json, which build the whole output
 * as one string. Bad arguments give exit code 2 with the usage line, and a history that fails to
 * load gives 1 with nothing on the normal output.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Commands;

/// <summary>
/// "history [--song ID] [--json]": the plays the game keeps in its play history, newest first,
/// one line a play, or of one song only. It writes nothing, not even a history it cannot read.
/// </summary>
public static class HistoryCommand
{
    public const string USAGE = "usage: history [--song ID] [--json]";

    public const string SONG_OPTION = "--song";
    public const string JSON_OPTION = "--json";

    /// <summary>Stands for a value a play has not: no hits to measure, no known frame rate.</summary>
    public const string NONE = "-";

    private const string MILLISECONDS_FORMAT = "0.0";
    /// <summary>
    /// The sections are for positive, negative and zero: 12.34 gives "+12.3", -12.34 gives "-12.3"
    /// and 0 gives "0.0", unsigned.
    /// </summary>
    private const string SIGNED_MILLISECONDS_FORMAT = "+0.0;-0.0;0.0";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var json = false;
        int? song = null;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case JSON_OPTION:
                    json = true;
                    continue;
                // A leading sign is allowed, so "-3" is read as an id. A missing value or one that
                // is no whole number fails this guard and reaches the next case, which words the
                // refusal.
                case SONG_OPTION when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id):
                    song = id;
                    i++;
                    continue;
                case SONG_OPTION:
                    var given = i + 1 < args.Count ? $"not {args[i + 1]}" : "none was given";
                    return Refuse(error, $"history: {SONG_OPTION} takes a song id, a whole number; {given}");
                default:
                    return Refuse(error, $"history: unknown argument {args[i]}");
            }
        }

        var records = PlayHistory.Load(out var problem);
        if (problem is not null)
        {
            error.WriteLine($"history: {problem}");
            return 1;
        }

        var shown = new List<PlayRecord>(records.Count);
        // The loaded list has its newest play last, so walking it backward puts the newest first.
        for (var i = records.Count - 1; i >= 0; i--)
        {
            // Without --song the first test holds for each record, so all are kept.
            if (song is not { } id || records[i].songId == id)
            {
                shown.Add(records[i]);
            }
        }

        output.Write(json ? Json(shown) : Text(shown));
        return 0;
    }

    /// <summary>One play as its line of the listing.</summary>
    public static string Line(PlayRecord record)
    {
        var inv = CultureInfo.InvariantCulture;
        var date = PlayHistory.AsUtc(record.date).ToString(Replay.DATE_FORMAT, inv);
        // A null measurement prints as NONE but a measured zero as "0.0 ms", which keeps the two
        // apart.
        var mean = record.meanErrorMs is { } m ? m.ToString(SIGNED_MILLISECONDS_FORMAT, inv) + " ms" : NONE;
        var spread = record.spreadMs is { } s ? s.ToString(MILLISECONDS_FORMAT, inv) + " ms" : NONE;
        var fps = record.fps is { } f ? f.ToString(inv) : NONE;
        // The widths pad but never cut: score 98765 gets two leading spaces, and a longer value
        // pushes the rest of the line along.
        return string.Create(
            inv,
            $"{date}  {record.songId}  {record.difficulty,-4}  {record.score,7}  {record.rank,-3}  GREAT {record.great} NICE {record.nice} BAD {record.bad} MISS {record.miss}  mean {mean}  spread {spread}  offset {record.offsetMs.ToString(SIGNED_MILLISECONDS_FORMAT, inv)} ms  fps {fps}");
    }

    private static int Refuse(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine(USAGE);
        return 2;
    }

    private static string Text(List<PlayRecord> records)
    {
        var text = new StringBuilder();
        foreach (var record in records)
        {
            text.AppendLine(Line(record));
        }

        return text.ToString();
    }

    private static string Json(List<PlayRecord> records)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it into buffer; read any earlier,
        // the JSON could lack its end. An empty list gives "[]", where Text gives an empty string.
        using (var json = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
        {
            json.WriteStartArray();
            foreach (var record in records)
            {
                PlayHistory.Write(json, record);
            }

            json.WriteEndArray();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + Environment.NewLine;
    }
}
