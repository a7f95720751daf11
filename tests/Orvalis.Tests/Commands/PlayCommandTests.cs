using System.Text.Json;
using System.Globalization;
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.Commands;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Commands;

/// <summary>
/// Plays through the play command, headless at 1000 frames a second, as a chart author checks a
/// chart with a scripted hand: the judgement of a press by how late it comes, holds held and let go.
/// </summary>
public sealed class PlayCommandTests : IDisposable
{
    // One tap at 0 s; one hold from 0 s to 1.5 s (a measure of four sixteenths at 120 BPM lasts 2 s).
    private const string TAP = "#BPM 120\n1000,\n0000,\n";
    /// <summary>
    /// The 3 opens the hold in the first of four cells and the 4 closes it in the last, which
    /// begins 3 × 0.5 s = 1.5 s into the measure.
    /// </summary>
    private const string HOLD = "#BPM 120\n3004,\n0000,\n";

    private readonly SaveFolder saves = new();
    /// <summary>
    /// A random name keeps cases and parallel runs from writing over one another's chart and replay
    /// files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvalis-play-" + Guid.NewGuid().ToString("N"));

    public PlayCommandTests()
    {
        Directory.CreateDirectory(folder);
        ABStockManager.Reset();
    }

    public void Dispose()
    {
        ABStockManager.Reset();
        saves.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The rows fall inside the judgement windows, not on their edges. At 250 ms the press comes
    /// too late to be matched with the tap, so no event is listed, yet the note still counts as one
    /// miss in the totals.
    /// </summary>
    [Theory]
    [InlineData(0.030, "GREAT")]
    [InlineData(0.065, "NICE")]
    [InlineData(0.120, "BAD")]
    [InlineData(0.250, null)]
    public void ATapIsJudgedByHowLateItComes(double late, string? expected)
    {
        var play = Play(TAP, $"{S(late)} key F down\n{S(late + 0.05)} key F up");

        var events = play["events"]!.AsArray();
        if (expected is null)
        {
            Assert.Empty(events);
            Assert.Equal(1, (int)play["miss"]!);
        }
        else
        {
            Assert.Equal(expected, (string)Assert.Single(events)!["result"]!);
            // Totals are keyed by the lower-case name of the result, so GREAT is looked up as
            // "great".
            Assert.Equal(1, (int)play[expected.ToLowerInvariant()]!);
        }
    }

    [Theory]
    [InlineData(1.5, "GREAT,GREAT", 2)]
    [InlineData(1.2, "GREAT,MISS", 1)]
    public void AHoldHeldToItsEndIsTwoJudgementsAndLetGoEarlyItsEndIsAMiss(double release, string expected, int bestCombo)
    {
        var play = Play(HOLD, $"0 key J down\n{S(release)} key J up");

        Assert.Equal(expected, string.Join(",", play["events"]!.AsArray().Select(e => (string)e!["result"]!)));
        Assert.Equal(["HOLD_START", "HOLD_END"], play["events"]!.AsArray().Select(e => (string)e!["type"]!));
        Assert.Equal(bestCombo, (int)play["bestCombo"]!);
    }

    [Fact]
    public void ATouchReplayFlicksAndTapsLikeFingers()
    {
        // A tap by touch at 0 s, then at 1 s a flick: a touch that moves fast in its second frame.
        var play = Play("#BPM 120\n1020,\n0000,\n", "0 touch 2 began 540 1400\n0.05 touch 2 ended\n1 touch 3 began 540 1400\n1.002 touch 3 moved 540 1000\n1.05 touch 3 ended");

        // The flick stands in the third cell, 2 × 0.5 s = 1 s. Touch 3 lands at that moment and
        // travels 400 units within 2 ms, which is two frames at the helper's 1000 frames a second.
        Assert.Equal(["TAP GREAT", "FLICK GREAT"], play["events"]!.AsArray().Select(e => $"{e!["type"]} {e["result"]}"));
    }

    [Fact]
    public void TimedTo1msAPressAndReleaseInsideOneFrameAreBothJudged()
    {
        // Pressed 3 ms after the note and let go 6 ms later: both within one frame of a sixtieth.
        const string script = "0.003 key F down\n0.009 key F up";

        // A frame at 60 a second lasts about 16.7 ms, so the press at 3 ms and the release at 9 ms
        // share one. With 1 ms precision neither may swallow the other.
        var tap = Play(TAP, script, "--fps", "60", "--precision", "1ms");
        var hold = Play(HOLD, script, "--fps", "60", "--precision", "1ms");

        Assert.Equal("GREAT", (string)Assert.Single(tap["events"]!.AsArray())!["result"]!);

        // The release is seen at its own time: the hold lets go long before its end.
        var judged = hold["events"]!.AsArray();
        Assert.Equal(["HOLD_START GREAT", "HOLD_END MISS"], judged.Select(e => $"{e!["type"]} {e["result"]}"));
        // The end is judged at the release, at 9 ms plus at most about one 1 ms step, and not at
        // the next frame boundary near 16.7 ms.
        Assert.InRange((double)judged[1]!["time"]!, 0.009, 0.0101);
    }

    [Fact]
    public void TimedTo1msAReplayIsJudgedAlikeAtAnyFrameRate()
    {
        // Presses off any frame grid, by key and touch: a tap, a flick, a hold let go late, a late tap.
        const string chart = "#BPM 120\n1020,\n1000,\n3004,\n0010,\n";
        // At 2 s a measure, the chart asks for a tap at 0 s, a flick at 1 s, a tap at 2 s, a hold
        // from 4 s to 5.5 s and a tap at 7 s. Here a key press plays the flick and a touch plays
        // the tap at 2 s, about 79 ms early.
        const string script = """
            0.0417 key F down
            0.0993 key F up
            1.0489 key K down
            1.0731 key K up
            1.9213 touch 2 began 540 1400
            2.0377 touch 2 ended
            3.9688 key J down
            5.5509 key J up
            7.0819 touch 0 began 540 1400
            7.0853 touch 0 moved 540 1398
            7.2011 touch 0 ended
            """;

        // The time is part of each compared string, so two runs that agree on the results but not
        // on the moment of judgement would differ.
        string[] Judgements(int fps) => Play(chart, script, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--precision", "1ms")["events"]!
            .AsArray().Select(e => $"{e!["time"]} {e["note"]} {e["type"]} {e["result"]}").ToArray();

        var at60 = Judgements(60);
        // Three taps, one flick and the two ends of the hold make six. Checking the count first
        // keeps empty lists from passing as equal.
        Assert.Equal(6, at60.Length);
        Assert.Equal(at60, Judgements(30));
        Assert.Equal(at60, Judgements(144));
    }

    // Practising at half speed, a press 30 ms of the song late is 60 ms late to the hands: NICE, as it
    // would be at full speed; its error is told in real time.
    [Theory]
    [InlineData("0.5", 0.030, "NICE", 60.0)]
    [InlineData("1.5", 0.030, "GREAT", 20.0)]
    public void AReplayAtAPracticeRateIsJudgedInRealTime(string rate, double late, string expected, double errorMs)
    {
        var play = Play(TAP, $"rate {rate}\n{S(late)} key F down\n{S(late + 0.05)} key F up");

        Assert.Equal(expected, (string)Assert.Single(play["events"]!.AsArray())!["result"]!);
        Assert.Equal(errorMs, (double)play["meanErrorMs"]!, 0.5);
        Assert.Equal(double.Parse(rate, CultureInfo.InvariantCulture), (double)play["rate"]!);
    }

    // A practice play of a shipped song: judged as any, counted nowhere.
    [Fact]
    public void APracticePlayIsJudgedAndLeavesNoGradeNorHistory()
    {
        var (code, output, error) = Run("play", "--song", "1001", "--difficulty", "EASY", "--auto", "--headless", "--fps", "15", "--rate", "1.5", "--json");

        Assert.True(code == 0, error);
        var play = JsonNode.Parse(output)!;
        Assert.Equal((1000000, 1.5), ((int)play["score"]!, (double)play["rate"]!));
        var grades = File.Exists(saves.GradeFile) ? JsonNode.Parse(File.ReadAllText(saves.GradeFile)) : null;
        Assert.Equal("[0,0]", grades?["1001"]?["playCounts"]?.ToJsonString() ?? "[0,0]");
        Assert.Equal("[0,0]", grades?["1001"]?["playScores"]?.ToJsonString() ?? "[0,0]");
        Assert.False(File.Exists(PlayHistory.FilePath), "the practice play was written to the history");
    }

    // Four measures of 2 s at 120 BPM, chart measure m from 2m s with m + 1 taps half a second apart;
    // or a tap at 0 s and a hold from 1.5 s in measure 0 to 3.5 s in measure 1, then a tap at 4 s.
    private const string STAIRS = "#BPM 120\n1000,\n1100,\n1110,\n1111,\n";
    private const string ACROSS = "#BPM 120\n1003,\n0004,\n1000,\n";

    // The automatic player plays only the section's notes: all GREAT, the score out of them alone,
    // nothing before or after it missed. Either end alone runs from the start or to the end.
    [Theory]
    [InlineData(STAIRS, "1", "2", 1, 2, 5, 2.0)]
    [InlineData(STAIRS, "2", null, 2, 3, 7, 4.0)]
    [InlineData(STAIRS, null, "1", 0, 1, 3, 0.0)]
    [InlineData(STAIRS, "0", "0", 0, 0, 1, 0.0)]
    [InlineData(ACROSS, "0", "0", 0, 0, 1, 0.0)]
    [InlineData(ACROSS, "1", "2", 1, 2, 1, 4.0)]
    public void AnAutomaticSectionPlayJudgesOnlyTheSectionsNotesAndScoresThemInFull(string chart, string? from, string? to, int first, int last, int notes, double firstNoteAt)
    {
        string[] section = [.. from is null ? [] : new[] { "--from-measure", from }, .. to is null ? [] : new[] { "--to-measure", to }];

        var play = PlayChart(chart, ["--auto", .. section]);

        var events = play["events"]!.AsArray();
        Assert.Equal(notes, events.Count);
        Assert.Equal(firstNoteAt, (double)events[0]!["time"]!, 0.01);
        Assert.Equal((1000000, notes, 0), ((int)play["score"]!, (int)play["great"]!, (int)play["miss"]!));
        Assert.Equal($"[{first},{last}]", play["section"]!.ToJsonString());
    }

    // A replay of a section play is played again as that section, at its rate; its events' times are the song's.
    [Theory]
    [InlineData("1")]
    [InlineData("0.5")]
    public void ASectionPlaysReplayIsPlayedAgainAsItsSection(string rate)
    {
        var play = Play(STAIRS, $"rate {rate}\nsection 1 1\n2 key F down\n2.05 key F up\n2.5 key F down\n2.55 key F up");

        Assert.Equal(["2 GREAT", "2.5 GREAT"], play["events"]!.AsArray().Select(e => $"{S(Math.Round((double)e!["time"]!, 1))} {e["result"]}"));
        Assert.Equal((1000000, 0), ((int)play["score"]!, (int)play["miss"]!));
    }

    [Theory]
    [InlineData(2, "--from-measure 3 --to-measure 1", "--from-measure 3 comes after --to-measure 1")]
    [InlineData(2, "--from-measure -1", "--from-measure needs a chart measure")]
    [InlineData(2, "--to-measure two", "--to-measure needs a chart measure")]
    [InlineData(1, "--from-measure 4", "measure 4 is not one of them")]
    [InlineData(1, "--from-measure 1 --to-measure 9", "the chart has measures 0 to 3; measure 9 is not one of them")]
    [InlineData(1, "--chart-of-gaps --from-measure 1 --to-measure 2", "measures 1 to 2 have no note to play")]
    [InlineData(1, "--chart-of-holds --from-measure 1 --to-measure 1", "measures 1 to 1 have no note to play")]
    public void ASectionThePlayCannotHaveIsRefused(int code, string args, string expected)
    {
        var words = args.Split(' ').ToList();
        var chart = words.Remove("--chart-of-gaps") ? "#BPM 120\n1000,\n0000,\n0000,\n1000,\n" : words.Remove("--chart-of-holds") ? ACROSS : STAIRS;
        var chartFile = Path.Combine(folder, "chart.txt");
        File.WriteAllText(chartFile, chart);

        var (exit, _, error) = Run(["play", "--chart", chartFile, "--bpm", "120", "--auto", "--headless", .. words]);

        Assert.Equal(code, exit);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ASectionGoesWithAPlayNotAReplay()
    {
        var (exit, _, error) = Run("play", "--replay", "some.replay", "--from-measure", "1", "--headless");

        Assert.Equal(2, exit);
        Assert.Contains("a replay plays its own section", error);
    }

    // A section of a shipped song: judged in full by the automatic player, counted nowhere.
    [Fact]
    public void ASectionPlayOfASongLeavesNoGradeNorHistory()
    {
        var (code, output, error) = Run("play", "--song", "1001", "--difficulty", "EASY", "--auto", "--headless", "--from-measure", "4", "--to-measure", "7", "--json");

        Assert.True(code == 0, error);
        var play = JsonNode.Parse(output)!;
        Assert.Equal((1000000, "[4,7]"), ((int)play["score"]!, play["section"]!.ToJsonString()));
        var grades = File.Exists(saves.GradeFile) ? JsonNode.Parse(File.ReadAllText(saves.GradeFile)) : null;
        Assert.Equal("[0,0]", grades?["1001"]?["playCounts"]?.ToJsonString() ?? "[0,0]");
        Assert.False(File.Exists(PlayHistory.FilePath), "the section play was written to the history");
    }

    [Fact]
    public void TheJsonTellsTheMeanAndSpreadOfTheErrorsAndHowManyHitsWereEarlyAndLate()
    {
        // Four taps a beat apart, hit 30 ms early, 10 and 20 ms late and 60 ms early; the fifth missed.
        var chart = "#BPM 120\n1000100010001000,\n1000000000000000,\n";
        var play = Play(chart, "-0.03 key F down\n0.1 key F up\n0.51 key F down\n0.6 key F up\n1.02 key F down\n1.1 key F up\n1.44 key F down\n1.5 key F up");

        Assert.Equal((2, 2), ((int)play["early"]!, (int)play["late"]!));
        Assert.Equal(-15.0, (double)play["meanErrorMs"]!, 1);
        var spread = Math.Sqrt(new[] { -15.0, 25, 35, -45 }.Select(e => e * e).Average());
        Assert.Equal(spread, (double)play["spreadMs"]!, 1);
        Assert.Equal(1, (int)play["miss"]!);
        Assert.Equal(4, (int)play["bestCombo"]!);
    }

    [Fact]
    public void APlayWithoutHitsHasNoMeanNorSpreadInItsJson()
    {
        var play = Play(TAP, "");

        Assert.Equal(JsonValueKind.Null, play["meanErrorMs"]?.GetValueKind() ?? JsonValueKind.Null);
        // The indexer returns null both for a JSON null and for a missing key, so ContainsKey is
        // what proves that the field is written.
        Assert.True(play.AsObject().ContainsKey("spreadMs"));
        Assert.Equal((0, 0), ((int)play["early"]!, (int)play["late"]!));
    }

    /// <summary>
    /// Rows come from the shipped catalogue itself, so a song added there is tested on both
    /// difficulties without a change here.
    /// </summary>
    public static TheoryData<int, string> StarterCharts()
    {
        var data = new TheoryData<int, string>();
        foreach (var entry in CatalogueKit.LoadShipped())
        {
            data.Add(entry.infoData.itemId, "EASY");
            data.Add(entry.infoData.itemId, "HARD");
        }

        return data;
    }

    // A song of the catalogue is played from its bundles and recorded like a player's play. At the
    // lowest frame rate the game offers, where a press at the first frame after each note would be
    // up to 67 ms late: the automatic player's hits are judged at the notes' own times.
    [Theory]
    [MemberData(nameof(StarterCharts))]
    public void TheAutomaticPlayerPlaysEveryStarterChartAllGreat(int song, string difficulty)
    {
        var (code, output, error) = Run("play", "--song", song.ToString(CultureInfo.InvariantCulture), "--difficulty", difficulty, "--auto", "--headless", "--fps", "15", "--json");

        Assert.True(code == 0, error);
        var play = JsonNode.Parse(output)!;
        Assert.Equal((1000000, "T", 0, 0, 0), ((int)play["score"]!, (string)play["rank"]!, (int)play["nice"]!, (int)play["bad"]!, (int)play["miss"]!));
        Assert.Equal((0.0, 0, 0), ((double)play["meanErrorMs"]!, (int)play["early"]!, (int)play["late"]!));

        // Holds and all: not one note of a perfect play breaks its combo.
        Assert.Equal((int)play["great"]!, (int)play["bestCombo"]!);
        Assert.Contains($"\"{song}\":", File.ReadAllText(saves.GradeFile));
        var line = Assert.Single(PlayHistory.Load());
        Assert.Equal((1000000, PlayRank.T), (line.score, line.rank));
    }

    /// <summary>
    /// Upper-case words in the arguments are placeholders for files in the temporary folder.
    /// Replace is case-sensitive, so the option --chart itself is left alone.
    /// </summary>
    [Theory]
    [InlineData("--song 4242 --difficulty EASY --auto --headless", "no song with the id 4242")]
    [InlineData("--chart CHART --bpm 120 --replay REPLAY --headless", "Replay line 2")]
    [InlineData("--chart BAD --bpm 120 --auto --headless", "Chart line 2 \"#BPM fast\"")]
    [InlineData("--chart EMPTY --bpm 120 --auto --headless", "no notes to play")]
    public void WhatCannotBePlayedExitsWithOneAndSaysWhy(string args, string expected)
    {
        File.WriteAllText(Path.Combine(folder, "chart.txt"), TAP);
        File.WriteAllText(Path.Combine(folder, "bad.txt"), "#BPM 120\n#BPM fast\n1000,\n");
        File.WriteAllText(Path.Combine(folder, "empty.txt"), "#BPM 120\n0000,\n");
        File.WriteAllText(Path.Combine(folder, "replay.txt"), "orvalis-replay 1\nsong x\n");
        var words = args.Replace("CHART", Path.Combine(folder, "chart.txt")).Replace("BAD", Path.Combine(folder, "bad.txt"))
            .Replace("EMPTY", Path.Combine(folder, "empty.txt")).Replace("REPLAY", Path.Combine(folder, "replay.txt")).Split(' ');

        var (code, _, error) = Run(["play", .. words]);

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
    }

    // The tap chart at 120 BPM: its count-in starts at -6 s and it ends at 4 s, so its events may
    // come from -7 s to 64 s. The replay's first event is its line 5.
    [Theory]
    [InlineData("-7 key F down\n64 key F up", null)]
    [InlineData("-7.01 key F down", "the events of this chart come from -7 s to 64 s")]
    [InlineData("0 key F down\n64.01 key F up", "the events of this chart come from -7 s to 64 s")]
    [InlineData("1e30 key F down", "the events of this chart come from -7 s to 64 s")]
    public void AReplayWhoseEventsFallOutsideTheChartIsRefusedNamingTheLine(string events, string? expected)
    {
        var replayFile = Path.Combine(folder, "replay.txt");
        File.WriteAllText(Path.Combine(folder, "chart.txt"), TAP);
        File.WriteAllText(replayFile, $"orvalis-replay 1\nsong -1\ndifficulty EASY\noffset 0\n{events}\n");

        var (code, _, error) = Run("play", "--chart", Path.Combine(folder, "chart.txt"), "--bpm", "120", "--replay", replayFile, "--headless");

        if (expected is null)
        {
            Assert.True(code == 0, error);
            return;
        }

        var line = 5 + events.Count(c => c == '\n');
        Assert.Equal(1, code);
        Assert.StartsWith($"play: {replayFile}: Replay line {line} \"{events.Split('\n')[^1]}\": ", error);
        Assert.Contains(expected, error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    // Offsets that once moved the clock so far that the play ran for minutes, or for ever.
    [Theory(Timeout = 20_000)]
    [InlineData("-2147483649")]
    [InlineData("-10000000")]
    [InlineData("1e30")]
    [InlineData("100000")]
    public async Task AReplayWithAnOffsetTheSettingsDoNotKeepEndsAtOnceInOneLineNamingIt(string offset)
    {
        var replayFile = Path.Combine(folder, "far.replay");
        File.WriteAllText(replayFile, $"orvalis-replay 1\nsong 1001\ndifficulty EASY\noffset {offset}\n1.5 key F down\n1.55 key F up\n");

        var (code, _, error) = await Task.Run(() => Run("play", "--replay", replayFile, "--headless"), TestContext.Current.CancellationToken);

        Assert.Equal(1, code);
        Assert.Equal($"play: {replayFile}: Replay line 4 \"offset {offset}\": the timing offset is -20 to 20 ms", error.TrimEnd());
    }

    // A delay far past its music: the clock goes on with the frames after the music, but at a
    // thousand frames a second it stops moving in single precision long before the chart's end.
    [Fact(Timeout = 20_000)]
    public async Task AHeadlessPlayWhoseClockWouldNeverReachTheEndIsCutAndEnds()
    {
        var chartFile = Path.Combine(folder, "long.txt");
        var musicFile = Path.Combine(folder, "second.wav");
        File.WriteAllText(chartFile, "#BPM 120\n1000,\n#DELAY 100000\n0000,\n");
        File.WriteAllBytes(musicFile, WavEncoder.Pcm16(new float[AudioSystem.OUTPUT_RATE], 1, AudioSystem.OUTPUT_RATE));

        var (code, _, error) = await Task.Run(() => Run("play", "--chart", chartFile, "--bpm", "120", "--music", musicFile, "--auto", "--headless", "--fps", "1000"), TestContext.Current.CancellationToken);

        Assert.Equal(1, code);
        var cut = PlayCommand.CUT_MESSAGE[..PlayCommand.CUT_MESSAGE.IndexOf('{')];
        Assert.StartsWith("play: " + cut, error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public void AReplayPlayedInAWindowAtAnotherFrameRateThanItsOwnIsWarnedOf()
    {
        var chartFile = Path.Combine(folder, "chart.txt");
        var replayFile = Path.Combine(folder, "replay.txt");
        File.WriteAllText(chartFile, TAP);
        File.WriteAllText(replayFile, "orvalis-replay 1\nsong -1\ndifficulty EASY\noffset 0\nfps 120\n0 key F down\n");
        var error = new StringWriter();

        PlayCommand.Run(["play", "--chart", chartFile, "--bpm", "120", "--replay", replayFile], new StringWriter(), error, new UnopenedWindow());

        Assert.Contains($"{replayFile} was played at 120 frames a second, the window runs at {GameSettingValue.DEFAULT_FLAMELATE}", error.ToString());
    }

    // A window that closes before its first frame: what the command says before it opens is all there is.
    [Theory]
    [InlineData("2026-03-01-090000-chart-EASY.replay", true)]
    [InlineData("2026-03-01-090000-chart-EASY", true)]
    [InlineData("../Replays/2026-03-01-090000-chart-EASY.replay", false)]
    public void AReplayIsFoundByTheNameTheListingGivesIt(string given, bool found)
    {
        var chartFile = Path.Combine(folder, "chart.txt");
        File.WriteAllText(chartFile, TAP);
        Directory.CreateDirectory(ReplayStore.Folder);
        File.WriteAllText(Path.Combine(ReplayStore.Folder, "2026-03-01-090000-chart-EASY.replay"), "orvalis-replay 1\nsong -1\ndifficulty EASY\noffset 0\n0.03 key F down\n0.08 key F up\n");

        // A name with a folder in it is a path, never looked up in the replays' folder.
        var (code, output, error) = Run("play", "--chart", chartFile, "--bpm", "120", "--replay", given, "--headless", "--json");

        Assert.Equal(found ? 0 : 1, code);
        if (found)
        {
            Assert.Equal(1, (int)JsonNode.Parse(output)!["great"]!);
        }
        else
        {
            Assert.StartsWith($"play: cannot read {given}: ", error);
        }
    }

    private sealed class UnopenedWindow : PlayCommand.IPlayHost
    {
        public int Run(ScriptedInput? input, Action<Engine> setup, Func<bool> isOver, string? screenshot) => 0;
    }

    /// <summary>
    /// Runs one chart with one set of replay events and returns the JSON, failing with the
    /// command's own error text if it does not exit with 0. The events follow four header lines,
    /// where song -1 marks a chart that is not from the catalogue. Both files are overwritten on
    /// each call, so a test may play several times.
    /// </summary>
    private JsonNode Play(string chart, string events, params string[] more)
    {
        var chartFile = Path.Combine(folder, "chart.txt");
        var replayFile = Path.Combine(folder, "replay.txt");
        File.WriteAllText(chartFile, chart);
        File.WriteAllText(replayFile, $"orvalis-replay 1\nsong -1\ndifficulty EASY\noffset 0\n{events}\n");

        // The default rate is left out when the caller gives one, so --fps is never passed twice.
        string[] fps = more.Contains("--fps") ? [] : ["--fps", "1000"];
        var (code, output, error) = Run(["play", "--chart", chartFile, "--bpm", "120", "--replay", replayFile, "--headless", .. fps, "--json", "--events", .. more]);

        Assert.True(code == 0, error);
        return JsonNode.Parse(output)!;
    }

    // A chart played with the automatic player or other options, no replay.
    private JsonNode PlayChart(string chart, string[] more)
    {
        var chartFile = Path.Combine(folder, "chart.txt");
        File.WriteAllText(chartFile, chart);
        var (code, output, error) = Run(["play", "--chart", chartFile, "--bpm", "120", "--headless", "--fps", "1000", "--json", "--events", .. more]);

        Assert.True(code == 0, error);
        return JsonNode.Parse(output)!;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The replay needs a point as decimal separator whatever the culture of the machine.
    /// </summary>
    private static string S(double seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}
