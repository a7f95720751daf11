using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Data;

/// <summary>One finished play, as the play history keeps it.</summary>
public sealed class PlayRecord
{
    /// <summary>When the play was made (UTC).</summary>
    public DateTime date;

    public int songId;

    public Difficulty difficulty;

    public int score;

    public PlayRank rank;

    public int great;

    public int nice;

    public int bad;

    public int miss;

    /// <summary>The mean of the hits' signed errors in milliseconds (late positive); none for a play without hits.</summary>
    public float? meanErrorMs;

    /// <summary>The standard deviation of the hits' errors in milliseconds; none for a play without hits.</summary>
    public float? spreadMs;

    /// <summary>The timing offset setting the play ran at, in milliseconds.</summary>
    public float offsetMs;

    /// <summary>The output device's sound latency the play ran at, in milliseconds.</summary>
    public float soundLatencyMs;

    /// <summary>The frame rate the play ran at; none when not known.</summary>
    public int? fps;

    /// <summary>
    /// The play's mark, given when it is added to the history: later plays have greater ones. The
    /// grade file keeps the mark of the last play it counted, so a play the process did not live
    /// to count is found and counted at the next start. 0 for a play of a history older than marks.
    /// </summary>
    public long playId;

    /// <summary>
    /// The chart measure (counted from 0 after the lead-in) of each MISS of the play, ascending, a
    /// measure once for each of its misses; none in a history older than it, whose plays said no more.
    /// </summary>
    public int[]? missMeasures;
}

/// <summary>
/// The history of finished plays, in its own file in the persistent data folder: a JSON array of
/// records, oldest first, the newest <see cref="KEEP"/> of them. Nothing is cached: every call
/// reads the file. A file that does not read, or is far larger than any history, is moved aside at
/// the next append, and a record in it that cannot be used is left out rather than the whole
/// history; the append that writes the history without it keeps the file as it was aside first.
/// </summary>
public static class PlayHistory
{
    public const string FILE_NAME = "PlayHistory.json";

    /// <summary>The newest records kept; older ones go as new ones come.</summary>
    public const int KEEP = 1000;

    /// <summary>How a record's date is written: UTC, to the millisecond.</summary>
    public const string DATE_FORMAT = "yyyy-MM-ddTHH:mm:ss.fffZ";

    public const string DATE_KEY = nameof(PlayRecord.date);
    public const string SONG_KEY = nameof(PlayRecord.songId);
    public const string DIFFICULTY_KEY = nameof(PlayRecord.difficulty);
    public const string SCORE_KEY = nameof(PlayRecord.score);
    public const string RANK_KEY = nameof(PlayRecord.rank);
    public const string GREAT_KEY = nameof(PlayRecord.great);
    public const string NICE_KEY = nameof(PlayRecord.nice);
    public const string BAD_KEY = nameof(PlayRecord.bad);
    public const string MISS_KEY = nameof(PlayRecord.miss);
    public const string MEAN_KEY = nameof(PlayRecord.meanErrorMs);
    public const string SPREAD_KEY = nameof(PlayRecord.spreadMs);
    public const string OFFSET_KEY = nameof(PlayRecord.offsetMs);
    public const string LATENCY_KEY = nameof(PlayRecord.soundLatencyMs);
    public const string FPS_KEY = nameof(PlayRecord.fps);
    public const string PLAY_ID_KEY = nameof(PlayRecord.playId);
    public const string MISS_MEASURES_KEY = nameof(PlayRecord.missMeasures);

    /// <summary>{0} the file, {1} where it went, {2} what is wrong.</summary>
    public const string CORRUPT_LOG = "The play history {0} cannot be used; it was moved to {1} and a new history starts. What is wrong: {2}";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string CORRUPT_LEFT_LOG = "The play history {0} cannot be used and could not be moved aside; the play is not added. {1}";

    /// <summary>{0} the file, {1} what is wrong.</summary>
    public const string UNREADABLE_LOG = "The play history {0} cannot be used; it is moved aside when the next play ends. What is wrong: {1}";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string READ_FAILED_LOG = "The play history {0} could not be read. {1}";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string SAVE_FAILED_LOG = "The play could not be added to the play history {0}. {1}";

    /// <summary>{0} the file, {1} the copy kept aside.</summary>
    public const string RECORDS_KEPT_LOG = "The play history {0} held records that could not be used, which this play's entry leaves out; the file as it was is kept at {1}.";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string RECORDS_LEFT_LOG = "The play history {0} holds records that could not be used, and no copy of it could be kept aside; the play is not added. {1}";

    /// <summary>{0} the file, {1} the record's place in it, {2} what is wrong.</summary>
    public const string RECORD_DROPPED_LOG = "The play history {0} holds an unusable record at [{1}]; it is left out. What is wrong: {2}";

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FILE_NAME);

    /// <summary>The moment a corrupt file's aside copy is named after; fixed in tests.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Runs with the temporary file's path before it replaces the history; throwing stands for a crash there.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// Adds <paramref name="record"/> as the newest, giving it its <see cref="PlayRecord.playId"/>
    /// (also when it cannot be written); false (logged) when the history could not be written.
    /// </summary>
    public static bool Append(PlayRecord record)
    {
        var path = FilePath;
        record.playId = (long)(UtcNow() - DateTime.UnixEpoch).TotalMilliseconds;
        try
        {
            List<PlayRecord> records;
            switch (Read(path, out var kept, out var bytes, out var fault, logFailure: true))
            {
                case Outcome.Read:
                    records = kept;
                    break;
                case Outcome.Dropped when KeepAside(path, bytes!):
                    records = kept;
                    break;
                case Outcome.Corrupt when MoveAside(path, fault!):
                    records = [];
                    break;
                default:
                    // Writing now would replace a history that may still be whole with this one play.
                    return false;
            }

            // The time of day in milliseconds, unless a clock set back would make it no later than the newest.
            if (records.Count > 0 && records[^1].playId >= record.playId)
            {
                record.playId = records[^1].playId + 1;
            }

            records.Add(record);
            var from = Math.Max(0, records.Count - KEEP);
            Directory.CreateDirectory(Application.PersistentDataPath);
            AtomicFile.WriteAllBytes(path, ToUtf8(records, from), overwrite: true, beforeWrite: null, BeforeReplace);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SAVE_FAILED_LOG, path, error.Message));
            return false;
        }
    }

    /// <summary>Every record kept, oldest first; none when there is no history or it cannot be read.</summary>
    public static IReadOnlyList<PlayRecord> Load()
    {
        var records = Load(out var problem);
        if (problem is not null)
        {
            Debug.LogError(problem);
        }

        return records;
    }

    /// <summary>
    /// As <see cref="Load()"/>, with why the file does not read in <paramref name="problem"/>
    /// (null when it reads or there is none) instead of the log.
    /// </summary>
    public static IReadOnlyList<PlayRecord> Load(out string? problem)
    {
        var path = FilePath;
        problem = null;
        switch (Read(path, out var records, out _, out var fault, logFailure: false))
        {
            case Outcome.Corrupt:
                // Reading leaves the file where it is: a listing writes nothing, and the next play's end moves it.
                problem = string.Format(CultureInfo.InvariantCulture, UNREADABLE_LOG, path, fault);
                break;
            case Outcome.Failed:
                problem = string.Format(CultureInfo.InvariantCulture, READ_FAILED_LOG, path, fault);
                break;
        }

        return records;
    }

    /// <summary>
    /// The scores of the newest <paramref name="count"/> plays of a song at a difficulty, oldest first.
    /// </summary>
    public static IReadOnlyList<int> RecentScores(int songId, Difficulty difficulty, int count) =>
        RecentScores(Load(), songId, difficulty, count);

    /// <summary>As <see cref="RecentScores(int, Difficulty, int)"/>, from records already loaded (oldest first).</summary>
    public static IReadOnlyList<int> RecentScores(IReadOnlyList<PlayRecord> records, int songId, Difficulty difficulty, int count)
    {
        var scores = new List<int>(Math.Max(0, count));
        for (var i = records.Count - 1; i >= 0 && scores.Count < count; i--)
        {
            var record = records[i];
            if (record.songId == songId && record.difficulty == difficulty)
            {
                scores.Add(record.score);
            }
        }

        scores.Reverse();
        return scores;
    }

    /// <summary>
    /// The misses' measures (<see cref="PlayRecord.missMeasures"/>) of the newest play of a song at a
    /// difficulty; none when it has not been played there, or its play is older than the misses kept.
    /// </summary>
    public static int[] LastMissMeasures(int songId, Difficulty difficulty) => LastMissMeasures(Load(), songId, difficulty);

    /// <summary>As <see cref="LastMissMeasures(int, Difficulty)"/>, from records already loaded (oldest first).</summary>
    public static int[] LastMissMeasures(IReadOnlyList<PlayRecord> records, int songId, Difficulty difficulty)
    {
        for (var i = records.Count - 1; i >= 0; i--)
        {
            var record = records[i];
            if (record.songId == songId && record.difficulty == difficulty)
            {
                return record.missMeasures ?? [];
            }
        }

        return [];
    }

    /// <summary>The file's bytes for <paramref name="records"/> from <paramref name="from"/> on: compact UTF-8 JSON.</summary>
    public static byte[] ToUtf8(IReadOnlyList<PlayRecord> records, int from = 0)
    {
        // About 250 bytes a record; one buffer of the right size spares its growing a dozen times.
        var buffer = new ArrayBufferWriter<byte>(Math.Max(256, (records.Count - from) * 256));
        using (var writer = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
        {
            writer.WriteStartArray();
            for (var i = from; i < records.Count; i++)
            {
                Write(writer, records[i]);
            }

            writer.WriteEndArray();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes one record as the history's object, as the file and the history command's JSON hold it.</summary>
    public static void Write(Utf8JsonWriter writer, PlayRecord record)
    {
        writer.WriteStartObject();
        writer.WriteString(DATE_KEY, DateText(record.date));
        writer.WriteNumber(SONG_KEY, record.songId);
        writer.WriteString(DIFFICULTY_KEY, record.difficulty.ToString());
        writer.WriteNumber(SCORE_KEY, record.score);
        writer.WriteString(RANK_KEY, record.rank.ToString());
        writer.WriteNumber(GREAT_KEY, record.great);
        writer.WriteNumber(NICE_KEY, record.nice);
        writer.WriteNumber(BAD_KEY, record.bad);
        writer.WriteNumber(MISS_KEY, record.miss);
        WriteFloat(writer, MEAN_KEY, record.meanErrorMs);
        WriteFloat(writer, SPREAD_KEY, record.spreadMs);
        WriteFloat(writer, OFFSET_KEY, record.offsetMs);
        WriteFloat(writer, LATENCY_KEY, record.soundLatencyMs);
        if (record.fps is { } fps)
        {
            writer.WriteNumber(FPS_KEY, fps);
        }
        else
        {
            writer.WriteNull(FPS_KEY);
        }

        writer.WriteNumber(PLAY_ID_KEY, record.playId);

        // Left out rather than null when not known: a history older than it has no such member either.
        if (record.missMeasures is { } misses)
        {
            writer.WriteStartArray(MISS_MEASURES_KEY);
            foreach (var measure in misses)
            {
                writer.WriteNumberValue(measure);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    /// <summary>A record's date as the file holds it.</summary>
    public static string DateText(DateTime date) => AsUtc(date).ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary><paramref name="date"/> in UTC; a date of no stated kind is taken as UTC already.</summary>
    public static DateTime AsUtc(DateTime date) => date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : date;

    private enum Outcome
    {
        Read,

        // Read, with records left out.
        Dropped,
        Corrupt,
        Failed,
    }

    private static Outcome Read(string path, out List<PlayRecord> records, out byte[]? bytes, out string? fault, bool logFailure)
    {
        records = [];
        bytes = null;
        fault = null;
        try
        {
            if (!File.Exists(path))
            {
                return Outcome.Read;
            }

            bytes = PlayerFileLimits.HISTORY.ReadAllBytes(path);
        }
        catch (FileTooLargeException error)
        {
            fault = error.Message;
            return Outcome.Corrupt;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            fault = error.Message;
            if (logFailure)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, READ_FAILED_LOG, path, error.Message));
            }

            return Outcome.Failed;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                fault = $"expected an array, found {root.ValueKind}.";
                return Outcome.Corrupt;
            }

            records.Capacity = root.GetArrayLength() + 1;
            var index = 0;
            var dropped = false;
            foreach (var element in root.EnumerateArray())
            {
                try
                {
                    records.Add(ReadRecord(element));
                }
                catch (FormatException error)
                {
                    dropped = true;
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, RECORD_DROPPED_LOG, path, index, error.Message));
                }

                index++;
            }

            return dropped ? Outcome.Dropped : Outcome.Read;
        }
        catch (JsonException error)
        {
            records = [];
            fault = error.Message;
            return Outcome.Corrupt;
        }
    }

    private static PlayRecord ReadRecord(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"expected an object, found {element.ValueKind}.");
        }

        return new PlayRecord
        {
            date = ReadDate(Member(element, DATE_KEY)),
            songId = ReadInt(element, SONG_KEY),
            difficulty = ReadName<Difficulty>(element, DIFFICULTY_KEY),
            score = ReadInt(element, SCORE_KEY),
            rank = ReadName<PlayRank>(element, RANK_KEY),
            great = ReadInt(element, GREAT_KEY),
            nice = ReadInt(element, NICE_KEY),
            bad = ReadInt(element, BAD_KEY),
            miss = ReadInt(element, MISS_KEY),
            meanErrorMs = ReadOptionalFloat(element, MEAN_KEY),
            spreadMs = ReadOptionalFloat(element, SPREAD_KEY),
            offsetMs = ReadOptionalFloat(element, OFFSET_KEY) ?? throw Missing(OFFSET_KEY, "a number"),
            soundLatencyMs = ReadOptionalFloat(element, LATENCY_KEY) ?? throw Missing(LATENCY_KEY, "a number"),
            fps = element.TryGetProperty(FPS_KEY, out var fps) && fps.ValueKind != JsonValueKind.Null ? ReadInt(element, FPS_KEY) : null,
            playId = element.TryGetProperty(PLAY_ID_KEY, out var playId)
                ? playId.ValueKind == JsonValueKind.Number && playId.TryGetInt64(out var mark) && mark >= 0 ? mark : throw Missing(PLAY_ID_KEY, "a whole number of 0 or more")
                : 0,
            missMeasures = element.TryGetProperty(MISS_MEASURES_KEY, out var misses) ? ReadMeasures(misses) : null,
        };
    }

    // Chart measures as a play counts them: whole numbers of 0 or more, none before the one before it.
    private static int[] ReadMeasures(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Missing(MISS_MEASURES_KEY, "an array of measures");
        }

        var measures = new int[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var measure) || measure < 0 || (i > 0 && measure < measures[i - 1]))
            {
                throw new FormatException($"{MISS_MEASURES_KEY} holds {item.GetRawText()} at [{i}], which is no measure in ascending order.");
            }

            measures[i++] = measure;
        }

        return measures;
    }

    private static JsonElement Member(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) ? value : throw new FormatException($"{key} is missing.");

    private static int ReadInt(JsonElement element, string key)
    {
        var value = Member(element, key);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw Missing(key, "an integer");
    }

    private static T ReadName<T>(JsonElement element, string key)
        where T : struct, Enum
    {
        var value = Member(element, key);

        // Only the names: a number would read as any value at all.
        return value.ValueKind == JsonValueKind.String && value.GetString() is { } name && Names<T>.All.Contains(name)
            ? Enum.Parse<T>(name)
            : throw new FormatException($"{key} is no {typeof(T).Name} name ({value.GetRawText()}).");
    }

    private static float? ReadOptionalFloat(JsonElement element, string key)
    {
        if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.Number
            && float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            && float.IsFinite(number)
            ? number
            : throw Missing(key, "a number");
    }

    private static DateTime ReadDate(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String
            && DateTime.TryParse(value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
        {
            return DateTime.SpecifyKind(date, DateTimeKind.Utc);
        }

        throw new FormatException($"{DATE_KEY} is no date ({value.GetRawText()}).");
    }

    private static FormatException Missing(string key, string expected) => new($"{key} is not {expected}.");

    private static void WriteFloat(Utf8JsonWriter writer, string key, float? value)
    {
        writer.WritePropertyName(key);
        if (value is { } number && float.IsFinite(number))
        {
            DecimalPointConverter<float>.WriteValue(writer, number);
        }
        else
        {
            // A mean of no hits, or a value that is no number, is none.
            writer.WriteNullValue();
        }
    }

    private static bool MoveAside(string path, string fault) => AsideFile.TryMove(path, UtcNow(), fault, CORRUPT_LOG, CORRUPT_LEFT_LOG);

    // The records left out are the player's all the same: the file as it was goes aside before it is rewritten without them.
    private static bool KeepAside(string path, byte[] bytes)
    {
        try
        {
            var aside = AsideFile.Copy(path, bytes, UtcNow());
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, RECORDS_KEPT_LOG, path, aside));
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, RECORDS_LEFT_LOG, path, error.Message));
            return false;
        }
    }

    private static class Names<T>
        where T : struct, Enum
    {
        public static readonly HashSet<string> All = new(Enum.GetNames<T>(), StringComparer.Ordinal);
    }
}
