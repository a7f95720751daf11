using System.Globalization;
using Orvalis.InGame;
using Orvalis.Utils;

namespace Orvalis.EndToEnd;

/// <summary>
/// The keys of a play in the real window: Escape pauses, Escape on the menu counts back in with
/// the numbers on the ring, and the held BackQuote key restarts the play. The song is the short
/// version of the year's first song, downloaded into the data folder as an update leaves it.
/// </summary>
public sealed class PlayKeysWindowTests(ShortSongs shortSongs) : IDisposable
{
    private const int TEST_LIMIT_MILLISECONDS = 120_000;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    private const int SONG = 1001;

    // The ring's middle on the design canvas, where the count shows, and a box round its number.
    private const float MIDDLE_X = 540f;
    private const float MIDDLE_Y = 910f;
    private const float NUMBER_HALF = 120f;

    // The count-in's log line up to its beat length, which depends on the song.
    private static readonly string CountInLine = ResumeCountIn.COUNT_IN_LOG[..ResumeCountIn.COUNT_IN_LOG.IndexOf("{1", StringComparison.Ordinal)]
        .Replace("{0}", ResumeCountIn.COUNT_IN_BEATS.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-play-keys-").FullName;

    /// <summary>Where the screenshots of the run are kept for a look.</summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "pause-and-retry");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact(Timeout = TEST_LIMIT_MILLISECONDS)]
    public async Task EscapePausesEscapeCountsBackInAndTheHeldRetryKeyRestarts()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var data = Path.Combine(temp, "data");
        shortSongs.InstallInto(data, SONG);
        using var display = await VirtualDisplay.StartAsync();
        using var game = LiveGame.Start(["--song", SONG.ToString(CultureInfo.InvariantCulture), "--difficulty", "EASY"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["ORVALIS_DATA_DIR"] = data,
        });
        var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);
        var started = string.Format(CultureInfo.InvariantCulture, GameUpdater.FLICK_SENSITIVITY_LOG, "");
        await game.WaitForAsync(started, StepLimit);
        await game.WaitForAsync(JudgeFrame.LEAD_IN_END_LOG, StepLimit);
        var playing = PngImage.Decode(await File.ReadAllBytesAsync(await hands.ShotAsync("1-playing"), TestContext.Current.CancellationToken));

        await hands.KeyAsync("Escape");
        var paused = PngImage.Decode(await File.ReadAllBytesAsync(await hands.ShotAsync("2-paused"), TestContext.Current.CancellationToken));
        Assert.True(WindowDriver.Differing(playing, paused, 200, 600, 880, 1300) > 20_000, "The pause menu does not show.");

        var resumes = game.Count(AudioManager.RESUME_LOG);
        await hands.KeyAsync("Escape");
        await game.WaitForAsync(CountInLine, StepLimit);
        var counting = PngImage.Decode(await File.ReadAllBytesAsync(await hands.ShotAsync("3-count-in"), TestContext.Current.CancellationToken));
        var lines = game.Lines;
        var shotLine = Array.FindLastIndex(lines.ToArray(), l => l.Contains(WindowDriver.WRITTEN, StringComparison.Ordinal));
        Assert.Equal(resumes, lines.Take(shotLine).Count(l => l.Contains(AudioManager.RESUME_LOG, StringComparison.Ordinal)));
        Assert.True(
            WindowDriver.Differing(playing, counting, MIDDLE_X - NUMBER_HALF, MIDDLE_Y - NUMBER_HALF, MIDDLE_X + NUMBER_HALF, MIDDLE_Y + NUMBER_HALF) > 800,
            "No number of the count shows in the middle of the ring.");
        await game.WaitForAsync(AudioManager.RESUME_LOG, StepLimit, resumes + 1);

        // Held past half a second (the gauge shows meanwhile): the scene starts again, analysing the chart anew.
        await hands.KeyDownAsync("grave");
        await hands.ShotAsync("4-retry-held");
        await Task.Delay(500, TestContext.Current.CancellationToken);
        await hands.KeyUpAsync("grave");
        await game.WaitForAsync(started, StepLimit, count: 2);
        await game.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit, count: 2);
        await hands.ShotAsync("5-restarted");
    }
}
