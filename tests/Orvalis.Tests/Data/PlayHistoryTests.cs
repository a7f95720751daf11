/*
 * Tests PlayHistory against a real file in a temporary data folder, either by appending records
 * and loading them again or by placing hand-made JSON at FilePath and watching what Load and
 * Append make of it. The constructor pins PlayHistory.UtcNow, which feeds both the play ids and
 * the names of files moved aside, so both can be checked literally. UtcNow and BeforeReplace are
 * static hooks, so Dispose must restore them before another test uses the history.
 */
using System.Text.Json.Nodes;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Tests.Data;

/// <summary>The play history file: what it keeps, how it survives a crash, and what it does with a file or record it cannot use.</summary>
public sealed class PlayHistoryTests : IDisposable
{
    /// <summary>
    /// Play(n) is dated n minutes after this, so Play(1) reads 2026-03-01T09:01:00.000Z in the
    /// file. This is apart from the pinned clock, which marks when a play is appended.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    private readonly SaveFolder saves = new();
    private readonly CaptureLogSink log = new();

    /// <summary>
    /// This instant gives the id 1772600767000 (milliseconds since 1970) and the suffix
    /// 20260304050607 that tests below expect.
    /// </summary>
    public PlayHistoryTests() => PlayHistory.UtcNow = static () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public void Dispose()
    {
        PlayHistory.UtcNow = static () => DateTime.UtcNow;
        PlayHistory.BeforeReplace = null;
        log.Dispose();
        saves.Dispose();
    }

    private string FilePath => Path.Combine(saves.Root, PlayHistory.FILE_NAME);

    /// <summary>
    /// The score equals n, so a list of scores tells which plays were kept and in what order.
    /// </summary>
    public static PlayRecord Play(int n, int song = 1001, Difficulty difficulty = Difficulty.EASY) => new()
    {
        date = Start.AddMinutes(n),
        songId = song,
        difficulty = difficulty,
        score = n,
        rank = PlayRank.B,
        great = 100,
        nice = 20,
        bad = 3,
        miss = 1,
        meanErrorMs = 4.25f,
        spreadMs = 18.5f,
        offsetMs = -10f,
        soundLatencyMs = 35.5f,
        fps = 60,
    };

    [Fact]
    public void AThousandAndOneAppendsKeepTheNewestThousand()
    {
        // The loop includes KEEP itself, so it appends KEEP + 1 plays. Play 0 is dropped, leaving
        // scores 1 to KEEP.
        for (var n = 0; n <= PlayHistory.KEEP; n++)
        {
            Assert.True(PlayHistory.Append(Play(n)));
        }

        var kept = PlayHistory.Load();

        Assert.Equal(PlayHistory.KEEP, kept.Count);
        Assert.Equal(1, kept[0].score);
        Assert.Equal(PlayHistory.KEEP, kept[^1].score);
        Assert.Empty(Directory.GetFiles(saves.Root, "*" + AtomicFile.TEMPORARY_SUFFIX));
    }

    [Fact]
    public void EachPlayIsMarkedLaterThanTheOneBeforeItEvenWhenTheClockIsSetBack()
    {
        var clock = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        // The lambda captures the variable, so each later change of clock is seen by the next
        // Append.
        PlayHistory.UtcNow = () => clock;
        var marks = new List<long>();
        // The clock stands still, goes on a minute, then goes back an hour twice. The first two
        // ids are the clock's own milliseconds; for the last two the clock is behind, so each id
        // is the previous one plus 1: 1772600827001, then 1772600827002.
        foreach (var minutes in new[] { 0, 1, -60, -60 })
        {
            clock = clock.AddMinutes(minutes);
            var play = Play(marks.Count);
            PlayHistory.Append(play);
            // Append writes the id into the record it is given, so it can be read only after the
            // call.
            marks.Add(play.playId);
        }

        Assert.Equal(marks, PlayHistory.Load().Select(r => r.playId));
        Assert.Equal([1772600767000, 1772600827000, 1772600827001, 1772600827002], marks);

        // A history written before plays were marked reads with no marks.
        var file = JsonNode.Parse(File.ReadAllText(FilePath))!.AsArray();
        file[0]!.AsObject().Remove(PlayHistory.PLAY_ID_KEY);
        File.WriteAllText(FilePath, file.ToJsonString());
        Assert.Equal(0, PlayHistory.Load()[0].playId);
    }

    [Fact]
    public void DatesAndNonesReadBackAsWritten()
    {
        // A local time with milliseconds shows that the conversion to UTC keeps the fraction. The
        // expected values are computed with ToUniversalTime, so the test holds in any time zone.
        var local = new DateTime(2026, 5, 6, 7, 8, 9, 123, DateTimeKind.Local);
        var played = Play(1);
        // The mean error, spread and fps are left unset, to see that null is written as null and
        // not as zero.
        var blank = new PlayRecord { date = local, songId = 1002, difficulty = Difficulty.HARD, rank = PlayRank.E, miss = 88, soundLatencyMs = -4.5f };
        PlayHistory.Append(played);
        PlayHistory.Append(blank);

        var loaded = PlayHistory.Load();

        // Every field but the date, whose kind the history makes UTC: the dates are checked on their own.
        Assert.Equal(FieldsButTheDate(played), FieldsButTheDate(loaded[0]));
        Assert.Equal(FieldsButTheDate(blank), FieldsButTheDate(loaded[1]));
        Assert.Equal([played.date, local.ToUniversalTime()], loaded.Select(r => r.date));
        Assert.All(loaded, r => Assert.Equal(DateTimeKind.Utc, r.date.Kind));
        var file = JsonNode.Parse(File.ReadAllText(FilePath))!.AsArray();
        // The literal fixes the member order, the enum names and the form of the numbers. The id
        // ends in 001 because the clock is pinned and this is the second play.
        Assert.Equal(
            "{\"date\":\"" + local.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + ".123Z\",\"songId\":1002,\"difficulty\":\"HARD\",\"score\":0,\"rank\":\"E\","
            + "\"great\":0,\"nice\":0,\"bad\":0,\"miss\":88,\"meanErrorMs\":null,\"spreadMs\":null,\"offsetMs\":0.0,\"soundLatencyMs\":-4.5,\"fps\":null,\"playId\":1772600767001}",
            file[1]!.ToJsonString());
    }

    [Fact]
    public void ACrashBeforeTheFileIsReplacedLosesNoEarlierPlay()
    {
        for (var n = 0; n < 3; n++)
        {
            PlayHistory.Append(Play(n));
        }

        var before = SaveFolder.Bytes(FilePath);
        // The hook runs once the new content is in the temporary file but before it takes the real
        // file's place, so throwing here stops the write at its last step.
        PlayHistory.BeforeReplace = _ => throw new IOException("killed before the rename");

        Assert.False(PlayHistory.Append(Play(3)));

        Assert.Equal(before, SaveFolder.Bytes(FilePath));
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.False(File.Exists(FilePath + AtomicFile.TEMPORARY_SUFFIX));

        // A process killed outright leaves its half-written temporary file behind; the next play writes over it.
        PlayHistory.BeforeReplace = null;
        saves.Place(FilePath + AtomicFile.TEMPORARY_SUFFIX, "[{\"date\":\"2026-");
        Assert.True(PlayHistory.Append(Play(4)));
        // Play 3 is missing: an append that failed is not kept for a later one to write.
        Assert.Equal([0, 1, 2, 4], PlayHistory.Load().Select(r => r.score));
    }

    /// <summary>
    /// The cases are an empty file, a truncated one, and two that are valid JSON but not an array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[{\"date\":")]
    [InlineData("{\"records\":[]}")]
    [InlineData("null")]
    public void AFileThatDoesNotReadIsMovedAsideAndANewHistoryStarts(string content)
    {
        saves.Place(FilePath, content);

        Assert.Empty(PlayHistory.Load());
        // Load only reads: the bad file stays where it is until an append needs its place.
        Assert.Equal(content, SaveFolder.Bytes(FilePath));

        Assert.True(PlayHistory.Append(Play(7)));

        var aside = FilePath + AsideFile.CORRUPT_INFIX + "20260304050607";
        Assert.Equal(content, SaveFolder.Bytes(aside));
        Assert.Equal([7], PlayHistory.Load().Select(r => r.score));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(aside, StringComparison.Ordinal));

        // The clock has not moved, so the second bad file would get the same name; it takes the
        // suffix "-2" and the first copy survives.
        saves.Place(FilePath, "no");
        PlayHistory.Append(Play(8));
        Assert.Equal("no", SaveFolder.Bytes(aside + "-2"));
    }

    [Fact]
    public void AnUnusableRecordIsLeftOutAndTheRestKept()
    {
        var good = RecordText(Play(1));
        // Each entry breaks one thing in a valid record. The replacements rely on the exact text
        // RecordText gives: if the written form changed, a replacement would match nothing, the
        // record would load as good and the counts below would fail. Miss measures may be absent,
        // as in the good record, but not null, out of order, negative or fractional.
        string[] bad =
        [
            good.Replace("\"EASY\"", "\"NORMAL\"", StringComparison.Ordinal),
            good.Replace("\"EASY\"", "0", StringComparison.Ordinal),
            good.Replace("\"rank\":\"B\"", "\"rank\":\"Q\"", StringComparison.Ordinal),
            good.Replace("\"score\":1,", "", StringComparison.Ordinal),
            good.Replace("\"score\":1", "\"score\":\"1\"", StringComparison.Ordinal),
            good.Replace("2026-03-01T09:01:00.000Z", "yesterday", StringComparison.Ordinal),
            good.Replace("\"fps\":60", "\"fps\":59.5", StringComparison.Ordinal),
            WithMisses(good, "[4,2]"),
            WithMisses(good, "[-1]"),
            WithMisses(good, "[1.5]"),
            WithMisses(good, "\"3\""),
            WithMisses(good, "null"),
            "42",
        ];
        // The bad records stand between two good ones, so the load has to go on past every one of
        // them.
        var original = "[" + string.Join(",", bad.Prepend(good).Append(RecordText(Play(2)))) + "]";
        saves.Place(FilePath, original);

        Assert.Equal([1, 2], PlayHistory.Load().Select(r => r.score));
        // Each bad record costs one warning, and there is no error because the file as a whole
        // reads.
        Assert.Equal(bad.Length, log.Messages(LogLevel.Warning).Count());
        Assert.Empty(log.Messages(LogLevel.Error));

        // The play's entry writes the history without them, after the file as it was is kept aside.
        PlayHistory.Append(Play(3));
        Assert.Equal([1, 2, 3], PlayHistory.Load().Select(r => r.score));
        Assert.Equal(original, SaveFolder.Bytes(Assert.Single(Directory.GetFiles(saves.Root, "*" + AsideFile.CORRUPT_INFIX + "*"))));
    }

    [Fact]
    public void AHistoryThatCannotBeWrittenIsLoggedAndNothingThrows()
    {
        // A directory at the history's path makes the write fail.
        Directory.CreateDirectory(FilePath);

        Assert.False(PlayHistory.Append(Play(1)));

        Assert.Single(log.Messages(LogLevel.Error));
        Assert.False(File.Exists(FilePath + AtomicFile.TEMPORARY_SUFFIX));
    }

    [Fact]
    public void RecentScoresAreTheNewestOfOneSongAndDifficultyOldestFirst()
    {
        for (var n = 1; n <= 30; n++)
        {
            // Multiples of 3 are song 1002 and even numbers are HARD. Song 1001 on EASY is
            // therefore 1, 5, 7, 11, 13, 17, 19, 23, 25, 29, and the newest four are 19 to 29.
            PlayHistory.Append(Play(n, song: n % 3 == 0 ? 1002 : 1001, difficulty: n % 2 == 0 ? Difficulty.HARD : Difficulty.EASY));
        }

        Assert.Equal([19, 23, 25, 29], PlayHistory.RecentScores(1001, Difficulty.EASY, 4));
        // Only the five multiples of 6 match, so asking for 20 returns just those.
        Assert.Equal([6, 12, 18, 24, 30], PlayHistory.RecentScores(1002, Difficulty.HARD, 20));
        Assert.Empty(PlayHistory.RecentScores(1003, Difficulty.EASY, 20));
    }

    [Fact]
    public void TheLastPlaysMissesAreThoseOfTheNewestRecordOfTheSongAtTheDifficultyOlderRecordsHavingNone()
    {
        var older = Play(1);
        var hard = Play(2, difficulty: Difficulty.HARD);
        hard.missMeasures = [7];
        var newer = Play(3);
        newer.missMeasures = [0, 4, 4, 12];
        var other = Play(4, song: 1002);
        other.missMeasures = [1];
        // The newest record of all belongs to another song and a HARD play lies between the two
        // EASY ones, so both song and difficulty must be matched.
        foreach (var play in new[] { older, hard, newer, other })
        {
            PlayHistory.Append(play);
        }

        Assert.Equal([0, 4, 4, 12], PlayHistory.LastMissMeasures(1001, Difficulty.EASY));
        Assert.Equal([7], PlayHistory.LastMissMeasures(1001, Difficulty.HARD));
        Assert.Empty(PlayHistory.LastMissMeasures(1003, Difficulty.EASY));

        // A record from before the misses were kept reads without them, and writes none back.
        saves.Place(FilePath, "[" + RecordText(older) + "]");
        Assert.Null(Assert.Single(PlayHistory.Load()).missMeasures);
        // The record holds null, but the caller gets an empty list.
        Assert.Empty(PlayHistory.LastMissMeasures(1001, Difficulty.EASY));
        Assert.DoesNotContain(PlayHistory.MISS_MEASURES_KEY, RecordText(older), StringComparison.Ordinal);
        Assert.Contains("\"missMeasures\":[0,4,4,12]", RecordText(newer), StringComparison.Ordinal);
    }

    /// <summary>
    /// Cuts the closing brace and adds the member at the end. The record must not have the member
    /// already, or it would appear twice.
    /// </summary>
    private static string WithMisses(string record, string misses) => record[..^1] + ",\"" + PlayHistory.MISS_MEASURES_KEY + "\":" + misses + "}";

    /// <summary>
    /// Uses the history's own writer, then parses and prints again, which gives compact text the
    /// tests can edit or search.
    /// </summary>
    private static string RecordText(PlayRecord record) =>
        JsonNode.Parse(PlayHistory.ToUtf8([record]))!.AsArray()[0]!.ToJsonString();

    /// <summary>
    /// Reflection makes a public field added to PlayRecord part of the comparison without a change
    /// here.
    /// </summary>
    private static object?[] FieldsButTheDate(PlayRecord record) =>
        [.. typeof(PlayRecord).GetFields().Where(f => f.Name != nameof(PlayRecord.date)).Select(f => f.GetValue(record))];
}
