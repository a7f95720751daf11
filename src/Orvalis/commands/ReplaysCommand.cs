/*
 * Lists the stored replays on the command line, as text or as JSON. Run settles the arguments,
 * takes the entries from ReplayStore and hands the whole list to one of two formatters; each
 * returns a finished string, so nothing is printed until the listing is complete. An entry whose
 * replay cannot be read keeps its place with the problem in place of the details, and leaves the
 * exit code at 0.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Commands;

/// <summary>
/// "replays [--json]": the replays the game keeps in the data folder, newest first: file, date,
/// song, difficulty and score (none for a play left before its result). It writes nothing.
/// </summary>
public static class ReplaysCommand
{
    public const string USAGE = "usage: replays [--json]";

    /// <summary>Stands for a score a replay has not: its play was left before the result.</summary>
    public const string NO_SCORE = "-";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // A non-null result is the exit code to end with; null means the arguments were accepted
        // and json is set.
        if (JsonFlag.Read(args, "replays", USAGE, error, out var json) is { } refused)
        {
            return refused;
        }

        IReadOnlyList<ReplayStore.Entry> entries;
        try
        {
            // A folder that cannot be read ends the command with 1; exceptions of other kinds pass
            // to the caller.
            entries = ReplayStore.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"replays: cannot read {ReplayStore.Folder}: {e.Message}");
            return 1;
        }

        output.Write(json ? Json(entries) : Text(entries));
        return 0;
    }

    private static string Text(IReadOnlyList<ReplayStore.Entry> entries)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        if (entries.Count == 0)
        {
            text.AppendLine(inv, $"no replays in {ReplayStore.Folder}");
        }

        foreach (var entry in entries)
        {
            if (entry.Replay is not { } replay)
            {
                text.AppendLine(inv, $"{entry.Name}  does not read: {entry.Problem}");
                continue;
            }

            // CHART_SONG_ID is shown as a name here, while the JSON keeps the bare number.
            var song = replay.SongId == ReplayStore.CHART_SONG_ID ? ReplayStore.CHART_NAME : replay.SongId.ToString(inv);
            var score = replay.Score is { } s ? s.ToString(inv) : NO_SCORE;
            text.AppendLine(inv, $"{entry.Name}  {Date(replay) ?? NO_SCORE}  {song}  {replay.Difficulty}  {score}");
        }

        return text.ToString();
    }

    private static string Json(IReadOnlyList<ReplayStore.Entry> entries)
    {
        using var buffer = new MemoryStream();
        // This writer has its own block because disposing it flushes what it still holds; reading
        // the buffer before that could cut the array short.
        using (var json = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
        {
            json.WriteStartArray();
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("file", entry.Name);
                if (entry.Replay is { } replay)
                {
                    // A missing date or score is written as null, so a readable replay has the
                    // same keys whatever it lacks.
                    if (Date(replay) is { } date)
                    {
                        json.WriteString("date", date);
                    }
                    else
                    {
                        json.WriteNull("date");
                    }

                    json.WriteNumber("song", replay.SongId);
                    json.WriteString("difficulty", replay.Difficulty.ToString());
                    if (replay.Score is { } score)
                    {
                        json.WriteNumber("score", score);
                    }
                    else
                    {
                        json.WriteNull("score");
                    }
                }
                else
                {
                    // "error" takes the place of the four replay fields, so its presence tells a
                    // reader which shape the object has.
                    json.WriteString("error", entry.Problem);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + Environment.NewLine;
    }

    /// <summary>
    /// Null when the replay has no date; Text then prints the dash of NO_SCORE and Json a null.
    /// </summary>
    private static string? Date(Replay replay) =>
        replay.Date?.ToString(Replay.DATE_FORMAT, CultureInfo.InvariantCulture);
}
