using System.Globalization;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Scenes;

namespace Orvalis.EndToEnd;

/// <summary>
/// A play whose window is closed midway keeps its replay, marked as left; watched again in the
/// window, the replay wears its mark and opens its own menu on Escape, and writes nothing when
/// its window is closed in turn. A replay left for the result from its menu shows the result with
/// the song's jacket.
/// </summary>
public sealed class ReplayCloseWindowTests(ShortSongs shortSongs) : IDisposable
{
    // Taps and holds over four measures at 120 BPM: 8 s after the 6 s lead-in.
    private const string CHART = "#BPM 120\n1111,\n1212,\n3004,\n1111,\n";
    private const int MUSIC_OF_SONG = 1001;
    private const int LEFT_EXIT_CODE = 1;

    private const int TEST_LIMIT_MILLISECONDS = 150_000;

    // The song's chart runs 72 s after its lead-in, by the automatic player's hand, before it is watched.
    private const int SONG_TEST_LIMIT_MILLISECONDS = 240_000;
    private static readonly TimeSpan SongLimit = TimeSpan.FromSeconds(150);

    // The result's curtain and its music: the panel stands still after this.
    private static readonly TimeSpan ResultSettles = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ExitLimit = TimeSpan.FromSeconds(30);

    // The mark between the pause button and the score, and the menu's box, on the design canvas.
    private static readonly (float Left, float Top, float Right, float Bottom) MarkArea = (380f, 80f, 700f, 160f);
    private static readonly (float Left, float Top, float Right, float Bottom) MenuArea = (200f, 600f, 880f, 1300f);

    // The result's jacket, left of its rank.
    private static readonly (float Left, float Top, float Right, float Bottom) JacketArea = (250f, 270f, 470f, 490f);

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "replay");

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-replay-close-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory(Timeout = TEST_LIMIT_MILLISECONDS)]
    [InlineData(0, "jp")]
    [InlineData(1, "en")]
    public async Task AWindowClosedMidPlayKeepsTheReplayWhichIsWatchedWithItsMarkAndMenu(int languageType, string language)
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var ct = TestContext.Current.CancellationToken;
        var chart = Path.Combine(temp, "short.txt");
        await File.WriteAllTextAsync(chart, CHART, ct);
        var data = Path.Combine(temp, "data");
        var keepbox = Directory.CreateDirectory(Path.Combine(data, "Keepbox")).FullName;
        await File.WriteAllTextAsync(
            Path.Combine(keepbox, "GameSetting.json"),
            "{\"GameSetting\":{\"masterVol\":0.0,\"bgmVol\":-5.0,\"seVol\":-10.0,\"isSETimingOperation\":true,"
            + $"\"flamelate\":60,\"flamelateIndex\":2,\"isEffect\":true,\"gosaOffset\":0.0,\"frickSensitivity\":500,\"languageType\":{languageType}}},\"Error\":0}}",
            ct);
        string[] song = ["play", "--chart", chart, "--bpm", "120", "--music", shortSongs.MusicFile(MUSIC_OF_SONG)];
        using var display = await VirtualDisplay.StartAsync();
        var environment = new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data, ["DISPLAY"] = display.Display };

        // The play, left by the window's close box a few presses in.
        string replay;
        string played;
        using (var game = LiveGame.Start(song, environment))
        {
            var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);
            await game.WaitForAsync(JudgeFrame.LEAD_IN_END_LOG, StartLimit);
            for (var i = 0; i < 4; i++)
            {
                await hands.HoldKeyAsync(i % 2 == 0 ? "f" : "j", 0.08);
                await Task.Delay(150, ct);
            }

            played = await hands.ShotAsync($"replay-0-play-{language}");
            // The play command ends a play left before its end with exit code 1, as it does a play left by its menu.
            await hands.CloseAsync();
            var code = await game.WaitForExitAsync(ExitLimit);
            Assert.True(code == LEFT_EXIT_CODE, $"exit code {code}:\n" + string.Join('\n', game.Lines));
            var written = Assert.Single(game.Lines, l => l.Contains(SavedPrefix, StringComparison.Ordinal));
            replay = written[(written.IndexOf(SavedPrefix, StringComparison.Ordinal) + SavedPrefix.Length)..].TrimEnd('.');
            Assert.Equal(0, game.Count(JudgeFrame.GAME_END_LOG));
        }

        Assert.Equal(replay, Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayStore.FOLDER))));
        var text = await File.ReadAllTextAsync(replay, ct);
        Assert.DoesNotContain("\nscore ", text);
        Assert.Contains(" down\n", text);

        // The replay again in the window: its mark over the play, its menu on Escape.
        using (var game = LiveGame.Start(["play", "--chart", chart, "--bpm", "120", "--music", shortSongs.MusicFile(MUSIC_OF_SONG), "--replay", replay], environment))
        {
            var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);
            await game.WaitForAsync(JudgeFrame.LEAD_IN_END_LOG, StartLimit);
            await Task.Delay(500, ct);
            var marked = await hands.ShotAsync($"replay-1-mark-{language}");
            await hands.KeyAsync("Escape");
            await Task.Delay(300, ct);
            var menu = await hands.ShotAsync($"replay-2-menu-{language}");
            await hands.KeyAsync("Escape");
            await Task.Delay(300, ct);
            var goneOn = await hands.ShotAsync($"replay-3-menu-closed-{language}");

            var play = PngImage.Decode(await File.ReadAllBytesAsync(played, ct));
            var mark = PngImage.Decode(await File.ReadAllBytesAsync(marked, ct));
            var open = PngImage.Decode(await File.ReadAllBytesAsync(menu, ct));
            var closed = PngImage.Decode(await File.ReadAllBytesAsync(goneOn, ct));
            Assert.True(Differs(play, mark, MarkArea), "the REPLAY mark is not shown over the replay");
            Assert.True(Differs(mark, open, MenuArea), "Escape did not open the replay's menu");
            Assert.True(Differs(open, closed, MenuArea), "Escape did not close the replay's menu");

            await hands.CloseAsync();
            Assert.Equal(LEFT_EXIT_CODE, await game.WaitForExitAsync(ExitLimit));
            Assert.Equal(0, game.Count(SavedPrefix));
        }

        Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayStore.FOLDER)));
    }

    // A song of the catalogue played by the automatic player to its result, then watched again: skipped
    // on by the arrow key and left for the result from its menu, which shows the song's jacket again.
    [Fact(Timeout = SONG_TEST_LIMIT_MILLISECONDS)]
    public async Task AReplayWatchedAndLeftForTheResultShowsTheResultWithTheJacketAndWritesNothing()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var ct = TestContext.Current.CancellationToken;
        var data = Path.Combine(temp, "data");
        shortSongs.InstallInto(data, MUSIC_OF_SONG);
        using var display = await VirtualDisplay.StartAsync();
        using var game = LiveGame.Start(
            ["--song", MUSIC_OF_SONG.ToString(CultureInfo.InvariantCulture), "--difficulty", "EASY", "--auto"],
            new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data, ["DISPLAY"] = display.Display });
        var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);

        await game.WaitForAsync(SavedPrefix, SongLimit);
        await Task.Delay(ResultSettles, ct);
        var played = await hands.ShotAsync("replay-4-result-played");

        await hands.ClickAsync(540f, GameScene.ResultButtonY(GameScene.WATCH_REPLAY_ROW));
        await game.WaitForAsync(JudgeFrame.LEAD_IN_END_LOG, StartLimit, count: 2);
        await Task.Delay(1000, ct);
        await hands.KeyAsync("Right");
        await Task.Delay(300, ct);
        await hands.KeyAsync("Right");
        await Task.Delay(300, ct);
        await hands.ShotAsync("replay-5-skipped-on");
        await hands.KeyAsync("Escape");
        await Task.Delay(300, ct);
        await hands.ClickAsync(540f, 1020f);
        await game.WaitForAsync(JudgeFrame.GAME_END_LOG, StartLimit, count: 2);
        await Task.Delay(ResultSettles, ct);
        var watched = await hands.ShotAsync("replay-6-result-watched");

        // The jacket where the first result had it, not the grey picture shown while one loads.
        var before = PngImage.Decode(await File.ReadAllBytesAsync(played, ct));
        var after = PngImage.Decode(await File.ReadAllBytesAsync(watched, ct));
        Assert.True(WindowDriver.Differing(before, after, JacketArea.Left, JacketArea.Top, JacketArea.Right, JacketArea.Bottom) < 200, "the result after watching does not show the jacket");
        Assert.Equal(1, game.Count(SavedPrefix));
        Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayStore.FOLDER)));

        await hands.CloseAsync();
        Assert.Equal(0, await game.WaitForExitAsync(ExitLimit));
    }

    private static string SavedPrefix => string.Format(CultureInfo.InvariantCulture, ReplayStore.SAVED_LOG, "")[..^1];

    private static bool Differs(PngImage a, PngImage b, (float Left, float Top, float Right, float Bottom) area) =>
        WindowDriver.Differing(a, b, area.Left, area.Top, area.Right, area.Bottom) > 200;
}
