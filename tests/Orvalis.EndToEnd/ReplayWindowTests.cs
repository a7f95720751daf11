using System.Diagnostics;
using System.Text.RegularExpressions;
using Orvalis.Data;
using Orvalis.InGame;

namespace Orvalis.EndToEnd;

/// <summary>
/// A chart played by hand in the real window (keys and the mouse through xdotool) writes its
/// replay; played headless, the replay is judged as the window's play was, note by note.
/// </summary>
public sealed partial class ReplayWindowTests(ShortSongs shortSongs) : IDisposable
{
    // Four measures of taps, a flick, a hold and taps again at 120 BPM: 8 s after the 6 s lead-in,
    // over the short music of a song at that tempo.
    private const string CHART = "#BPM 120\n1111,\n1212,\n3004,\n1111,\n";
    private const int MUSIC_OF_SONG = 1001;

    private const int TEST_LIMIT_MILLISECONDS = 150_000;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(60);

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-replay-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory(Timeout = TEST_LIMIT_MILLISECONDS)]
    [InlineData("frame")]
    [InlineData("1ms")]
    public async Task AHandPlayedInTheWindowIsJudgedAlikeWhenItsReplayIsPlayedHeadless(string precision)
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var chart = Path.Combine(temp, "short.txt");
        await File.WriteAllTextAsync(chart, CHART, TestContext.Current.CancellationToken);
        var data = new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = Path.Combine(temp, "data") };
        var music = shortSongs.MusicFile(MUSIC_OF_SONG);

        using var display = await VirtualDisplay.StartAsync();
        using var game = LiveGame.Start(["play", "--chart", chart, "--bpm", "120", "--music", music, "--precision", precision, "--events"], new Dictionary<string, string?>(data) { ["DISPLAY"] = display.Display });
        var hands = await WindowDriver.AttachAsync(display, game, Path.Combine(temp, "shots"));
        await game.WaitForAsync("FS : ", StartLimit);

        // From the chart's first measure on, a hand that keeps pressing until the play is over: taps
        // and holds by F and J, flicks by D and K, and mouse presses, each held for a few frames. The
        // result sequence after the last measure leaves the window open for more than a press.
        await game.WaitForAsync(JudgeFrame.LEAD_IN_END_LOG, StartLimit);
        string[] keys = ["f", "j", "d", "k"];
        var pressing = Stopwatch.StartNew();
        for (var i = 0; game.Count(JudgeFrame.GAME_END_LOG) == 0; i++)
        {
            Assert.True(pressing.Elapsed < PlayLimit, $"The play did not end within {PlayLimit.TotalSeconds:0} s of pressing.");
            if (i % 3 == 2)
            {
                await hands.PressAsync(540f, 1300f, 0.06);
            }
            else
            {
                await hands.HoldKeyAsync(keys[i % keys.Length], i % 5 == 0 ? 0.4 : 0.07);
            }

            await Task.Delay(90, TestContext.Current.CancellationToken);
        }

        Assert.Equal(0, await game.WaitForExitAsync(PlayLimit));
        var lines = game.Lines;
        var written = lines.Single(l => l.Contains("Replay written to ", StringComparison.Ordinal));
        var replay = written[(written.IndexOf("Replay written to ", StringComparison.Ordinal) + "Replay written to ".Length)..].TrimEnd('.');
        Assert.StartsWith(Path.Combine(temp, "data", ReplayStore.FOLDER), replay);
        Assert.Contains($"precision {precision}\n", await File.ReadAllTextAsync(replay, TestContext.Current.CancellationToken));
        var inWindow = Judgements(lines);
        Assert.Contains(inWindow, j => !j.EndsWith("MISS", StringComparison.Ordinal));

        var run = await GameProcess.RunAsync(
            "dotnet",
            [GameProcess.GameAssembly, "play", "--chart", chart, "--bpm", "120", "--music", music, "--replay", replay, "--headless", "--events"],
            data,
            PlayLimit);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(inWindow, Judgements(run.Stdout.Split('\n')));
    }

    // "note type result" of every judgement line the play printed.
    private static List<string> Judgements(IEnumerable<string> lines) =>
        lines.Select(l => JudgementLine().Match(l.Trim())).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    [GeneratedRegex(@"^-?[0-9.E-]+ (\d+ [A-Z_]+ (?:GREAT|NICE|BAD|MISS))$")]
    private static partial Regex JudgementLine();
}
