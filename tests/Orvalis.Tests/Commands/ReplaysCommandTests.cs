/*
 * Covers what happens to replays after they are recorded: which ones the store keeps, how the
 * replays command lists them, and how the play command runs one given nothing else. Store tests
 * build replays with Recorded and save them; command tests write replay text by hand and start the
 * command through one of the two Run overloads. Files go to a SaveFolder made for the case, and
 * the static bundle state is reset before and after it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.Commands;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Commands;

/// <summary>The replay folder (what it keeps), the replays command, and the play command given only a replay.</summary>
public sealed class ReplaysCommandTests : IDisposable
{
    /// <summary>
    /// A fixed UTC time makes the file names predictable, since they are built from date, song and
    /// difficulty.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    private readonly SaveFolder saves = new();

    public ReplaysCommandTests() => ABStockManager.Reset();

    public void Dispose()
    {
        ABStockManager.Reset();
        saves.Dispose();
    }

    [Fact]
    public void FiftyOnePlaysKeepTheNewestFiftyAndTheReplaysOfBestScores()
    {
        // Song 1001's best on EASY is 900000 and was played first; the second play's score is no best.
        var best = new Dictionary<(int, Difficulty), int> { [(1001, Difficulty.EASY)] = 900_000, [(1002, Difficulty.HARD)] = 0 };
        // Stands in for the grade lookup that Save uses to spare a best score's replay. Song 1003
        // has no entry and gives null, so its replays are kept by age alone.
        int? Best(int song, Difficulty difficulty) => best.TryGetValue((song, difficulty), out var score) ? score : null;
        ReplayStore.Save(Recorded(1001, Difficulty.EASY, Start, 900_000), Best);
        ReplayStore.Save(Recorded(1001, Difficulty.EASY, Start.AddMinutes(1), 800_000), Best);
        ReplayStore.Save(Recorded(1002, Difficulty.HARD, Start.AddMinutes(2), 0), Best);
        for (var i = 3; i < 51; i++)
        {
            ReplayStore.Save(Recorded(1003, Difficulty.EASY, Start.AddMinutes(i), 1000 * i), Best);
        }

        // The newest fifty are those of minutes 1 to 50. The one of minute 0 is older but holds
        // the best score of its song, which makes 51.
        Assert.Equal(51, ReplayStore.List().Count);

        // Two plays in the same second are two files.
        ReplayStore.Save(Recorded(1003, Difficulty.EASY, Start.AddMinutes(60), 1), Best);
        ReplayStore.Save(Recorded(1003, Difficulty.EASY, Start.AddMinutes(60), 2), Best);

        var kept = ReplayStore.List();
        // The two new replays and those of minutes 3 to 50 are now the newest fifty, and minute 0
        // is again kept on top of them. Minute 1 goes because 800000 is no best. Minute 2 goes
        // although its score equals the stored best, for that best is 0.
        Assert.Equal(51, kept.Count);
        Assert.Equal("20260301-090000-1001-EASY.replay", kept[^1].Name);
        Assert.DoesNotContain(kept, e => e.Name.StartsWith("20260301-090100", StringComparison.Ordinal));
        Assert.DoesNotContain(kept, e => e.Name.StartsWith("20260301-090200", StringComparison.Ordinal));
        // The second save within one second gets the suffix -2 and is listed before the first, as
        // the newer of the two.
        Assert.Equal(["20260301-100000-1003-EASY-2.replay", "20260301-100000-1003-EASY.replay"], kept.Take(2).Select(e => e.Name));
        // No temporary file of an atomic write may be left behind in the folder.
        Assert.Empty(Directory.GetFiles(ReplayStore.Folder, "*" + AtomicFile.TEMPORARY_SUFFIX));
    }

    [Fact]
    public void ReplaysListsEveryReplayNewestFirstAndSaysWhichDoesNotRead()
    {
        ReplayStore.Save(Recorded(1001, Difficulty.HARD, Start, 912_345));
        ReplayStore.Save(Recorded(1002, Difficulty.EASY, Start.AddHours(1), null));
        File.WriteAllText(Path.Combine(ReplayStore.Folder, "broken.replay"), "orvalis-replay 1\nsong 1001\ntempo 3\n");

        var (code, output, _) = Run(ReplaysCommand.Run, "replays", "--json");

        Assert.Equal(0, code);
        var rows = JsonNode.Parse(output)!.AsArray();
        // A row that could be read has no error, or a null one; the broken row is picked out by
        // the opposite test.
        var good = rows.Where(r => r!["error"] is null).ToArray();
        Assert.Equal(
            ["20260301-100000-1002-EASY.replay 2026-03-01T10:00:00Z 1002 EASY null", "20260301-090000-1001-HARD.replay 2026-03-01T09:00:00Z 1001 HARD 912345"],
            good.Select(r => $"{r!["file"]} {r["date"]} {r["song"]} {r["difficulty"]} {r["score"]?.ToString() ?? "null"}"));
        var broken = Assert.Single(rows, r => r!["error"] is not null)!;
        Assert.Equal("broken.replay", (string)broken["file"]!);
        Assert.Contains("Replay line 3", (string)broken["error"]!);

        var (_, text, _) = Run(ReplaysCommand.Run, "replays");
        Assert.Contains("20260301-090000-1001-HARD.replay  2026-03-01T09:00:00Z  1001  HARD  912345", text);
    }

    [Fact]
    public void PlayGivenOnlyAReplayPlaysItsSongAndWarnsOfAnotherFrameRate()
    {
        var file = Path.Combine(saves.Root, "auto.replay");
        // The replay holds no events: its "auto" line hands the play to the automatic player,
        // which is why a full score is expected. Song and difficulty come from the file too, since
        // the command line names neither.
        File.WriteAllText(file, "orvalis-replay 1\nsong 1001\ndifficulty EASY\noffset 0\nfps 30\nprecision frame\nauto\n");

        var (code, output, error) = Run(PlayCommand.Run, "play", "--replay", file, "--headless", "--fps", "240", "--json");

        Assert.True(code == 0, error);
        // The warning goes to the error stream, so the output still parses as JSON, and the play
        // goes on at the rate that was asked for.
        Assert.Contains($"play: warning: {file} was played at 30 frames a second, not 240", error);
        var play = JsonNode.Parse(output)!;
        Assert.Equal((1_000_000, 0), ((int)play["score"]!, (int)play["miss"]!));
        Assert.Contains("\"1001\":", File.ReadAllText(saves.GradeFile));

        // At its own frame rate there is nothing to warn of.
        var (again, _, quiet) = Run(PlayCommand.Run, "play", "--replay", file, "--headless");
        Assert.Equal(0, again);
        Assert.DoesNotContain("warning", quiet);
    }

    [Theory]
    [InlineData("song -1\ndifficulty EASY\noffset 0\n", "a replay of a chart of your own")]
    [InlineData("song 1001\ndifficulty EASY\noffset 0\nfps 30\nprecision 1ns\n1 key F down\n", "Replay line 6 \"precision 1ns\"")]
    [InlineData("song 1001\ndifficulty EASY\noffset 0\nscore many\n", "Replay line 5 \"score many\"")]
    [InlineData("song 1001\ndifficulty EASY\noffset 0\n1 key F down\n2 touch 0 moved 1 2\n", "Replay line 6 \"2 touch 0 moved 1 2\": finger 0 is not down")]
    public void AReplayThatCannotBePlayedIsRefusedByItsLineAndNothingIsPlayed(string body, string expected)
    {
        var file = Path.Combine(saves.Root, "bad.replay");
        File.WriteAllText(file, "orvalis-replay 1\n" + body);

        var (code, output, error) = Run(PlayCommand.Run, "play", "--replay", file, "--headless");

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.Empty(output);
        // No grade file means that the replay was refused before a play could be recorded.
        Assert.False(File.Exists(saves.GradeFile));
    }

    /// <summary>
    /// Builds a replay as if it had just been recorded. A single key press is enough, because the
    /// store tests look at the date, song, difficulty and score and never play it.
    /// </summary>
    private static Replay Recorded(int song, Difficulty difficulty, DateTime date, int? score) =>
        new(song, difficulty, 0f, [new Replay.Event(1.5, Replay.Kind.KeyDown, KeyCode.F, 0, default, 0)])
        {
            Fps = 60,
            Precision = InputPrecision.Frame,
            Date = date,
            Score = score,
        };

    /// <summary>
    /// PlayCommand.Run has an optional host parameter, and a method passed as a delegate keeps its
    /// optional parameters. It therefore needs this overload with four, which passes null for the
    /// host; ReplaysCommand.Run fits the one below.
    /// </summary>
    private static (int Code, string Output, string Error) Run(Func<IReadOnlyList<string>, TextWriter, TextWriter, PlayCommand.IPlayHost?, int> command, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = command(args, output, error, null);
        return (code, output.ToString(), error.ToString());
    }

    private static (int Code, string Output, string Error) Run(Func<IReadOnlyList<string>, TextWriter, TextWriter, int> command, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = command(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
