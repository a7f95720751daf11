/*
 * Checks what the history command prints, its exit codes and what it leaves on disk. Tests store
 * plays with PlayHistory.Append or place a broken file, call the command through Run, then compare
 * the code and the two captured texts. xUnit builds a new instance per test, so a test starts with
 * its own empty folder, removed again by Dispose.
 */
using System.Text.Json.Nodes;
using Orvalis.Commands;
using Orvalis.Data;
using Orvalis.Select;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Commands;

/// <summary>The history command over a play history in a data folder of its own.</summary>
public sealed class HistoryCommandTests : IDisposable
{
    private readonly SaveFolder saves = new();

    public void Dispose() => saves.Dispose();

    private string FilePath => Path.Combine(saves.Root, PlayHistory.FILE_NAME);

    [Fact]
    public void EachPlayIsALineNewestFirstAndNoneReadsAsADash()
    {
        PlayHistory.Append(PlayHistoryTests.Play(1));
        // Nulls and zero differ: the three null fields print as "-", while an offset of 0 is a
        // value and prints as "0.0 ms".
        var bare = PlayHistoryTests.Play(2, song: 1002, difficulty: Difficulty.HARD);
        bare.meanErrorMs = null;
        bare.spreadMs = null;
        bare.fps = null;
        bare.offsetMs = 0f;
        PlayHistory.Append(bare);

        var (code, output, _) = Run("history");

        Assert.Equal(0, code);
        // The number given to Play sets both the minute and the score, so play 2 comes first. The
        // text rounds the stored mean of 4.25 to +4.3, sign included; the JSON keeps 4.25.
        Assert.Equal(
            [
                "2026-03-01T09:02:00Z  1002  HARD        2  B    GREAT 100 NICE 20 BAD 3 MISS 1  mean -  spread -  offset 0.0 ms  fps -",
                "2026-03-01T09:01:00Z  1001  EASY        1  B    GREAT 100 NICE 20 BAD 3 MISS 1  mean +4.3 ms  spread 18.5 ms  offset -10.0 ms  fps 60",
            ],
            Lines(output));
    }

    [Fact]
    public void JsonHoldsEveryFieldOfTheRecordAndSongPicksOneSong()
    {
        // Odd plays go to song 1001, so filtering on it leaves plays 3 and 1, in that order.
        for (var n = 1; n <= 4; n++)
        {
            PlayHistory.Append(PlayHistoryTests.Play(n, song: n % 2 == 0 ? 1002 : 1001));
        }

        var (code, output, _) = Run("history", "--json", "--song", "1001");

        Assert.Equal(0, code);
        var rows = JsonNode.Parse(output)!.AsArray();
        Assert.Equal([3, 1], rows.Select(r => (int)r!["score"]!));

        // Each play's mark is later than the one before it.
        Assert.True((long)rows[0]!["playId"]! > (long)rows[1]!["playId"]!);
        // The mark differs from run to run, so it is taken out before the exact comparison, which
        // also fixes field order and number format.
        rows[0]!.AsObject().Remove("playId");
        Assert.Equal(
            "{\"date\":\"2026-03-01T09:03:00.000Z\",\"songId\":1001,\"difficulty\":\"EASY\",\"score\":3,\"rank\":\"B\",\"great\":100,\"nice\":20,\"bad\":3,\"miss\":1,"
            + "\"meanErrorMs\":4.25,\"spreadMs\":18.5,\"offsetMs\":-10.0,\"soundLatencyMs\":35.5,\"fps\":60}",
            rows[0]!.ToJsonString());
        Assert.Equal(4, Lines(Run("history").Output).Length);
    }

    [Theory]
    [InlineData("", "history")]
    [InlineData("[]\n", "history", "--json")]
    [InlineData("[]\n", "history", "--song", "1001", "--json")]
    public void AnEmptyHistoryPrintsNothingAndWritesNothing(string expected, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal((0, expected, ""), (code, output, error));
        // Reading an absent history must not create its file.
        Assert.Empty(Directory.GetFileSystemEntries(saves.Root));
    }

    [Theory]
    [InlineData("--song", "one")]
    [InlineData("--song")]
    [InlineData("--song", "1.5")]
    [InlineData("--all")]
    public void ABadArgumentIsAUsageError(params string[] rest)
    {
        // With a play stored, empty output shows that the bad argument stopped the listing.
        PlayHistory.Append(PlayHistoryTests.Play(1));

        var (code, output, error) = Run(["history", .. rest]);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains(HistoryCommand.USAGE, error);
    }

    [Fact]
    public void AHistoryThatDoesNotReadIsToldAndLeftWhereItIs()
    {
        // JSON cut off after its first key, so parsing fails.
        saves.Place(FilePath, "{\"oops\":");

        var (code, output, error) = Run("history");

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains(FilePath, error);
        // The file must be neither deleted, renamed nor joined by a backup copy.
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(saves.Root));
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline, so the array length is the
    /// number of printed rows.
    /// </summary>
    private static string[] Lines(string text) => text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = HistoryCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
